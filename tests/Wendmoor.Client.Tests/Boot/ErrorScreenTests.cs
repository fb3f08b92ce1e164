/*
 * Checks that script errors reach the ErrorScreen: a failed boot gives a fatal screen with Retry
 * and Quit, a runtime error one that can be closed while the game runs on. ScriptHost runs the Lua
 * code on a headless host; the tests step its frames, then compare ErrorScreen.inst with the texts
 * really drawn. The timer scheduler and ShowRuntimeErrors are static, so the constructor restarts
 * the one and Dispose switches off the other.
 */
using System.Collections;
using GameLib;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.Client.Tests.Boot;

public sealed class ErrorScreenTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the host's clock exists by the
    /// time the scheduler is set up on it.
    /// </summary>
    private readonly ScriptHost _host = new();

    public ErrorScreenTests()
    {
        // The timers run on the world's virtual clock: restart the scheduler on it.
        Vorn.VornExport.Discard();
        Vorn.VornExport.Setup();
    }

    public void Dispose()
    {
        ErrorScreen.ShowRuntimeErrors = false;
        _host.Dispose();
    }

    private IEnumerable<string> DrawnTexts()
    {
        // The query is lazy and reads the command list when it is enumerated; a caller that checks
        // several texts of one frame takes a list first.
        var renderer = (HeadlessRenderer)_host.Host.Host.Backend.Renderer;
        return renderer.Commands.Where(c => c.Text != null).Select(c => c.Text!);
    }

    /// <summary>
    /// Stands for the end of a boot. When the chunk raises, the line setting isReady is not
    /// reached, so the game stays not ready.
    /// </summary>
    private IEnumerator Entry()
    {
        yield return null;
        _host.Main.RunChunk("require 'game'");
        _host.Main.isReady = true;
    }

    [Fact]
    public void A_boot_whose_entry_module_fails_to_compile_shows_the_file_and_line_with_retry_and_quit()
    {
        _host.Run("errorHandler = nil");
        _host.Archive("public/zip/GameClient.zip", ("game.lua", "require 'broken'"), ("broken.lua", "local a = 1\nlocal b = = 2\n"));

        _host.Main.StartBootTask(Entry());
        _host.Host.Frames(4);

        var screen = ErrorScreen.inst;
        Assert.NotNull(screen);
        Assert.True(screen.IsVisible && screen.IsFatal);
        Assert.False(_host.Main.isReady);
        Assert.StartsWith("error loading module 'broken' from file 'broken.lua':", screen.Text);
        // The raising shim's frames are left out; the script's own are there.
        Assert.DoesNotContain("wendmoor.errors", screen.Text);
        Assert.Contains("game.lua:1: in main chunk", screen.Text);
        var texts = DrawnTexts().ToList();
        Assert.Contains(texts, t => t.Contains("broken.lua:2: unexpected symbol near '='"));
        Assert.Contains("Retry", texts);
        Assert.Contains("Quit", texts);
        Assert.DoesNotContain("Close", texts);
        // The engine log keeps the whole text too.
        Assert.Contains(_host.Host.Errors, e => e.Contains("broken.lua:2: unexpected symbol"));
    }

    [Fact]
    public void A_timer_callback_error_shows_on_screen_while_the_game_runs_on_and_repeats_are_counted()
    {
        ErrorScreen.ShowRuntimeErrors = true;
        _host.Main.isReady = true;
        _host.Run("""
            function errorHandler(msg) return debug.traceback(tostring(msg), 2) end
            fired = 0
            counter = Vorn.Tick(10, function() fired = fired + 1 end, 'counter')
            first = Vorn.Tick(20, function()
              error('the timer broke')
            end, 'broken timer')
            second = Vorn.Tick(30, function() error('another one') end, 'another')
            """, "@timer.lua");

        _host.Host.Frames(6);

        var screen = ErrorScreen.inst;
        Assert.NotNull(screen);
        Assert.True(screen.IsVisible);
        Assert.False(screen.IsFatal);
        Assert.StartsWith("timer.lua:5: the timer broke", screen.Text);
        // The first error keeps the screen, and the other timer's error only raises the count.
        Assert.Equal(1, screen.MoreErrors);
        Assert.Contains("Close", DrawnTexts());
        // Compares the counter before and after two more frames, which shows that timers still
        // fire with the screen open.
        long fired = (long)_host.Run("return fired")[0]!;
        _host.Host.Frames(2);
        Assert.True((long)_host.Run("return fired")[0]! > fired, "the game stopped running");

        screen.Hide();
        _host.Host.Frames(2);
        Assert.False(screen.IsVisible);
        Assert.DoesNotContain("Close", DrawnTexts());
        _host.Run("counter:Release() first:Release() second:Release()");
    }
}
