using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Boot;

public sealed class EngineLogFilesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wm-logs-" + Guid.NewGuid().ToString("N"));
    private static readonly DateTime Now = new(2026, 12, 21, 12, 0, 0, DateTimeKind.Local); // a Monday

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(36, "old\r\nnew\r\n")]
    [InlineData(50, "new\r\n")]
    public void A_weekday_file_is_appended_to_until_it_is_more_than_a_whole_day_old(int hoursAgo, string expected)
    {
        var files = new EngineLogFiles(_root);
        string file = Path.Combine(_root, "debug", "log", "Monday.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "old\r\n");
        File.SetLastWriteTime(file, Now.AddHours(-hoursAgo));

        files.Write("new", "", LogType.Log, Now);

        Assert.Equal(expected, File.ReadAllText(file));
    }

    [Fact]
    public void Lines_are_sorted_by_severity_and_errors_reach_the_reporter()
    {
        var reported = new List<string>();
        var files = new EngineLogFiles(_root) { ErrorSink = reported.Add };

        files.Write("e", "at x", LogType.Error, Now);
        files.Write("x", "", LogType.Exception, Now);
        files.Write("w", "", LogType.Warning, Now);
        files.Write("a", "", LogType.Assert, Now);

        string debug = Path.Combine(_root, "debug");
        Assert.Equal("e\r\nat x\r\nx\r\n", File.ReadAllText(Path.Combine(debug, "error", "Monday.txt")));
        Assert.Equal("w\r\n", File.ReadAllText(Path.Combine(debug, "warning", "Monday.txt")));
        Assert.Equal("a\r\n", File.ReadAllText(Path.Combine(debug, "Monday.txt")));
        Assert.Equal(new[] { "e\r\nat x", "x" }, reported);
    }
}
