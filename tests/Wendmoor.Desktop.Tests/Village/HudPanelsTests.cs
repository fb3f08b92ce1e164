namespace Wendmoor.Desktop.Tests.Village;

/// <summary>The village's HUD panels opened and closed many times in the running game.</summary>
public sealed class HudPanelsTests : IClassFixture<DesktopRun>
{
    private readonly DesktopRun _run;

    public HudPanelsTests(DesktopRun run) => _run = run;

    [Fact]
    public void Closed_panels_leave_no_texts_behind_and_a_language_switch_still_reaches_an_open_one()
    {
        string script = Path.Combine(Net.SessionEndToEndTests.RepositoryRoot(), "tests", "Wendmoor.Desktop.Tests", "Village", "hud_panels.lua");
        var (code, output, err) = _run.Run(["--headless", "--virtual-clock", "--frames", "100000", "--dev-port", "0", "--bots", "0", "--script", script, "--quiet"]);
        Assert.True(code == 0, err);
        var m = System.Text.RegularExpressions.Regex.Match(output, @"PANELS (\d+) (\d+)");
        Assert.True(m.Success, output);
        int before = int.Parse(m.Groups[1].Value), after = int.Parse(m.Groups[2].Value);
        // 150 panels opened and closed, then the chat panel open: only its own few texts are added
        Assert.InRange(after - before, 1, 10);
        Assert.Contains("TITLE 聊天", output);
    }
}
