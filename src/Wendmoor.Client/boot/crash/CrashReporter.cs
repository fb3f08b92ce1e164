using System.Collections;
using System.Globalization;
using UtilityTool;
using Wendmoor.Engine;
using Wendmoor.Scripting;

namespace GameLib;

/// <summary>The desktop crash reporter. Once started it writes a <see cref="CrashReport"/> into
/// the "crash" folder of the persistent-data folder for every unhandled exception on any thread,
/// every faulted task nobody observed and a failure that ends the boot; the next start sends the
/// stored reports to the report server (<see cref="SendPending"/>) and removes each one the server
/// accepted.</summary>
[ScriptHidden]
public static class CrashReporter
{
    public const string FolderName = "crash";

    /// <summary>The reports kept while none can be sent; the oldest goes first.</summary>
    public const int MaxKept = 20;

    /// <summary>Seconds a send may take before it counts as failed.</summary>
    public const int SendTimeoutSeconds = 15;

    /// <summary>The report endpoint used when the configuration names none ("CrashReportUrl").</summary>
    public const string DefaultReportUrl = "https://127.0.0.1:9443/report/crash";

    private static readonly object s_lock = new();
    private static string? s_folder;
    private static string s_appId = "";
    private static string s_userId = "";
    private static bool s_handlersOn;
    private static DateTime s_lastStamp;

    internal static void ResetProcessState() => Reset();

    /// <summary>The folder reports go to; null until <see cref="Init"/>.</summary>
    public static string? Folder => s_folder;

    public static string UserId => s_userId;

    /// <summary>Starts the reporter for this app id, with reports under <paramref name="persistentDataPath"/>.</summary>
    public static void Init(string appId, string persistentDataPath)
    {
        s_appId = appId ?? "";
        s_folder = Path.Combine(persistentDataPath, FolderName);
    }

    /// <summary>Reports from now on name this user.</summary>
    public static void SetUserId(string? userId) => s_userId = userId ?? "";

    /// <summary>Reports every unhandled exception of any thread, and faulted tasks whose exception
    /// nobody looked at. Calling it again changes nothing.</summary>
    public static void EnableExceptionHandler()
    {
        lock (s_lock)
        {
            if (s_handlersOn) return;
            s_handlersOn = true;
        }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobservedTask;
    }

    /// <summary>Switches the reporter off and forgets its settings (tests).</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            if (s_handlersOn)
            {
                AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
                TaskScheduler.UnobservedTaskException -= OnUnobservedTask;
                s_handlersOn = false;
            }
        }
        s_folder = null;
        s_appId = "";
        s_userId = "";
        s_lastStamp = default;
    }

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        string? file = Write("unhandled", e.ExceptionObject?.ToString() ?? "unknown exception");
        // The process ends right after this; the engine log may never be written again.
        if (file != null) Console.Error.WriteLine("crash reporter: report written to " + file);
    }

    private static void OnUnobservedTask(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Write("unobserved-task", e.Exception.ToString());
        e.SetObserved();
    }

    /// <summary>Stores a report of a failure that ended the boot (the boot step task raised).</summary>
    public static void ReportBootFailure(Exception failure) => Write("boot", failure.ToString());

    /// <summary>Writes a report now; its path, or null when the reporter is off or the disk refused
    /// it (the reason then goes to the console: this may run while the process is going down).</summary>
    public static string? Write(string kind, string exceptionText)
    {
        string? folder = s_folder;
        if (folder == null) return null;
        try
        {
            var report = CrashReport.Make(kind, exceptionText, s_appId, s_userId, LogTail.Snapshot());
            lock (s_lock)
            {
                Directory.CreateDirectory(folder);
                DropOldest(folder, MaxKept - 1);
                string name = "crash-" + NextStamp().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)
                    + "-" + Guid.NewGuid().ToString("N")[..8] + ".json";
                string path = Path.Combine(folder, name);
                AtomicFile.Write(path, report.ToJson());
                return path;
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"crash reporter: the report could not be written: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The time in the next report's name: now to the millisecond, but always after the
    /// last one this process wrote, since the names alone give the order (the oldest is dropped
    /// first, the oldest is sent first) and reports written back to back share a millisecond.
    /// Called under the lock.</summary>
    private static DateTime NextStamp()
    {
        var now = DateTime.UtcNow;
        now = new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerMillisecond, DateTimeKind.Utc);
        if (now <= s_lastStamp) now = s_lastStamp.AddMilliseconds(1);
        s_lastStamp = now;
        return now;
    }

    /// <summary>The stored reports, oldest first.</summary>
    public static string[] PendingFiles()
    {
        string? folder = s_folder;
        if (folder == null || !Directory.Exists(folder)) return Array.Empty<string>();
        var files = Directory.GetFiles(folder, "crash-*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private static void DropOldest(string folder, int keep)
    {
        var files = Directory.GetFiles(folder, "crash-*.json");
        if (files.Length <= keep) return;
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - keep; i++) File.Delete(files[i]);
    }

    /// <summary>The report endpoint: the configuration's "CrashReportUrl", else <see cref="DefaultReportUrl"/>.</summary>
    public static string ReportUrl()
    {
        string? url = GameConfig.GetStringValue("CrashReportUrl", DefaultReportUrl);
        return string.IsNullOrEmpty(url) ? DefaultReportUrl : url;
    }

    /// <summary>Step task: sends the stored reports to <paramref name="url"/>, oldest first. A
    /// report is removed once the server answered 2xx; a broken report file is logged and removed;
    /// the first failed send stops the pass and keeps that report and the rest for the next start.</summary>
    public static IEnumerator SendPending(string url)
    {
        var files = PendingFiles();
        if (files.Length == 0) yield break;
        Debug.Log($"crash reporter: sending {files.Length} stored report(s)");
        foreach (var file in files)
        {
            string name = Path.GetFileName(file);
            var report = ReadReport(file, name);
            if (report == null) continue;

            using var request = WebRequest.Post(url, report.ToForm());
            request.timeout = SendTimeoutSeconds;
            yield return request.SendWebRequest();
            if (request.result == WebRequestResult.Success && request.responseCode is >= 200 and < 300)
            {
                TryDelete(file);
                Debug.Log($"crash reporter: sent {name}");
                continue;
            }
            string why = request.responseCode != 0 ? "HTTP " + request.responseCode.ToString(CultureInfo.InvariantCulture) : request.error ?? "no answer";
            Debug.LogWarning($"crash reporter: sending {name} failed ({why}); it is kept for the next start");
            yield break;
        }
    }

    private static CrashReport? ReadReport(string file, string name)
    {
        CrashReport? report;
        string? reason;
        try
        {
            report = CrashReport.Parse(File.ReadAllBytes(file), out reason);
        }
        catch (IOException e)
        {
            report = null;
            reason = e.Message;
        }
        catch (UnauthorizedAccessException e)
        {
            report = null;
            reason = e.Message;
        }
        if (report != null) return report;
        Debug.LogError($"crash reporter: the stored report {name} is broken ({reason}); removed");
        TryDelete(file);
        return null;
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"crash reporter: {Path.GetFileName(file)} could not be removed: {e.Message}");
        }
    }
}
