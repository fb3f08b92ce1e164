namespace Wendmoor.Scripting.Binding;

/// <summary>
/// The Lua half of the class view, loaded once per environment.
///
/// Bound C functions are called by scripts directly and never raise an error themselves (a long
/// jump out of a managed frame is not allowed): a failing call ends with <c>LuaGlue.Fail</c>,
/// which has Lua raise the message once the C function has returned, with the position of the
/// script line that made the call. The successful call pays nothing for this.
/// </summary>
internal static class BindingShims
{
    public const string Source = @"
local error, setmetatable, tostring = ...
local S = {}
-- Instance members: methods come from the cache once looked up; everything else asks C#.
S.index = function(cache, get)
  return function(o, k)
    local m = cache[k]
    if m ~= nil then return m end
    local v = get(o, k)
    return v
  end
end
-- 'text' .. object concatenates the object's ToString, as C# would.
S.concat = function(a, b) return tostring(a) .. tostring(b) end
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
