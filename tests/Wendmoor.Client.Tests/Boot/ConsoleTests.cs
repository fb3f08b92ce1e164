/*
 * Checks the on-screen console by what the headless renderer was asked to draw. The constructor
 * adds the console component to a test world and runs one frame; the tests then inject keys or set
 * the page flags, run a frame and read the text commands back through Drawn. A frame must pass
 * between a change and the reading.
 */
using GameLib;
using Vorn;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.Client.Tests.Boot;

public sealed class ConsoleTests : IDisposable
{
    private readonly TestWorld _host = new();
    private readonly LogErrorComponent _console;

    public ConsoleTests()
    {
        _console = new GameObject("Console").AddComponent<LogErrorComponent>();
        _console.Begin(false);
        _host.Frames(1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives the text of the draw commands that carry one; the assertions on this list match whole
    /// strings, not parts.
    /// </summary>
    private List<string> Drawn() =>
        ((HeadlessRenderer)_host.Host.Backend.Renderer).Commands.Where(c => c.Text != null).Select(c => c.Text!).ToList();

    /// <summary>
    /// Down and up fall into separate frames, so the key is seen as held for one frame.
    /// </summary>
    private void Press(KeyCode key)
    {
        Input.InjectKeyDown(key);
        _host.Frames(1);
        Input.InjectKeyUp(key);
        _host.Frames(1);
    }

    [Fact]
    public void F1_and_backquote_toggle_the_console_which_lists_errors_as_they_come()
    {
        // Recorded while the console is hidden; the line must still be listed once it opens.
        ErrorLog.RecordLog("before it was shown");
        Assert.False(_console.m_IsVisible);
        Assert.DoesNotContain("Console", Drawn());

        Press(KeyCode.F1);
        Assert.True(_console.m_IsVisible);
        ErrorLog.RecordLog("game.lua:12: attempt to index a nil value");
        _host.Frames(1);
        var drawn = Drawn();
        Assert.Contains("Console", drawn);
        Assert.Contains("before it was shown", drawn);
        Assert.Contains("game.lua:12: attempt to index a nil value", drawn);

        Press(KeyCode.BackQuote);
        Assert.False(_console.m_IsVisible);
        Assert.DoesNotContain("Console", Drawn());
    }

    [Fact]
    public void The_network_page_lists_the_traced_messages()
    {
        var entry = new RpcTraceEntry(true, "DProto.ServerProtocol", "Login", "\"player\"", 8, new DateTime(2026, 1, 2, 3, 4, 5, 678));
        Assert.Equal("03:04:05.678 send DProto.ServerProtocol.Login  8 B\n(\"player\")", NetworkPage.Line(entry));

        using var rpc = new Rpc.RpcFixture();
        RpcTrace.Enabled = true;
        try
        {
            // The first argument, 'ctx', is absent from the traced arguments expected below, which
            // are 5 and "ab".
            rpc.Run("M:Echo('ctx', 5, 'ab')");
            _console.m_IsVisible = true;
            _console.m_ShowNetwork = true;
            _host.Frames(1);
            var drawn = Drawn();
            Assert.Contains("Errors", drawn);
            Assert.Contains(drawn, t => t.Contains("send DProto.RoomProtocol.Echo  5 B"));
            Assert.Contains("(5, \"ab\")", drawn);
        }
        finally
        {
            // Tracing is static, so it is switched off and emptied even when an assertion fails.
            RpcTrace.Enabled = false;
            RpcTrace.Clear();
        }
    }
}
