using System.Text.Json;
using System.Text.Json.Nodes;
using GameLib;
using Wendmoor.DevServer.Hosting;
using Wendmoor.Engine;
using Wendmoor.TestSupport;

namespace Wendmoor.Client.Tests.Boot;

/// <summary>The crash reporter writes a report for the failure that ends the boot and for an
/// unhandled exception, and sends the reports on the next start to the report endpoint.</summary>
[Collection("host")]
public sealed class CrashReporterTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wm-crash-" + Guid.NewGuid().ToString("N"));
    private readonly TestWorld _world;

    public CrashReporterTests()
    {
        Application.persistentDataPath = _dir;
        GameConfig.m_Config = new JsonObject { ["DecryptKey"] = "k3y-S3cret" };
        _world = new TestWorld();
    }

    public void Dispose()
    {
        _world.Dispose();
        GameConfig.m_Config = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string[] Reports() =>
        Directory.Exists(CrashReporter.Folder) ? Directory.GetFiles(CrashReporter.Folder, "crash-*.json") : [];

    [Fact]
    public void A_failure_that_ends_the_boot_writes_one_report_with_the_last_200_log_lines_and_no_secret()
    {
        var main = new GameObject("GameMain").AddComponent<GameMain>();
        CrashReporter.Start("app-1");
        Tool.SetCrashReporterUserId("player-7");
        for (int i = 1; i <= 250; i++) Debug.Log($"line {i}");
        Debug.Log("the key k3y-S3cret slipped into a line");

        Debug.Write("InvalidOperationException: boot broke", "at GameLib.GameMain.runGame()", LogType.Exception);
        Debug.Write("InvalidOperationException: again", "", LogType.Exception);

        var report = JsonDocument.Parse(File.ReadAllBytes(Assert.Single(Reports()))).RootElement;
        Assert.Equal("boot failure", report.GetProperty("kind").GetString());
        Assert.Equal("InvalidOperationException: boot broke", report.GetProperty("message").GetString());
        Assert.Equal("at GameLib.GameMain.runGame()", report.GetProperty("stack").GetString());
        Assert.Equal("player-7", report.GetProperty("userId").GetString());
        Assert.Equal("app-1", report.GetProperty("appId").GetString());
        Assert.Equal(Application.version, report.GetProperty("appVersion").GetString());
        Assert.Equal(main.GetResVersion(), report.GetProperty("resVersion").GetString());
        Assert.Equal("Linux", report.GetProperty("platform").GetString());
        var log = report.GetProperty("log").EnumerateArray().Select(e => e.GetString()!).ToList();
        Assert.Equal(CrashReporter.LogLines, log.Count);
        Assert.EndsWith("[exception] InvalidOperationException: boot broke", log[^1]);
        Assert.EndsWith("[info] line 53", log[0]);
        Assert.DoesNotContain("k3y-S3cret", File.ReadAllText(Assert.Single(Reports())));
    }

    [Fact]
    public void An_unhandled_exception_writes_a_report_with_its_stack()
    {
        CrashReporter.Start("");
        Exception thrown;
        try { throw new ArgumentException("worker failed"); }
        catch (ArgumentException e) { thrown = e; }

        CrashReporter.OnUnhandled(this, new UnhandledExceptionEventArgs(thrown, true));

        var report = JsonDocument.Parse(File.ReadAllBytes(Assert.Single(Reports()))).RootElement;
        Assert.Equal("unhandled exception", report.GetProperty("kind").GetString());
        Assert.Equal("ArgumentException: worker failed", report.GetProperty("message").GetString());
        Assert.Contains(nameof(An_unhandled_exception_writes_a_report_with_its_stack), report.GetProperty("stack").GetString());
    }

    [Fact]
    public void Reports_are_sent_on_the_next_start_and_removed_once_taken_and_kept_while_unreachable()
    {
        CrashReporter.Start("");
        CrashReporter.Write("unhandled exception", "IOException: disk", "at X");
        CrashReporter.Write("boot failure", "KeyNotFoundException: k", "at Y");
        Assert.Equal(2, Reports().Length);
        CrashReporter.Reset();

        // No endpoint answers: the reports wait.
        GameConfig.m_Config!["CrashReportUrl"] = "http://127.0.0.1:9/report/crash";
        CrashReporter.Start("");
        _world.RunUntil(() => _world.Lines.Count(l => l.Text.Contains("was not taken", StringComparison.Ordinal)) == 2, "two failed sends");
        Assert.Equal(2, Reports().Length);
        CrashReporter.Reset();

        using var services = DevServerHost.Start(new DevServerOptions { Url = "http://127.0.0.1:0", CdnFolder = _dir });
        GameConfig.m_Config!["CrashReportUrl"] = services.BaseUrl + "/report/crash";
        CrashReporter.Start("");
        _world.RunUntil(() => Reports().Length == 0, "the reports sent");

        var kinds = services.Records.CrashReports.Select(r => r.GetProperty("kind").GetString()).Order().ToList();
        Assert.Equal(["boot failure", "unhandled exception"], kinds);
    }
}
