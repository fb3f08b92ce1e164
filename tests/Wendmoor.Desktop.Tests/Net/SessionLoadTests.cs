/*
 * Runs a Lua load probe in the desktop program against a dev game server hosted by the test
 * process, with server and probe given the same schema blob. The probe counts and judges the
 * answers itself; the test reads its printed report and the exit code.
 */
using System.Text;
using Wendmoor.Formats.Schema;
using Wendmoor.DevServer.Game;

namespace Wendmoor.Desktop.Tests.Net;

/// <summary>Many sessions in one script host against the dev game server: every answer arrives
/// once and in order within its connection. (Speed is measured in bench/, not here.)</summary>
public sealed class SessionLoadTests : IClassFixture<DesktopRun>
{
    private readonly DesktopRun _run;

    public SessionLoadTests(DesktopRun run) => _run = run;

    [Fact]
    public async Task Concurrent_sessions_get_every_answer_once_and_in_order()
    {
        string blob = SchemaCompiler.CompileFolder(Path.Combine(SessionEndToEndTests.RepositoryRoot(), "game", "schema"));
        await using var server = await GameServerHost.StartAsync(new GameServerOptions { SchemaBlob = blob });
        // The returned function steps the probe until it is done or 60 seconds have passed. Both
        // ways print the report, so a run that is too slow still shows how far it got before Ok
        // decides.
        var lua = new StringBuilder()
            .Append("local url, schema = ").Append(SessionEndToEndTests.LuaString(server.Url)).Append(", ").AppendLine(SessionEndToEndTests.LuaString(blob))
            .AppendLine("""
                local Load = require 'net.load'
                local probe = Load.new { url = url, schema = schema, clients = 30, calls = 200, clock = Vorn.Tick.GetRealTime }
                local deadline = os.time() + 60
                return function()
                  if probe:Step() or os.time() > deadline then
                    print(probe:Report())
                    if not probe:Ok() then error("the load probe failed", 0) end
                    print("LOAD OK")
                    return true
                  end
                end
                """)
            .ToString();

        // The blocking run goes to a pool thread, and the huge frame count leaves the ending to
        // the script.
        var (code, output, err) = await Task.Run(() => _run.Exec(lua, "--frames", "100000000"));

        Assert.True(code == 0, "exit " + code + "\n" + output + "\n" + err);
        // 30 clients times 200 calls gives the 6000; change them together with the script.
        Assert.Contains("30 clients x 200 calls: 6000 round trips", output);
        Assert.Contains("0 out of order, 0 failures", output);
        Assert.Contains("LOAD OK", output);
    }
}
