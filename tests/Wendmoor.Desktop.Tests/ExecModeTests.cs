/*
 * Runs short Lua scripts in the desktop program as a separate process and judges them by exit code
 * and captured output. The scripts go through DesktopRun.Exec, which adds headless mode and the
 * virtual clock, so the results hang on frame counts and not on the machine's speed. The tests
 * share one DesktopRun and so one data folder, while each script gets its own file.
 */
namespace Wendmoor.Desktop.Tests;

public sealed class ExecModeTests : IClassFixture<DesktopRun>
{
    private readonly DesktopRun _run;

    public ExecModeTests(DesktopRun run) => _run = run;

    [Fact]
    public void Prints_reach_standard_output_as_they_are()
    {
        var (code, output, err) = _run.Exec("print('hello', 42, nil, true)\nprint(Vorn ~= nil)");

        Assert.True(code == 0, err);
        // Lua's print puts tabs between values and writes nil as a word. Windows line ends are
        // evened out first.
        Assert.Contains("hello\t42\tnil\ttrue\ntrue\n", output.Replace("\r\n", "\n"));
    }

    [Fact]
    public void A_returned_function_is_called_every_frame_until_it_returns_a_value()
    {
        const string lua = """
            local frames = 0
            return function()
              frames = frames + 1
              if frames == 5 then print("stopped after " .. frames .. " frames") return true end
            end
            """;

        // The limit of 600 is far above the 5 frames needed, so reaching it would mean that the
        // returned value did not stop the run.
        var (code, output, err) = _run.Exec(lua, "--frames", "600");

        Assert.True(code == 0, err);
        Assert.Contains("stopped after 5 frames", output);
    }

    [Fact]
    public void Script_timers_fire_while_the_returned_function_waits_for_them()
    {
        const string lua = """
            local fired, frames = 0, 0
            Vorn.Tick(100, function() fired = fired + 1 end, "wait")
            return function()
              frames = frames + 1
              if fired >= 2 then print("fired twice after " .. frames .. " frames") return true end
            end
            """;

        var (code, output, err) = _run.Exec(lua, "--frames", "600");

        Assert.True(code == 0, err);
        // 60 frames a second on the virtual clock: the second fire of a 100 ms timer comes in frame 13 or 14.
        Assert.Matches(@"fired twice after 1[34] frames", output);
    }

    /// <summary>
    /// The three scripts fail at different points: while running, while loading, and by never
    /// returning a value within the 30 frames.
    /// </summary>
    [Theory]
    [InlineData("error('exec failed on purpose')", "exec failed on purpose")]
    [InlineData("local x = = 1", "unexpected symbol")]
    [InlineData("return function() end", "did not finish within 30 frames")]
    public void Errors_and_running_out_of_frames_exit_non_zero_with_the_reason(string lua, string expected)
    {
        var (code, output, err) = _run.Exec(lua, "--frames", "30");

        Assert.NotEqual(0, code);
        // The reason may come on either stream, so both are searched.
        Assert.Contains(expected, output + err);
    }

    [Fact]
    public void A_reload_from_a_script_file_ends_it_with_an_error_not_a_crash()
    {
        // The function returned after the reload belongs to the environment that the reload
        // disposes, so the run must end with exit code 1 and a plain message.
        const string lua = """
            GameLib.GameMain.Inst:ReloadRes()
            return function() end
            """;

        var (code, _, err) = _run.Exec(lua, "--frames", "100", "--dev-port", "0");

        Assert.Equal(1, code);
        Assert.DoesNotContain("Unhandled exception", err);
        Assert.Contains("error: the script's Lua environment was disposed", err);
    }
}
