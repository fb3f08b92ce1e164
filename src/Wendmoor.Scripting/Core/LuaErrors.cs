using KeraLua;

namespace Wendmoor.Scripting;

/// <summary>The error boundary between C# and Lua. A C# function called from Lua never raises a Lua
/// error itself (a long jump through managed frames skips their <c>finally</c> blocks and is not
/// supported on every platform): it returns <see cref="Raise"/>'s two values, the error marker and
/// the message, and the Lua wrapper every exposed function is wrapped in calls <c>error</c>.</summary>
public static class LuaErrors
{
    /// <summary>Registry field holding the marker value.</summary>
    internal const string MarkerKey = "wendmoor.error_marker";

    /// <summary>Registry field holding the function that wraps a C function in the raising shim.</summary>
    internal const string WrapKey = "wendmoor.error_wrap";

    /// <summary>Registry field holding <c>function(t, k) return t[k] end</c>.</summary>
    internal const string GetKey = "wendmoor.get";

    /// <summary>Chunk name of the raising shim, as tracebacks show it.</summary>
    public const string ShimChunk = "wendmoor.errors";

    // Runs once per state: creates the marker and the wrap factory.
    private const string ShimSource = @"
local M = ...
local error = error
local function check(a, ...)
  if a == M then error((...), 0) end
  return a, ...
end
local function check1(a, b)
  if a == M then error(b, 0) end
  return a
end
return function(f, one)
  if one then return function(...) return check1(f(...)) end end
  return function(...) return check(f(...)) end
end";

    internal static void Install(Lua L)
    {
        L.NewTable();
        L.PushCopy(-1);
        L.SetField((int)LuaRegistry.Index, MarkerKey);
        if (L.LoadBuffer(System.Text.Encoding.UTF8.GetBytes(ShimSource), "=" + ShimChunk) != LuaStatus.OK)
            throw new InvalidOperationException("error shim failed to load: " + L.ToString(-1, false));
        L.Rotate(-2, 1); // chunk, marker
        if (L.PCall(1, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("error shim failed to run: " + L.ToString(-1, false));
        L.SetField((int)LuaRegistry.Index, WrapKey);
        if (L.LoadString("local t, k = ... return t[k]", "=wendmoor.get") != LuaStatus.OK)
            throw new InvalidOperationException("get shim failed to load");
        L.SetField((int)LuaRegistry.Index, GetKey);
    }

    /// <summary>Reports a failure from a C# function: pushes the marker and the message and returns
    /// the result count to hand back to Lua (<c>return LuaErrors.Raise(L, "...")</c>).</summary>
    public static int Raise(Lua L, string message)
    {
        L.GetField((int)LuaRegistry.Index, MarkerKey);
        L.PushString(message);
        return 2;
    }

    public static int Raise(IntPtr state, string message) => Raise(Lua.FromIntPtr(state), message);

    /// <summary>True when the value at <paramref name="index"/> is the error marker.</summary>
    public static bool IsMarker(Lua L, int index)
    {
        int abs = L.AbsIndex(index);
        L.GetField((int)LuaRegistry.Index, MarkerKey);
        bool same = L.RawEqual(abs, -1);
        L.Pop(1);
        return same;
    }

    /// <summary>Replaces the C function at the top of the stack by its raising wrapper.
    /// <paramref name="singleResult"/> picks a faster shim for functions that return one value.</summary>
    public static void WrapTop(Lua L, bool singleResult = false)
    {
        L.GetField((int)LuaRegistry.Index, WrapKey);
        L.Rotate(-2, 1); // wrap, f
        L.PushBoolean(singleResult);
        if (L.PCall(2, 1, 0) != LuaStatus.OK)
        {
            // Only a memory error gets here; leave the bare function so the stack stays balanced.
            L.Pop(1);
            L.PushNil();
        }
    }
}
