/*
 * Runs session_e2e.lua in the desktop program against three loopback addresses: the dev game
 * server, a server that misbehaves after its handshake, and a port meant to refuse. The addresses
 * and the compiled schema reach the script as Lua globals written ahead of its text. The script
 * does the checking and prints a closing line, which the test looks for along with exit code 0.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Wendmoor.Formats.Schema;
using Wendmoor.DevServer.Game;

namespace Wendmoor.Desktop.Tests.Net;

/// <summary>The sample game's network session, run by the desktop program's exec mode against the
/// dev game server on loopback.</summary>
public sealed class SessionEndToEndTests : IClassFixture<DesktopRun>
{
    private readonly DesktopRun _run;

    public SessionEndToEndTests(DesktopRun run) => _run = run;

    internal static string RepositoryRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Wendmoor.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Backslashes are doubled first; the other way round, the backslash put before a quote would
    /// be doubled too and the quote would end the string.
    /// </summary>
    internal static string LuaString(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    [Fact]
    public async Task A_session_logs_in_echoes_chats_reconnects_and_reports_bad_frames()
    {
        string root = RepositoryRoot();
        string blob = SchemaCompiler.CompileFolder(Path.Combine(root, "game", "schema"));
        await using var server = await GameServerHost.StartAsync(new GameServerOptions { SchemaBlob = blob });
        using var rogue = new RogueGameServer();
        using var refused = new RefusedPort();

        var lua = new StringBuilder()
            .Append("GAME_URL = ").AppendLine(LuaString(server.Url))
            .Append("SCHEMA = ").AppendLine(LuaString(blob))
            .Append("REFUSED_URL = ").AppendLine(LuaString(refused.WsUrl("/game")))
            .Append("ROGUE_URL = ").AppendLine(LuaString(rogue.Url))
            .Append(File.ReadAllText(Path.Combine(root, "tests", "Wendmoor.Desktop.Tests", "Net", "session_e2e.lua")))
            .ToString();

        var (code, output, err) = await Task.Run(() => _run.Exec(lua, "--frames", "100000000"));

        Assert.True(code == 0, "exit " + code + "\n" + output + "\n" + err);
        Assert.Contains("NET E2E OK", output);
        // The server lives in this process and outlasts the program, so a session left open would
        // still be counted here.
        Assert.Equal(0, server.Server.SessionCount);
    }
}
