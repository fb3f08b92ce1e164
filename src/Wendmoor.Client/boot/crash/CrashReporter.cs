using System.Globalization;
using System.Text;
using System.Text.Json;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>The desktop crash reporter. Once started it writes a crash report into the
/// persistent-data folder ("crash/") for an unhandled .NET exception on any thread and for the
/// failure that ends the boot; on the next start the reports waiting there are sent to the report
/// endpoint ("CrashReportUrl" of the configuration) and removed once it took them. A report holds
/// the time, the app and resource versions, the platform, the user id, the exception with its
/// stack and the last 200 log lines.</summary>
public static class CrashReporter
{
    public const int LogLines = 200;

    /// <summary>A report larger than this is not sent (the endpoint refuses it the same way).</summary>
    public const int MaxReportBytes = 256 * 1024;

    /// <summary>Reports sent at one start; the rest wait for the next.</summary>
    public const int MaxSendPerStart = 10;

    private static readonly object s_gate = new();
    private static readonly Queue<string> s_lines = new();
    private static bool s_recording, s_enabled, s_bootFailureWritten;
    private static string s_appId = "";
    private static string s_userId = "";
    private static int s_serial;

    public static bool IsEnabled => s_enabled;

    public static string UserId => s_userId;

    /// <summary>The folder the reports wait in.</summary>
    public static string Folder => Path.Combine(Application.persistentDataPath, "crash");

    /// <summary>Starts keeping the last log lines (from the boot component's creation on).</summary>
    public static void RecordLog()
    {
        if (s_recording) return;
        s_recording = true;
        Application.logMessageReceived += OnLog;
    }

    /// <summary>Initialises the reporter with the app id and enables its exception handler, then
    /// sends the reports a previous run left.</summary>
    public static void Start(string appId)
    {
        Debug.Log("crash reporter: starting");
        Debug.Log($"crash reporter: app id {appId}");
        s_appId = appId ?? "";
        RecordLog();
        if (!s_enabled)
        {
            s_enabled = true;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        }
        SendPending();
    }

    /// <summary>Names the player in later reports (the scripts call it after login).</summary>
    public static void SetUserId(string? userId) => s_userId = userId ?? "";

