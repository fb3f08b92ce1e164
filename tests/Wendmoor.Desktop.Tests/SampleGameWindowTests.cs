using Wendmoor.Engine;

namespace Wendmoor.Desktop.Tests;

/// <summary>The desktop program in a real window: the village after the boot, looked at by
/// pixels. The hero stands on the spawn cell in the middle of the view; the one bot of the
/// in-process game server is held two cells east of it (one cell right and half a cell down on
/// the screen at the zoom of 0.8: 102 and 51 pixels).</summary>
public sealed class SampleGameWindowTests : IClassFixture<DesktopRun>
{
    private readonly DesktopRun _run;

    public SampleGameWindowTests(DesktopRun run) => _run = run;

    private static Color32 At((int w, int h, byte[] px) img, int x, int y)
    {
        int i = (y * img.w + x) * 4;
        return new Color32(img.px[i], img.px[i + 1], img.px[i + 2]);
    }

    private static bool Near(Color32 c, int r, int g, int b, int tol) =>
        Math.Abs(c.r - r) <= tol && Math.Abs(c.g - g) <= tol && Math.Abs(c.b - b) <= tol;

    private static int Count((int w, int h, byte[] px) img, int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(At(img, x, y))) n++;
        return n;
    }

    [DisplayFact]
    public void The_village_shows_its_map_the_player_another_villager_and_the_hud()
    {
        string file = Path.Combine(_run.Root, "village.png");
        string script = Path.Combine(Net.SessionEndToEndTests.RepositoryRoot(), "tests", "Wendmoor.Desktop.Tests", "Village", "village_shot.lua");
        var (code, output, err) = _run.Run(["--virtual-clock", "--frames", "150", "--screenshot", file, "--dev-port", "0", "--bots", "1", "--script", script]);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("running headless", err);
        // Without a sound card the sound library's own complaints stay out of the log: our one
        // line about the device says it.
        Assert.DoesNotContain("ALSA lib", err);
        Assert.Contains("SHOT READY", output);
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(file), out int w, out int h, out var px, out var error), error);
        var img = (w, h, px);
        Assert.Equal((450, 800), (w, h));

        // The map fills the scene between the bars: no clear colour, grass and path both there.
        int clear = Count(img, 0, 200, w, 650, c => Near(c, 41, 66, 46, 6));
        Assert.True(clear < 200, $"{clear} pixels of the clear colour show through the map");
        int grass = Count(img, 0, 200, w, 650, c => c.g > c.r + 30 && c.g > c.b + 30);
        int path = Count(img, 0, 200, w, 650, c => c.r > 170 && c.g > 140 && c.b < 140 && c.r > c.b + 50);
        Assert.True(grass > 5000 && path > 5000, $"grass {grass}, path {path}");

        // The hero: its blue tunic just above the middle of the view, its name above its head.
        int hero = Count(img, 200, 345, 250, 395, c => Near(c, 0x3a, 0x7b, 0xd5, 28));
        Assert.True(hero > 120, $"only {hero} pixels of the hero's tunic");
        int label = Count(img, 170, 285, 280, 315, c => c.r > 225 && c.g > 225 && c.b > 225);
        Assert.True(label > 40, $"only {label} pixels of the hero's name");

        // The other villager, one cell right and half a cell down of the hero, in a villager's tunic.
        int other = Count(img, 302, 396, 352, 446, c => Near(c, 0xc0, 0x39, 0x2b, 28) || Near(c, 0x2e, 0x9e, 0x5b, 28) || Near(c, 0x8e, 0x44, 0xad, 28));
        Assert.True(other > 120, $"only {other} pixels of the other villager's tunic");
        int notThere = Count(img, 100, 396, 150, 446, c => Near(c, 0xc0, 0x39, 0x2b, 28) || Near(c, 0x2e, 0x9e, 0x5b, 28) || Near(c, 0x8e, 0x44, 0xad, 28));
        Assert.True(notThere < 20, "villager colours where no villager stands");

        // The HUD over it all: the avatar in the top bar and the four gold buttons at the bottom.
        int avatar = Count(img, 20, 22, 66, 68, c => c.b > c.r + 40 && c.b > 120);
        Assert.True(avatar > 500, $"only {avatar} pixels of the avatar");
        foreach (int cx in new[] { 61, 169, 281, 389 })
        {
            int gold = Count(img, cx - 15, 725, cx + 15, 752, c => c.r > 200 && c.g > 110 && c.b < 130);
            Assert.True(gold > 300, $"the button at x {cx} has only {gold} gold pixels");
        }
    }
}
