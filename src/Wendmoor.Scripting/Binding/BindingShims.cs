namespace Wendmoor.Scripting.Binding;

/// <summary>
/// The Lua half of the class view, loaded once per environment. C functions of the binder never
/// raise: a failing call leaves its message with the binder and returns the error marker alone,
/// and these small Lua functions turn that into <c>error(message, 2)</c> (the message fetched by
/// <c>T()</c>), so the error points at the script line that made the call. One result keeps the
/// common call on Lua's fast return path; fixed-arity wrappers avoid varargs where a member has
/// one signature.
/// </summary>
internal static class BindingShims
{
    /// <summary>Wrappers with this many fixed arguments exist (0 up to this value).</summary>
    public const int MaxFixedArity = 6;

    public const string Source = @"
local M, T, error = ...
local S = {}
S.wrap0 = function(f) return function() local r = f() if r == M then error(T(), 2) end return r end end
S.wrap1 = function(f) return function(a) local r = f(a) if r == M then error(T(), 2) end return r end end
S.wrap2 = function(f) return function(a, b) local r = f(a, b) if r == M then error(T(), 2) end return r end end
S.wrap3 = function(f) return function(a, b, c) local r = f(a, b, c) if r == M then error(T(), 2) end return r end end
S.wrap4 = function(f) return function(a, b, c, d) local r = f(a, b, c, d) if r == M then error(T(), 2) end return r end end
S.wrap5 = function(f) return function(a, b, c, d, g) local r = f(a, b, c, d, g) if r == M then error(T(), 2) end return r end end
S.wrap6 = function(f) return function(a, b, c, d, g, h) local r = f(a, b, c, d, g, h) if r == M then error(T(), 2) end return r end end
local function check(r, ...)
  if r == M then error(T(), 2) end
  return r, ...
end
S.wrapn = function(f) return function(...) return check(f(...)) end end
-- Instance members: methods come from the cache once looked up; everything else asks C#.
S.index = function(cache, get)
  return function(o, k)
    local m = cache[k]
    if m ~= nil then return m end
    local v = get(o, k)
    if v == M then error(T(), 2) end
    return v
  end
end
S.newindex = function(set)
  return function(o, k, v)
    if set(o, k, v) == M then error(T(), 2) end
  end
end
-- Class and namespace tables: found members are stored in the table itself.
S.classindex = function(get)
  return function(t, k)
    local v = get(k)
    if v == M then error(T(), 2) end
    return v
  end
end
S.classnewindex = function(set)
  return function(t, k, v)
    if set(k, v) == M then error(T(), 2) end
  end
end
S.call = function(ctor)
  return function(t, ...)
    local r = ctor(...)
    if r == M then error(T(), 2) end
    return r
  end
end
-- Used when C# calls into a script table that implements an interface.
S.invoke = function(t, k, ...)
  local f = t[k]
  if f == nil then error(""the script object has no function '"" .. tostring(k) .. ""'"", 0) end
  return f(t, ...)
end
S.get = function(t, k) return t[k] end
S.set = function(t, k, v) t[k] = v end
return S";
}
