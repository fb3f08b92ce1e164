/*
 * Calls all seven diagnostics from one Lua loop, pumps frames until each has logged its end, and
 * then checks the captured lines. The expected round and load counts come from the constants on
 * Tool, so changing those does not break the test.
 */
using GameLib;
using Wendmoor.Client.Tests.Boot;

namespace Wendmoor.Client.Tests.ScriptTool;

/// <summary>The diagnostic performance tests run from Lua, log their start and end, and take a
/// missing test asset as a failed load.</summary>
[Collection("host")]
public sealed class PerformanceTestTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Each_test_logs_start_and_end_and_missing_test_assets_count_as_failed_loads()
    {
        _host.Run("for i = 1, 7 do GameLib.Tool['PerformanceTest' .. i]() end");
        // The spaces around "end" keep start lines out of the count. The wait gives up after 600
        // frames.
        _host.Host.RunUntil(() => _host.Host.Lines.Count(l => l.Text.StartsWith("PerformanceTest", StringComparison.Ordinal) && l.Text.Contains(" end ", StringComparison.Ordinal)) == 7,
            "the seven tests to end", maxFrames: 600);

        for (int n = 1; n <= 7; n++)
        {
            Assert.Contains(_host.Host.Lines, l => l.Text == $"PerformanceTest{n} start");
            Assert.Single(_host.Host.Lines, l => l.Text.StartsWith($"PerformanceTest{n} end ", StringComparison.Ordinal));
        }
        Assert.Contains(_host.Host.Lines, l => l.Text.StartsWith("PerformanceTest1 end ", StringComparison.Ordinal) && l.Text.EndsWith($"({Tool.PerformanceRounds} rounds)", StringComparison.Ordinal));
        // With the test assets missing, all the attempts must be counted as failed and none as
        // loaded.
        foreach (int n in new[] { 4, 5, 6 })
            Assert.Contains(_host.Host.Lines, l => l.Text.StartsWith($"PerformanceTest{n} end ", StringComparison.Ordinal) && l.Text.EndsWith($"(0 loaded, {Tool.PerformanceLoads} failed)", StringComparison.Ordinal));
    }
}
