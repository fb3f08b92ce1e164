using Wendmoor.Engine;

namespace Wendmoor.Desktop.Tests;

/// <summary>The desktop program in a real window: the sample game's scene, built by its script,
/// is on screen and its sprite moves.</summary>
public sealed class SampleGameWindowTests : IClassFixture<DesktopRun>
{
    private readonly DesktopRun _run;

    public SampleGameWindowTests(DesktopRun run) => _run = run;

    private (int w, int h, byte[] px) Shot(int frames)
    {
        string file = Path.Combine(_run.Root, $"shot-{frames}.png");
        var (code, _, err) = _run.Run(["--virtual-clock", "--frames", frames.ToString(), "--screenshot", file]);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("running headless", err);
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(file), out int w, out int h, out var px, out var error), error);
        return (w, h, px);
    }

    private static Color32 At((int w, int h, byte[] px) img, int x, int y)
    {
        int i = (y * img.w + x) * 4;
        return new Color32(img.px[i], img.px[i + 1], img.px[i + 2]);
    }

    /// <summary>The orange of the badge sprite: how many pixels show it and where their middle is.</summary>
    private static (int count, double x, double y) Badge((int w, int h, byte[] px) img)
    {
        long n = 0;
        double sx = 0, sy = 0;
        for (int y = 0; y < img.h; y++)
            for (int x = 0; x < img.w; x++)
            {
                var c = At(img, x, y);
                if (Math.Abs(c.r - 242) > 20 || Math.Abs(c.g - 115) > 25 || Math.Abs(c.b - 26) > 25) continue;
                n++;
                sx += x;
                sy += y;
            }
        return ((int)n, n == 0 ? 0 : sx / n, n == 0 ? 0 : sy / n);
    }

    [DisplayFact]
    public void The_script_built_scene_is_drawn_and_its_sprite_moves_between_two_shots()
    {
        var early = Shot(5);
        var late = Shot(45);
        Assert.Equal((450, 800), (early.w, early.h));

        // The pan-and-zoom scene's meadow fills the view, corners included.
        var bg = At(early, 3, 3);
        Assert.True(bg.g > bg.r && bg.g > bg.b, $"ground {bg}");

        // The badge: a disc 96 pixels across (its orange inside the rim), centred on the screen's
        // middle row; 40 frames later it has moved to the right.
        var a = Badge(early);
        var b = Badge(late);
        Assert.InRange(a.count, 5000, 7500);
        Assert.InRange(b.count, 5000, 7500);
        Assert.InRange(a.y, 390, 410);
        Assert.InRange(b.y, 390, 410);
        Assert.InRange(a.x, 215, 250);
        Assert.True(b.x - a.x > 60, $"the badge moved from x {a.x:F0} to {b.x:F0}");

        // The title: white text in a band above the badge.
        int white = 0;
        for (int y = 150; y < 215; y++)
            for (int x = 40; x < 410; x++)
                if (At(late, x, y) is { r: > 200, g: > 200, b: > 200 }) white++;
        Assert.True(white > 300, $"only {white} title pixels");
    }

    [Fact]
    public void Headless_the_game_module_builds_its_scene_through_the_binding_and_its_timer_moves_the_sprite()
    {
        const string lua = """
            local game = require 'game'
            local E = Wendmoor.Engine
            assert(E.GameObject.Find("Badge") == game.badge, "the badge is a scene object")
            assert(game.badge:GetComponent(E.SpriteRenderer).sprite.texture.width == 96)
            assert(E.GameObject.Find("Title"):GetComponent(E.TextMesh).text == "WENDMOOR")
            assert(E.Camera.main ~= nil, "the game made the main camera")
            local frames = 0
            return function()
              frames = frames + 1
              if frames == 60 then
                print(string.format("x after a second: %.2f", game.badge.transform.position.X))
                return true
              end
            end
            """;

        var (code, output, err) = _run.Exec(lua, "--frames", "100");

        Assert.True(code == 0, err);
        Assert.Contains("Wendmoor sample game: scripts are running", output);
        // One second of 16 ms steps at 1.5 units a second, turning at 1.6.
        Assert.Matches(@"x after a second: 1\.[34]\d", output);
    }
}
