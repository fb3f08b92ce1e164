using Wendmoor.Scripting;

namespace Wendmoor.Scripting.Tests;

public class CollectorPauseTests
{
    private static bool Running(LuaEnv env) => (bool)env.DoString("return collectgarbage('isrunning')")[0]!;

    [Fact]
    public void A_large_build_stops_the_collector_until_disposed_and_its_garbage_is_collected_before_the_next()
    {
        using var env = new LuaEnv();
        env.DoString("function build() local t = {} for i = 1, 5000 do t[i] = {i} end return t end");
        int before = env.MemoryKB;
        // Each build's garbage is made with the collector stopped and nothing else allocates between
        // the builds, so only the step that is due when the next pause begins can free it.
        for (int round = 0; round < 200; round++)
        {
            var pause = LuaCollectorPause.Begin(env.State, 1L << 40);
            Assert.True(pause.IsPaused);
            Assert.False(Running(env));
            env.DoString("build()");
            pause.Dispose();
            pause.Dispose();
        }
        int after = env.MemoryKB;
        Assert.True(Running(env));
        // 200 builds of about 400 KB each: what stays is a few builds' worth at most
        Assert.True(after < before + 4 * 1024, $"{after} KB after, {before} KB before");
    }

    [Theory]
    // too small to pause at all
    [InlineData(LuaCollectorPause.MinBytes - 1, false, false)]
    // the script stopped the collector: it stays stopped
    [InlineData(1 << 20, true, false)]
    public void Small_builds_and_a_stopped_collector_are_left_alone(int bytes, bool stoppedByScript, bool expectPaused)
    {
        using var env = new LuaEnv();
        if (stoppedByScript) env.DoString("collectgarbage('stop')");
        using (var pause = LuaCollectorPause.Begin(env.State, bytes))
        {
            Assert.Equal(expectPaused, pause.IsPaused);
            Assert.Equal(!stoppedByScript, Running(env));
        }
        Assert.Equal(!stoppedByScript, Running(env));
    }

    [Fact]
    public void A_nested_build_keeps_the_outer_pause()
    {
        using var env = new LuaEnv();
        using (var outer = LuaCollectorPause.Begin(env.State, 1 << 20))
        {
            using (var inner = LuaCollectorPause.Begin(env.State, 1 << 20))
                Assert.False(inner.IsPaused);
            Assert.True(outer.IsPaused);
            Assert.False(Running(env));
        }
        Assert.True(Running(env));
    }
}
