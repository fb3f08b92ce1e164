using GameLib;
using Wendmoor.DevServer.Game;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Boot;

public sealed class BootSequenceTests
{
    [Fact]
    public void The_boot_reaches_isReady_with_rising_progress_and_the_game_logs_in()
    {
        using var t = new BootServicesHost(o => o.Game = GameServerSetup.FromGameFolder(Path.Combine(BootUiHost.RepoRoot(), "game")));
        var m = t.Main;
        var progress = new List<double>();
        m.StartCoroutine(m.runGame());
        t.FramesUntil(() => m.isReady, eachFrame: () =>
        {
            if (m.loadingBar is { } bar && (progress.Count == 0 || progress[^1] != bar.value)) progress.Add(bar.value);
        }, what: "the boot to reach isReady");
        var errors = t.Errors.ToList();
        Assert.True(m.resVersionLoaded);
        Assert.True(m.initResManagerDone);
        Assert.True(m.fontInit);
        // The font comes from the built-in font asset, and its fallback draws the Chinese texts.
        var font = Wendmoor.UI.FontManager.GetRegistered(TextFontHelper.FontName);
        Assert.NotNull(font);
        Assert.True(font.HasGlyph('W') && !font.HasGlyph('中'));
        Assert.True(font.fallback != null && font.fallback.HasGlyph('中') && font.fallback.HasGlyph('试'), "the font asset has no fallback for Han text");
        Assert.Equal(0, t.Count($"the font asset {TextFontHelper.FontAssetPath} is missing; texts use the default font"));
        Assert.Equal(t.Content.Version, m.resVersion);
        // 10 after the version check, 20 after the mount, up to 70 in the download, then 75 and beyond.
        Assert.Contains(10, progress);
        Assert.Contains(20, progress);
        Assert.Contains(75, progress);
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First), string.Join(",", progress));
        Assert.Empty(errors);

        // The boot registered the low-memory handling with the engine.
        int calls = 0;
        m.SetLowMemoryCallBack(() => calls++);
        Application.RaiseLowMemory();
        Assert.Equal(1, calls);
        Assert.Equal(1, t.Count("OnLowMemory"));

        var game = t.Services.Game!;
        t.FramesUntil(() => game.Sessions.Any(s => s.Role != null), what: "the game did not log in");
        // The boot marks after the version check go to its "logUrl"; the two before it (248, 242)
        // go to the fixed report endpoint.
        t.FramesUntil(() => t.Services.Records.DotEvents.Count >= 5, what: "five boot marks at the server");
        var dots = t.Services.Records.DotEvents.ToList();
        // Reports go out in parallel, so they may arrive in any order.
        Assert.Equal(new[] { "25", "29", "30", "35", "40" }, dots.Select(d => d["step"]).Order());
        Assert.Equal(new[] { "device", "account", "spid", "role", "step" }, dots[0].Fields.Select(f => f.Key));
    }

    [Fact]
    public void A_reload_tears_down_and_walks_the_stages_again_to_isReady()
    {
        using var t = new BootServicesHost();
        var m = t.Main;
        m.StartCoroutine(m.runGame());
        t.FramesUntil(() => m.isReady, what: "the boot did not reach isReady");
        var firstEnv = m.luaEnv;
        t.FramesUntil(() => t.Services.Records.DotEvents.Count >= 5, what: "five boot marks at the server");
        int marks = t.Services.Records.DotEvents.Count;

        m.ReloadRes();
        Assert.True(m.isReady, "isReady stays until the reload's first frame");
        t.FramesUntil(() => !m.isReady, 5);
        t.FramesUntil(() => m.isReady, what: "the reload did not reach isReady");
        Assert.NotSame(firstEnv, m.luaEnv);
        Assert.Equal(2, t.Services.Records.VersionRequests.Count);
        var steps = new[] { "reload initResVersion done", "reload loadResVersionFile done", "reload loadDependRes done",
            "reload ResManager Setup done", "reload Shader Setup done", "Lang Setup done", "Font Init done" };
        var order = steps.Select(s => t.Lines.FindIndex(l => l.Text == s)).ToList();
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.OrderBy(i => i), order);
        // No boot marks during a reload.
        t.FramesWithIo(20);
        Assert.Equal(marks, t.Services.Records.DotEvents.Count);
        // Loads and script callbacks still in flight when the reload tears down report errors
        // (and are dropped); nothing may throw.
        Assert.DoesNotContain(t.Lines, l => l.Type == LogType.Exception);
    }
}
