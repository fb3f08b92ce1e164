/*
 * Tests the engine's log files, which are sorted into folders by severity and named after the
 * weekday of the line. Write takes the time as an argument, so the tests choose the day
 * themselves. Lines are held until Flush, an error or Dispose writes them out. The tests also
 * cover replacing an old weekday file, the size cap and a folder that cannot be created.
 */
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Boot;

public sealed class EngineLogFilesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wm-logs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A fixed day makes the file name predictable: Monday.txt, with Tuesday.txt after midnight.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 21, 12, 0, 0, DateTimeKind.Local); // a Monday

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// 36 hours holds one whole day and the file is continued; 50 hours holds two and the file
    /// starts afresh.
    /// </summary>
    [Theory]
    [InlineData(36, "old\r\nnew\r\n")]
    [InlineData(50, "new\r\n")]
    public void A_weekday_file_is_appended_to_until_it_is_more_than_a_whole_day_old(int hoursAgo, string expected)
    {
        var files = new EngineLogFiles(_root);
        string file = Path.Combine(_root, "debug", "log", "Monday.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "old\r\n");
        // Set after the content is written, because writing would move the time to the present.
        File.SetLastWriteTime(file, Now.AddHours(-hoursAgo));

        files.Write("new", "", LogType.Log, Now);
        files.Flush();

        Assert.Equal(expected, File.ReadAllText(file));
    }

    [Fact]
    public void Lines_are_sorted_by_severity_and_errors_reach_the_reporter()
    {
        var reported = new List<string>();
        var files = new EngineLogFiles(_root) { ErrorSink = reported.Add };

        // A stack goes on a line of its own after the message; an empty one, as in the next call,
        // adds no blank line.
        files.Write("e", "at x", LogType.Error, Now);
        files.Write("x", "", LogType.Exception, Now);
        files.Write("w", "", LogType.Warning, Now);
        files.Write("a", "", LogType.Assert, Now);
        files.Flush();

        string debug = Path.Combine(_root, "debug");
        Assert.Equal("e\r\nat x\r\nx\r\n", File.ReadAllText(Path.Combine(debug, "error", "Monday.txt")));
        Assert.Equal("w\r\n", File.ReadAllText(Path.Combine(debug, "warning", "Monday.txt")));
        // Asserts go straight into the debug folder, not into a subfolder of their own.
        Assert.Equal("a\r\n", File.ReadAllText(Path.Combine(debug, "Monday.txt")));
        // The sink gets errors and exceptions, not warnings or asserts, and without the closing
        // line break the files have.
        Assert.Equal(new[] { "e\r\nat x", "x" }, reported);
    }

    [Fact]
    public void Lines_wait_for_the_flush_but_an_error_writes_them_at_once()
    {
        using var files = new EngineLogFiles(_root);
        string log = Path.Combine(_root, "debug", "log", "Monday.txt");
        string error = Path.Combine(_root, "debug", "error", "Monday.txt");

        files.Write("one", "", LogType.Log, Now);
        files.Write("two", "", LogType.Log, Now);
        Assert.False(File.Exists(log));

        files.Write("boom", "at frame", LogType.Exception, Now);
        // The exception also writes out the waiting ordinary lines, so the log up to the failure
        // is on disk with it.
        Assert.Equal("one\r\ntwo\r\n", File.ReadAllText(log));
        Assert.Equal("boom\r\nat frame\r\n", File.ReadAllText(error));

        files.Write("three", "", LogType.Log, Now);
        // Dispose writes what is still waiting. The using declaration calls it again at the end,
        // so a second call must do no harm.
        files.Dispose();
        Assert.Equal("one\r\ntwo\r\nthree\r\n", File.ReadAllText(log));
    }

    [Fact]
    public void Lines_after_midnight_go_to_the_next_weekday_file()
    {
        using var files = new EngineLogFiles(_root);
        // 23.99 hours is 23:59:24. Both lines wait for the same flush, yet the time given with
        // each one decides its file.
        files.Write("late", "", LogType.Log, Now.Date.AddHours(23.99));
        files.Write("early", "", LogType.Log, Now.Date.AddDays(1).AddMinutes(1));
        files.Flush();

        string folder = Path.Combine(_root, "debug", "log");
        Assert.Equal("late\r\n", File.ReadAllText(Path.Combine(folder, "Monday.txt")));
        Assert.Equal("early\r\n", File.ReadAllText(Path.Combine(folder, "Tuesday.txt")));
    }

    [Fact]
    public void A_file_past_its_cap_keeps_its_newest_whole_lines()
    {
        // One line takes 11 bytes, so 300 lines make 3300 and at most 90 whole lines fit under the
        // cap of 1000.
        using var files = new EngineLogFiles(_root, maxFileBytes: 1000);
        for (int i = 0; i < 300; i++)
        {
            files.Write($"line {i:D4}", "", LogType.Log, Now);
            // Flushing after every seventh line makes the file pass its cap repeatedly, so
            // trimming is tested on an already trimmed file too.
            if (i % 7 == 0) files.Flush();
        }
        files.Flush();

        string text = File.ReadAllText(Path.Combine(_root, "debug", "log", "Monday.txt"));
        // The lower bound catches a trim that throws nearly everything away.
        Assert.InRange(text.Length, 100, 1000);
        Assert.StartsWith("line ", text);
        Assert.EndsWith("line 0299\r\n", text);
        var lines = text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines, l => Assert.Matches(@"^line \d{4}$", l));
        // In order and without a gap: the newest part, not a sample.
        for (int i = 1; i < lines.Length; i++) Assert.Equal(int.Parse(lines[i - 1][5..]) + 1, int.Parse(lines[i][5..]));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_loses_its_lines_without_failing_the_caller()
    {
        Directory.CreateDirectory(_root);
        // A plain file named debug takes the place of the folder, so no log folder can be created
        // beneath it.
        File.WriteAllText(Path.Combine(_root, "debug"), "a file where the folder should be");
        var reported = new List<string>();
        using var files = new EngineLogFiles(_root) { ErrorSink = reported.Add };

        files.Write("lost", "", LogType.Log, Now);
        files.Write("still reported", "", LogType.Error, Now);
        files.Flush();

        // The sink still receives the error although its immediate write to disk cannot succeed.
        Assert.Equal(new[] { "still reported" }, reported);
    }
}
