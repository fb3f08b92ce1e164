/*
 * Runs the performance diagnostics from Lua against a mounted copy of the sample content and
 * checks their log lines and the loaders they leave behind. The constructor brings up the script
 * host and the resource manager, and each test then calls the diagnostics and reads the host's
 * captured lines. The load tests finish over later frames, so they pump the host until the end
 * lines appear. They close with AllExpire, which shows that no loader is still held.
 */
using Wendmoor.Client.Tests.Boot;
using Wendmoor.Client.Tests.Resources;
using Wendmoor.Engine;
using Res = GameLib.ResManager.ResManager;

namespace Wendmoor.Client.Tests.ScriptTool;

/// <summary>The performance diagnostics called from Lua on the sample content: each logs its
/// start and its end with the time; a load of a test resource the content lacks ends with a
/// warning and leaves nothing held.</summary>
public sealed class PerformanceTestScriptTests : IDisposable
{
    private readonly ScriptHost _host;

    /// <summary>
    /// The order matters: static resource state is reset first, the content is mounted on the
    /// host's disk, and only then does the creation routine run. Frames are pumped until it is
    /// done, so every test starts with a ready manager.
    /// </summary>
    public PerformanceTestScriptTests()
    {
        ResHost.Reset();
        _host = new ScriptHost();
        ResHost.MountSampleCopy(_host.Disk);
        var create = GameLib.RoutineManager.Inst.StartRoutine(Res.Create());
        _host.Host.RunUntil(() => create.IsDone);
    }

    /// <summary>
    /// The resource manager and the remote-resource switch are static, so they are put back for
    /// whichever test runs next.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        ResHost.Reset();
        GameLib.GameConfig.UseRemoteResource = false;
    }

    private List<string> Lines(string prefix)
    {
        // ToList copies the matches while the lock is held, so callers can assert on them while
        // logging goes on.
        lock (_host.Host.Lines) return _host.Host.Lines.Where(l => l.Text.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Text).ToList();
    }

    [Fact]
    public void The_hashing_tests_time_their_loops()
    {
        // The fourth call passes no count and falls back to 10000 loops. It logs after the
        // 200-loop run, so lines[0] and lines[1] below still belong to the first call.
        var r = _host.Run("local T = GameLib.Tool return T.PerformanceTest1(200), T.PerformanceTest2(200), T.PerformanceTest3(200), T.PerformanceTest1()");
        Assert.All(r, v => Assert.True(Convert.ToDouble(v) >= 0));
        for (int n = 1; n <= 3; n++)
        {
            var lines = Lines($"PerformanceTest{n} ");
            Assert.Equal($"PerformanceTest{n} start: 200 loops", lines[0]);
            Assert.StartsWith($"PerformanceTest{n} end: 200 loops in ", lines[1]);
        }
        Assert.Contains(Lines("PerformanceTest1 "), l => l.StartsWith("PerformanceTest1 end: 10000 loops in ", StringComparison.Ordinal));
    }

    [Fact]
    public void Load_tests_end_with_a_warning_when_the_test_resource_is_absent_and_hold_nothing()
    {
        _host.Run("local T = GameLib.Tool for _, f in ipairs({ T.PerformanceTest4, T.PerformanceTest5, T.PerformanceTest6, T.PerformanceTest7 }) do f() end");
        // Range(4, 4) yields 4, 5, 6 and 7.
        _host.Host.RunUntil(() => Enumerable.Range(4, 4).All(n => Lines($"PerformanceTest{n} end").Count == 1), "the four load tests to end");

        for (int n = 4; n <= 7; n++)
        {
            Assert.Single(Lines($"PerformanceTest{n} start: "));
            var end = Assert.Single(_host.Host.Lines, l => l.Text.StartsWith($"PerformanceTest{n} end", StringComparison.Ordinal));
            Assert.Equal(LogType.Warning, end.Type);
            Assert.Contains(" not loaded after ", end.Text);
        }
        Assert.Empty(Res.s_AssetLoaders);
        AllExpire();
    }

    [Fact]
    public void Load_tests_of_resources_the_content_has_load_them_and_give_them_back()
    {
        _host.Run("""
            local T = GameLib.Tool
            T.PerformanceTest4("assets/textures/common.ab")
            T.PerformanceTest5("Assets/Textures/Scene/Actor.png")
            """);
        _host.Host.RunUntil(() => Lines("PerformanceTest4 end").Count + Lines("PerformanceTest5 end").Count == 2, "both load tests to end");

        Assert.StartsWith("PerformanceTest4 end: assets/textures/common.ab loaded in ", Assert.Single(Lines("PerformanceTest4 end")));
        Assert.StartsWith("PerformanceTest5 end: Assets/Textures/Scene/Actor.png loaded in ", Assert.Single(Lines("PerformanceTest5 end")));
        Assert.Empty(Res.s_AssetLoaders);
        // Asset loaders go at once, but a bundle loader stays after its release until its expiry
        // time has passed.
        Assert.NotEmpty(Res.s_BundleLoaders);
        AllExpire();
    }

    // Loaders nobody holds go once their expiry time has passed (a dependency one period after
    // the bundle that held it); one still held would stay.
    private void AllExpire()
    {
        _host.Host.Host.AddFrameHook(Res.Update);
        // Covers two expiry periods with a margin of 5 on each, enough for a bundle and then its
        // dependency.
        _host.Host.Advance(2 * (Res.LoaderExpireTime + 5), 1);
        Assert.Empty(Res.s_BundleLoaders);
        Assert.Empty(Res.s_UILoaders);
        Assert.Empty(Res.s_TextureLoaders);
    }
}
