namespace Wendmoor.Desktop.Tests;

/// <summary>A game folder holding nothing but its entry module: the loading panel, the boot's
/// configuration and texts, the framework's tables and the English localisation come from the
/// framework's defaults, and the game runs.</summary>
public sealed class MinimalGameTests : IClassFixture<DesktopRun>
{
    private readonly DesktopRun _run;

    public MinimalGameTests(DesktopRun run) => _run = run;

    [Fact]
    public void A_folder_with_only_lua_game_lua_boots_on_the_framework_defaults()
    {
        string game = Path.Combine(_run.Root, "minimal");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        File.WriteAllText(Path.Combine(game, "lua", "game.lua"), """
            print("minimal game running in " .. GameLib.GameMain.Inst:GetResVersion():len() .. " hex digits")
            """);

        var (code, output, err) = _run.Run(["--headless", "--virtual-clock", "--dev-port", "0", "--game", game, "--frames", "5"]);

        Assert.True(code == 0, err);
        Assert.Contains("minimal game running in", output);
        var problems = err.Split('\n').Where(l => l.StartsWith("[error]") || l.StartsWith("[exception]")).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
