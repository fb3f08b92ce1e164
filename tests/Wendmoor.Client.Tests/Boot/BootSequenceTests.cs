using GameLib;
using Wendmoor.DevServer.Game;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Boot;

[Collection("host")]
public sealed class BootSequenceTests
{
    [Fact]
    public void The_boot_reaches_isReady_with_rising_progress_and_the_game_logs_in()
    {
        using var t = new BootServicesHost(o => o.Game = GameServerSetup.FromGameFolder(Path.Combine(BootUiHost.RepoRoot(), "game")));
        var m = t.Main;
        var progress = new List<double>();
        m.StartCoroutine(m.runGame());
        bool ready = t.FramesUntil(() => m.isReady, 6000, () =>
        {
            if (m.loadingBar is { } bar && (progress.Count == 0 || progress[^1] != bar.value)) progress.Add(bar.value);
        });
        var errors = t.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text).ToList();
        Assert.True(ready, "the boot did not reach isReady: " + string.Join(" | ", errors));
        Assert.True(m.resVersionLoaded);
        Assert.True(m.initResManagerDone);
        Assert.True(m.fontInit);
        Assert.Equal(t.Content.Version, m.resVersion);
        // 10 after the version check, 20 after the mount, up to 70 in the download, then 75 and beyond.
        Assert.Contains(10, progress);
        Assert.Contains(20, progress);
        Assert.Contains(75, progress);
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First), string.Join(",", progress));
        Assert.Empty(errors);

        var game = t.Services.Game!;
        Assert.True(t.FramesUntil(() => game.Sessions.Any(s => s.Role != null), 3000), "the game did not log in");
        // The boot marks after the version check go to its "logUrl"; the two before it (248, 242)
        // go to the fixed report endpoint.
        Assert.True(t.FramesUntil(() => t.Services.Records.DotEvents.Count >= 5, 300));
        var dots = t.Services.Records.DotEvents.ToList();
        Assert.Equal(new[] { "25", "29", "30", "35", "40" }, dots.Select(d => d["step"]));
        Assert.Equal(new[] { "device", "account", "spid", "role", "step" }, dots[0].Fields.Select(f => f.Key));
    }
}
