namespace Wendmoor.Scripting;

/// <summary>
/// Holds the Lua collector off while native code builds one large result (a decoded message, a
/// JSON document).
/// Everything such a build creates stays reachable from its result until the build returns, so
/// collection work during the build finds no garbage: it only marks the growing result again and
/// again (and a large table that keeps receiving elements is traversed anew at every minor
/// collection). The pause moves those steps out of the build and changes nothing else about when
/// the collector works: restarting it leaves a step due at the next allocation, which runs as
/// usual (then it accounts for the build's memory), or, when the next thing that allocates is
/// another paused build, just before that build stops the collector again. So a long run of large
/// builds with nothing in between still collects each one's garbage, minor or major as the
/// collector chooses.
/// A build small against the heap is not paused: the collector would not have run during it.
/// When the collector is not running (a script stopped it, or an enclosing build already paused it)
/// nothing is changed, so nested builds keep the outer pause and a stopped collector stays stopped.
/// Use: <c>using var pause = LuaCollectorPause.Begin(L, inputBytes);</c>; disposing restarts the
/// collector on every path, exceptions included.
/// </summary>
public ref struct LuaCollectorPause
{
    /// <summary>Inputs below this size are never paused (and cost no query of the collector).</summary>
    public const int MinBytes = 16 * 1024;

    // Lua memory a decode makes per input byte is several times the input (tables, strings); taking
    // it as 4 is low, so a pause starts only where the collector's own minor collection (due after
    // the heap grew by a fifth) would have run during the build anyway.
    private const int BytesPerInputByte = 4;

    private IntPtr _l;

    /// <summary>Stops the collector when a build from <paramref name="inputBytes"/> of input is
    /// large against the heap and the collector is running; otherwise does nothing. A step that is
    /// due (after an earlier pause nothing allocated) runs first.</summary>
    public static LuaCollectorPause Begin(IntPtr L, long inputBytes)
    {
        var pause = new LuaCollectorPause();
        if (inputBytes < MinBytes) return pause;
        int kb = LuaNative.lua_gc_state(L, LuaNative.GCCOUNT, 0, 0);
        if (inputBytes * BytesPerInputByte < (long)kb * 1024 / 5) return pause;
        // 1 running, 0 stopped, -1 inside a collection (a finalizer): only a running one is paused.
        if (LuaNative.lua_gc_state(L, LuaNative.GCISRUNNING, 0, 0) != 1) return pause;
        // What allocating one more kilobyte would do: a step if one is due, else nothing.
        LuaNative.lua_gc(L, LuaNative.GCSTEP, 1, 0);
        LuaNative.lua_gc_state(L, LuaNative.GCSTOP, 0, 0);
        pause._l = L;
        return pause;
    }

    /// <summary>Whether this pause stopped the collector (and <see cref="Dispose"/> restarts it).</summary>
    public readonly bool IsPaused => _l != IntPtr.Zero;

    /// <summary>Restarts the collector, with a step due at the next allocation. Safe to call twice.</summary>
    public void Dispose()
    {
        IntPtr L = _l;
        if (L == IntPtr.Zero) return;
        _l = IntPtr.Zero;
        LuaNative.lua_gc_state(L, LuaNative.GCRESTART, 0, 0);
    }
}
