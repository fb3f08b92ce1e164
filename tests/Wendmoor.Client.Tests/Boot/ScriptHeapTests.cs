using Wendmoor.Engine;
using Wendmoor.Scripting;

namespace Wendmoor.Client.Tests.Boot;

/// <summary>A long run does not grow the Lua heap: the per-frame garbage of a game (bound C#
/// values and tables with finalizers, which live one collection longer than other garbage) is
/// collected as fast as it is made.</summary>
public sealed class ScriptHeapTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class EachFrame : Component
    {
        public ScriptFunction? fn;

        protected override void Update() => fn?.CallWithoutResults();
    }

    [Fact]
    public void The_heap_stays_flat_over_many_frames_of_finalizable_garbage()
    {
        var fn = (ScriptFunction)_host.Run("""
            live = {}
            for i = 1, 20000 do live[i] = { i, tostring(i) } end
            local mt = { __gc = function() end }
            local T = GameLib.Tool
            return function()
              for i = 1, 20 do local v = T.TransformPoint(nil, 1, 2, 3) end
              for i = 1, 20 do local t = setmetatable({}, mt) end
            end
            """)[0]!;
        _host.Env.FullGc();
        int liveKb = _host.Env.MemoryKB;
        // Ready: the frame loop runs the environment's per-frame upkeep.
        _host.Main.isReady = true;
        var each = new GameObject("each").AddComponent<EachFrame>();
        each.fn = fn;

        int peak = 0, atHalf = 0;
        const int Frames = 60_000;
        for (int f = 1; f <= Frames; f++)
        {
            _host.Host.Frames(1);
            if (f % 500 == 0) peak = Math.Max(peak, _host.Env.MemoryKB);
            if (f == Frames / 2) atHalf = peak;
        }

        // Close to what is live, and no higher in the second half of the run.
        Assert.True(peak < 2 * liveKb, $"live {liveKb} KB, peak {peak} KB");
        Assert.True(peak <= atHalf * 1.25, $"peak {atHalf} KB after {Frames / 2} frames, {peak} KB after {Frames}");
    }
    [Fact]
    public void Garbage_that_lives_a_few_frames_is_collected_too()
    {
        // Values kept for a few frames (a route, a tween, a message being handled) outlive two
        // minor collections and become old: only a major collection frees them, and the
        // per-frame step must still let one happen.
        var fn = (ScriptFunction)_host.Run("""
            live = {}
            for i = 1, 2000 do live[i] = { i } end
            local ring, n = {}, 0
            return function()
              n = n + 1
              ring[n % 8] = { n, tostring(n), { n } }
            end
            """)[0]!;
        _host.Env.FullGc();
        int liveKb = _host.Env.MemoryKB;
        _host.Main.isReady = true;
        var each = new GameObject("each").AddComponent<EachFrame>();
        each.fn = fn;

        int peak = 0;
        for (int f = 1; f <= 40_000; f++)
        {
            _host.Host.Frames(1);
            if (f % 500 == 0) peak = Math.Max(peak, _host.Env.MemoryKB);
        }
        Assert.True(peak < 3 * liveKb, $"live {liveKb} KB, peak {peak} KB");
    }
}
