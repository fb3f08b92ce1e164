namespace Wendmoor.Desktop.Tests;

/// <summary>The guide's game and a game folder with nothing but its entry module boot on the
/// framework's defaults, headless, against the in-process dev services.</summary>
public sealed class FirstGameTests : IDisposable
{
    private readonly DesktopRun _run = new();

    public void Dispose() => _run.Dispose();

    private static string Repo()
    {
        for (var dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Wendmoor.sln"))) return dir;
        throw new InvalidOperationException("the repository root was not found");
    }

    // Real time (about 5 s at 30 frames a second): the login goes over a real WebSocket.
    private (int Code, string Out, string Err) Boot(string game) =>
        _run.Run(["--game", game, "--headless", "--frames", "150", "--dev-port", "0", "--no-watch"]);

    [Fact]
    public void The_guides_game_runs_its_timer_and_its_rpc_call()
    {
        var (code, output, err) = Boot(Path.Combine(Repo(), "examples", "first-game"));
        Assert.True(code == 0, err);
        Assert.Contains("first-game: ready", output);
        Assert.Contains("first-game: timer fired", output);
        Assert.Contains("first-game: logged in as newcomer (code 0)", output);
        Assert.DoesNotContain("[error]", err);
        Assert.DoesNotContain("[exception]", err);
    }

    [Fact]
    public void A_folder_with_only_its_entry_module_boots()
    {
        var game = Path.Combine(_run.Root, "game");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        File.WriteAllText(Path.Combine(game, "lua", "game.lua"), @"
function errorHandler(m) return debug.traceback(tostring(m), 2) end
GameLib.GameMain.Inst:removeLoadingPackage()
print('minimal game: running with ' .. GameLib.LangManager.GetCurLang())");
        var (code, output, err) = Boot(game);
        Assert.True(code == 0, err);
        Assert.Contains("minimal game: running with en", output);
        Assert.DoesNotContain("[error]", err);
        Assert.DoesNotContain("[exception]", err);
    }
}
