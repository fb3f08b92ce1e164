/*
 * Checks how command-line arguments and a JSON settings file become DesktopOptions, and that the
 * README keeps up with the setting names. Most cases call Parse directly with a settings file
 * written to a temporary folder; the last starts the real program through DesktopRun.
 */
namespace Wendmoor.Desktop.Tests;

public sealed class DesktopOptionsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wm-options-" + Guid.NewGuid().ToString("N"));

    public DesktopOptionsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Gives each file a new name, so one test can write several without overwriting.
    /// </summary>
    private string Settings(string json)
    {
        string file = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, json);
        return file;
    }

    /// <summary>
    /// In the second case "devconsole" and "Watch" are accepted, so the message must name "colour".
    /// The last shows that a grace of zero is refused.
    /// </summary>
    [Theory]
    [InlineData("{\"Headless\": true, \"Fraems\": 5}", "unknown setting \"Fraems\"")]
    [InlineData("{\"devconsole\": false, \"Watch\": true, \"colour\": 1}", "unknown setting \"colour\"")]
    [InlineData("[1, 2]", "the settings are not a JSON object")]
    [InlineData("{\"Frames\": \"many\"}", "settings file")]
    [InlineData("{\"QuitGrace\": 0}", "QuitGrace needs a number of seconds")]
    public void Bad_settings_files_are_errors_that_name_the_key(string json, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--settings", Settings(json)]));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Settings_file_keys_in_any_case_and_the_command_line_over_them()
    {
        // Frames is 9 in the file and 3 on the command line, and 3 wins. DevConsole has three
        // states: null means that neither source set it.
        var o = DesktopOptions.Parse(["--settings", Settings("{\"headless\": true, \"DEVCONSOLE\": false, \"Frames\": 9}"), "--frames", "3", "--watch"]);
        Assert.True(o.Headless);
        Assert.False(o.DevConsole);
        Assert.True(o.Watch);
        Assert.Equal(3, o.Frames);
        Assert.Null(DesktopOptions.Parse([]).DevConsole);
    }

    [Fact]
    public void A_screenshot_without_frames_is_an_error_and_version_is_its_own_request()
    {
        Assert.Contains("--screenshot needs --frames", Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--screenshot", "x.png"])).Message);
        Assert.Equal("x.png", DesktopOptions.Parse(["--screenshot", "x.png", "--frames", "2"]).Screenshot);
        Assert.Throws<DesktopOptions.VersionRequested>(() => DesktopOptions.Parse(["--version"]));
        Assert.Matches(@"^\d+\.\d+\.\d+$", DesktopOptions.Version);
    }

    [Fact]
    public void The_readme_lists_every_settings_key()
    {
        string readme = File.ReadAllText(Path.Combine(ErrorScreenWindowTests.RepoRoot(), "README.md"));
        int start = readme.IndexOf("| Key | Type | Option | Default |", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no settings table");
        // The table runs from its header to the first blank line, so the README needs LF line ends
        // and a blank line after the table.
        string table = readme[start..readme.IndexOf("\n\n", start, StringComparison.Ordinal)];
        // The backticks make the match exact, so a key that is part of a longer one does not count
        // as listed. Missing keys are gathered first, so one failure names them all.
        var missing = DesktopOptions.SettingNames.Where(k => !table.Contains("`" + k + "`", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, "not in the README's settings table: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_program_prints_its_version()
    {
        using var run = new DesktopRun();
        var (code, output, _) = run.Run(["--version"]);
        Assert.Equal(0, code);
        Assert.Equal("Wendmoor " + DesktopOptions.Version, output.Trim());
    }
}