    private static void OnLog(string message, string stack, LogType type)
    {
        string line = $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{TypeTag(type)}] {message}";
        lock (s_gate)
        {
            s_lines.Enqueue(line);
            while (s_lines.Count > LogLines) s_lines.Dequeue();
        }
        // An exception while the boot is not done ends the boot: report it once.
        if (s_enabled && type == LogType.Exception && GameMain.InstOrNull is { isReady: false } && !s_bootFailureWritten)
        {
            s_bootFailureWritten = true;
            Write("boot failure", message, stack);
        }
    }

    internal static void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        var ex = e.ExceptionObject as Exception;
        Write("unhandled exception", ex != null ? $"{ex.GetType().Name}: {ex.Message}" : e.ExceptionObject?.ToString() ?? "", ex?.ToString() ?? "");
    }

    /// <summary>Writes a report for an exception the host caught at its outermost level.</summary>
    public static string? WriteUnhandled(Exception e) =>
        s_enabled ? Write("unhandled exception", $"{e.GetType().Name}: {e.Message}", e.ToString()) : null;

    /// <summary>Writes one report; returns its path, or null when it could not be written (logged
    /// to the console: the log may be what failed).</summary>
    public static string? Write(string kind, string message, string stack)
    {
        try
        {
            var bytes = Compose(kind, message, stack, DateTime.UtcNow);
            Directory.CreateDirectory(Folder);
            int n = Interlocked.Increment(ref s_serial);
            string name = $"crash-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}-{Environment.ProcessId}-{n}.json";
            string path = Path.Combine(Folder, name);
            // Written aside and renamed, so a report is either whole or absent.
            File.WriteAllBytes(path + ".tmp", bytes);
            File.Move(path + ".tmp", path, true);
            Console.Error.WriteLine($"[error] crash reporter: {kind} written to {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[error] crash reporter: the report could not be written: {e.Message}");
            return null;
        }
    }

    /// <summary>The report as UTF-8 JSON (see docs/formats.md).</summary>
    internal static byte[] Compose(string kind, string message, string stack, DateTime utc)
    {
        string[] lines;
        lock (s_gate) lines = s_lines.ToArray();
        var main = GameMain.InstOrNull;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteString("kind", kind);
            w.WriteString("time", utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("appId", s_appId);
            w.WriteString("appVersion", Application.version);
            w.WriteString("resVersion", main?.GetResVersion() ?? "");
            w.WriteString("platform", GameDefines.GetPlatform() ?? "");
            w.WriteString("device", GameDefines.GetDeviceIdentifier());
            w.WriteString("userId", s_userId);
            w.WriteString("thread", Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture));
            w.WriteString("message", Scrub(message));
            w.WriteString("stack", Scrub(stack));
            w.WriteStartArray("log");
            foreach (var l in lines) w.WriteStringValue(Scrub(l));
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // The package key never leaves the machine, even if some line quoted it.
    private static string Scrub(string text)
    {
        string? key = GameConfig.GetStringValue("DecryptKey", null);
        return string.IsNullOrEmpty(key) ? text : text.Replace(key, "***", StringComparison.Ordinal);
    }

    /// <summary>Sends the waiting reports to "CrashReportUrl"; each is removed once the endpoint
    /// answered 2xx, and kept for the next start otherwise.</summary>
    public static void SendPending()
    {
        string[] files;
        try
        {
            files = Directory.Exists(Folder) ? Directory.GetFiles(Folder, "crash-*.json") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("crash reporter: the report folder cannot be read: " + e.Message);
            return;
        }
        if (files.Length == 0) return;
        Array.Sort(files, StringComparer.Ordinal);
        string url = GameConfig.GetStringValue("CrashReportUrl", "") ?? "";
        if (url == "")
        {
            Debug.LogWarning($"crash reporter: {files.Length} reports wait; no \"CrashReportUrl\" is configured");
            return;
        }
        int sent = 0;
        foreach (var file in files)
        {
            if (sent++ == MaxSendPerStart) break;
            Send(url, file);
        }
    }

    private static void Send(string url, string file)
    {
        byte[] body;
        try
        {
            var info = new FileInfo(file);
            if (info.Length > MaxReportBytes)
            {
                Debug.LogWarning($"crash reporter: {Path.GetFileName(file)} is larger than {MaxReportBytes} bytes; removed unsent");
                File.Delete(file);
                return;
            }
            body = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"crash reporter: {Path.GetFileName(file)} cannot be read: {e.Message}");
            return;
        }
        var request = WebRequest.Post(url, body, "application/json");
        request.timeout = 10;
        request.SendWebRequest().completed += _ =>
        {
            try
            {
                if (request.result == WebRequestResult.Success)
                {
                    File.Delete(file);
                    Debug.Log($"crash reporter: sent {Path.GetFileName(file)}");
                }
                else Debug.LogWarning($"crash reporter: {Path.GetFileName(file)} was not taken ({request.responseCode} {request.error}); it waits for the next start");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"crash reporter: {Path.GetFileName(file)} was sent but not removed: {e.Message}");
            }
            finally
            {
                request.Dispose();
            }
        };
    }

    private static string TypeTag(LogType type) => type switch
    {
        LogType.Error => "error",
        LogType.Exception => "exception",
        LogType.Warning => "warning",
        LogType.Assert => "assert",
        _ => "info",
    };

    /// <summary>Back to the state before the first start (tests).</summary>
    internal static void Reset()
    {
        if (s_enabled) AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        if (s_recording) Application.logMessageReceived -= OnLog;
        s_enabled = s_recording = s_bootFailureWritten = false;
        s_userId = s_appId = "";
        lock (s_gate) s_lines.Clear();
    }
}
