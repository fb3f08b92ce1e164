/*
 * Tests how crash reports are written, limited in number and sent. The constructor resets the
 * static reporter and log tail and starts the reporter on a temporary folder, whose crash
 * subfolder holds one JSON file per report. Reports come from direct Write calls, a failing boot
 * script or an unobserved task, and Read parses them back. For sending, Run drives the SendPending
 * coroutine by running world frames until it is done.
 */
using System.Collections;
using System.Text;
using GameLib;
using Wendmoor.DevServer.Hosting;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Boot;

public sealed class CrashReporterTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wm-crash-" + Guid.NewGuid().ToString("N"));

    public CrashReporterTests()
    {
        // Reporter and log tail are static, so leftovers of an earlier test are cleared before
        // Init.
        CrashReporter.Reset();
        LogTail.Clear();
        CrashReporter.Init("app-7", _root);
    }

    public void Dispose()
    {
        CrashReporter.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Parse gives null for a malformed file; that becomes a test failure carrying the parser's
    /// reason.
    /// </summary>
    private static CrashReport Read(string file) =>
        CrashReport.Parse(File.ReadAllBytes(file), out var reason) ?? throw new Xunit.Sdk.XunitException("broken report: " + reason);

    [Fact]
    public void A_report_holds_the_build_the_user_the_exception_and_the_last_200_log_lines_with_secrets_masked()
    {
        using var world = new TestWorld();
        for (int i = 0; i < 250; i++) Debug.Log("line " + i);
        Debug.Log("{\"account\":\"p1\",\"token\":\"tk-123456\"}");
        Tool.SetCrashReporterUserId("player-42");
        Exception thrown;
        // The exception is really thrown, because its ToString holds a stack trace with this
        // method's name only after a throw.
        try { throw new InvalidOperationException("the world ended"); }
        catch (InvalidOperationException e) { thrown = e; }

        var file = CrashReporter.Write("unhandled", thrown.ToString());

        Assert.NotNull(file);
        Assert.Equal(Path.Combine(_root, "crash"), Path.GetDirectoryName(file));
        var r = Read(file);
        Assert.Equal("unhandled", r["kind"]);
        Assert.Equal("app-7", r["app_id"]);
        Assert.Equal("player-42", r["user_id"]);
        Assert.Equal(Application.version, r["main_ver"]);
        Assert.Contains(".NET", r["runtime"]);
        Assert.True(DateTime.TryParse(r["time"], out _), r["time"]);
        Assert.StartsWith("System.InvalidOperationException: the world ended", r["exception"]);
        Assert.Contains(nameof(A_report_holds_the_build_the_user_the_exception_and_the_last_200_log_lines_with_secrets_masked), r["exception"]);
        Assert.Equal(LogTail.Capacity, r.Log.Count);
        Assert.EndsWith("[info] line 51", r.Log[0]);
        Assert.Contains("\"token\":\"***\"", r.Log[^1]);
        // Searches the raw bytes, so the token may not survive in any field, not just in the log
        // lines.
        Assert.DoesNotContain("tk-123456", Encoding.UTF8.GetString(File.ReadAllBytes(file)));
    }

    [Fact]
    public void Stored_reports_are_sent_oldest_first_and_removed_only_once_the_server_took_them()
    {
        using var world = new TestWorld();
        // Port 0 lets the system pick a free port; the tests read the resulting address from
        // BaseUrl.
        using var services = DevServerHost.Start(new DevServerOptions { Url = "http://127.0.0.1:0", CdnFolder = Path.Combine(_root, "cdn") });
        Debug.Log("before the first crash");
        Tool.SetCrashReporterUserId("u1");
        var first = CrashReporter.Write("unhandled", "System.Exception: first")!;
        Tool.SetCrashReporterUserId("u2");
        var second = CrashReporter.Write("boot", "System.Exception: second")!;
        // Names sort by time; make the order certain whatever the clock's resolution.
        File.Move(first, Path.Combine(_root, "crash", "crash-00000000-000000-000-a.json"));
        first = Path.Combine(_root, "crash", "crash-00000000-000000-000-a.json");
        // The suffixes 0, 1 and a sort in that order, which puts the two broken files ahead of the
        // good ones: they must not block the reports behind them.
        var broken = Path.Combine(_root, "crash", "crash-00000000-000000-000-0.json");
        File.WriteAllText(broken, "{\"format\": 1, \"time\": ");
        var twice = Path.Combine(_root, "crash", "crash-00000000-000000-000-1.json");
        // Complete JSON, but with the key "exception" twice; it has to count as broken just like
        // the cut-off file above.
        File.WriteAllText(twice, "{\"format\": 1, \"time\": \"t\", \"exception\": \"e\", \"exception\": \"f\", \"log\": []}");

        // A server that does not take reports: the broken file goes, the good ones stay.
        Run(world, CrashReporter.SendPending(services.BaseUrl + "/no-such-endpoint"));
        Assert.False(File.Exists(broken) || File.Exists(twice));
        Assert.Contains(world.Errors, e => e.StartsWith("crash reporter: the stored report crash-00000000-000000-000-0.json is broken (not JSON", StringComparison.Ordinal));
        Assert.True(File.Exists(first) && File.Exists(second));
        // Two good reports are waiting but one failure line is expected, so a refusal is not
        // logged once per report.
        Assert.Equal(1, world.Count("failed (HTTP 404); it is kept for the next start"));
        Assert.Empty(services.Records.CrashReports);

        Run(world, CrashReporter.SendPending(services.BaseUrl + "/report/crash"));
        Assert.Empty(CrashReporter.PendingFiles());
        var got = services.Records.CrashReports.ToList();
        Assert.Equal(new[] { "u1", "u2" }, got.Select(f => f["user_id"]));
        Assert.Equal(new[] { "unhandled", "boot" }, got.Select(f => f["kind"]));
        // Checks the order of the sent fields as well: the text fields first, then the log.
        Assert.Equal([.. CrashReport.TextFields, "log"], got[0].Fields.Select(f => f.Key));
        Assert.Contains("[info] before the first crash", got[0]["log"]);
        Assert.Equal(2, world.Count("crash reporter: sent crash-"));

        // An unreachable server keeps the report too.
        var third = CrashReporter.Write("unhandled", "System.Exception: third")!;
        // Nothing accepts the connection here, so this covers a failed connection, where the case
        // above covered an HTTP error answer.
        using (var refused = new RefusedPort())
            Run(world, CrashReporter.SendPending(refused.Url("/report/crash")));
        Assert.True(File.Exists(third));
    }

    [Fact]
    public void A_boot_that_raises_leaves_a_boot_report()
    {
        using var host = new ScriptHost();
        // The module raises as soon as it is loaded, so the error comes out of the require inside
        // the boot coroutine.
        host.Archive("public/zip/GameClient.zip", ("game.lua", "error('no game today')"));
        host.Main.StartBootTask(Entry(host));
        // Entry waits one frame before it loads the module, so the boot needs several frames to
        // reach the error.
        host.Host.Frames(4);

        var file = Assert.Single(CrashReporter.PendingFiles());
        var r = Read(file);
        Assert.Equal("boot", r["kind"]);
        Assert.Contains("no game today", r["exception"]);
    }

    [Fact]
    public void A_faulted_task_nobody_observed_leaves_a_report()
    {
        CrashReporter.EnableExceptionHandler();
        DropFaultedTask();
        // The runtime reports an unobserved task exception from a finalizer: the first collection
        // finds the dropped task, and the wait lets its finalizer run before the reports are read.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var reports = CrashReporter.PendingFiles().Select(Read).ToList();
        // Looks for a matching report rather than a single one, since other dropped tasks in the
        // process may be finalized in the same pass.
        Assert.Contains(reports, r => r["kind"] == "unobserved-task" && r["exception"].Contains("nobody looked at this"));
    }

    /// <summary>
    /// Kept out of line so that no local or register of the calling test still refers to the task
    /// when the collector runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DropFaultedTask()
    {
        // The task is awaited through its wait handle because Task.Wait would rethrow the
        // exception and thereby mark it as observed.
        var task = Task.Run(() => throw new InvalidOperationException("nobody looked at this"));
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
    }

    [Fact]
    public void The_reporter_keeps_at_most_its_limit_of_reports()
    {
        // Written back to back, many reports fall into the same millisecond: the kept ones are
        // still the newest, listed in the order they were written.
        for (int i = 0; i < CrashReporter.MaxKept + 5; i++) CrashReporter.Write("unhandled", "System.Exception: n" + i);
        var files = CrashReporter.PendingFiles();
        Assert.Equal(CrashReporter.MaxKept, files.Length);
        // Five more than the limit were written, so n0 to n4 are gone and the list starts at n5.
        var expected = Enumerable.Range(5, CrashReporter.MaxKept).Select(i => "System.Exception: n" + i);
        Assert.Equal(expected, files.Select(f => Read(f)["exception"]));
    }

    private static IEnumerator Entry(ScriptHost host)
    {
        yield return null;
        host.Main.RunChunk("require 'game'");
        host.Main.isReady = true;
    }

    private static void Run(TestWorld world, IEnumerator task)
    {
        // The coroutine advances with the world's frames, so the wait runs a frame between checks.
        var c = RoutineManager.Inst.StartCoroutine(task);
        Wait.Until(() => c.IsDone, world.Host.RunFrame, "the crash reports to be sent");
    }
}
