using Wendmoor.Engine;

namespace Wendmoor.Desktop.Tests;

/// <summary>A game folder whose modules are broken, run in a real window: the error screen
/// replaces the loading panel and names the file and line.</summary>
public sealed class ErrorScreenWindowTests : IClassFixture<DesktopRun>
{
    private readonly DesktopRun _run;

    public ErrorScreenWindowTests(DesktopRun run) => _run = run;

    /// <summary>A copy of the sample game whose entry module first requires <paramref name="module"/>.</summary>
    internal static string BrokenGame(string root, string module, string source)
    {
        string game = Path.Combine(root, "game-" + Guid.NewGuid().ToString("N"));
        CopyTree(Path.Combine(RepoRoot(), "game"), game);
        File.WriteAllText(Path.Combine(game, "lua", module + ".lua"), source);
        string entry = Path.Combine(game, "lua", "game.lua");
        File.WriteAllText(entry, $"require '{module}'\n" + File.ReadAllText(entry));
        return game;
    }

    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Wendmoor.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root was not found");
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [DisplayFact]
    public void A_syntax_error_in_a_module_shows_the_error_screen_with_file_and_line()
    {
        string game = BrokenGame(_run.Root, "broken", "local a = 1\nlocal function f( end\n");
        string shot = Path.Combine(_run.Root, "error.png");

        var (code, _, err) = _run.Run(["--virtual-clock", "--dev-port", "0", "--game", game, "--frames", "8", "--screenshot", shot]);

        Assert.Equal(1, code);
        Assert.Contains("error loading module 'broken' from file 'broken.lua':", err);
        Assert.Contains("broken.lua:2: <name> or '...' expected near 'end'", err);
        Assert.Contains("(errorHandler: attempt to call a nil value)", err);
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(shot), out int w, out int h, out var px, out var error), error);
        // The error window covers the screen: its title bar across the top, its dark body below
        // (where the loading panel's bar was), and the buttons along the bottom.
        Color32 At(int x, int y)
        {
            int i = (y * w + x) * 4;
            return new Color32(px[i], px[i + 1], px[i + 2]);
        }
        var title = At(w / 2 - 120, 3);
        Assert.True(title.b > title.r + 20 && title.b > 90, $"title bar {title}");
        var body = At(w / 2, h * 5 / 6);
        Assert.True(body.r < 60 && body.g < 60 && body.b < 70, $"body {body}");
        int buttonRow = h - 20;
        var button = At(w / 4, buttonRow);
        Assert.True(button.r > 55 && button.r < 110 && Math.Abs(button.r - button.g) < 12, $"button {button}");
    }
}
