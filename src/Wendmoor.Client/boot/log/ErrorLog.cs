using System.Globalization;
using UtilityTool;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>Sends each distinct error text once per process to the error-report server. Errors
/// recorded before the report URL is known (it comes with the version check) wait in
/// <see cref="logList"/>, at most 51 of them, and go out in order before the first error recorded
/// once the URL is there.</summary>
public static class ErrorLog
{
    /// <summary>Read cursor of <see cref="GetOneLog"/>.</summary>
    public static int idx;
    public static List<LogInfo> logList = new();
    public static HashSet<string> logMarkDict = new(StringComparer.Ordinal);
    public static int maxSave = 50;

    /// <summary>Called by the log capture with every engine error and exception text.</summary>
    public static void RecordLog(string str)
    {
        str ??= "";
        LogErrorComponent.inst?.SetError(str);
        if (!logMarkDict.Add(str)) return;
        string url = GetServerApiUrl(HttpApiType.Log);
        if (url.Length == 0 || s_sending)
        {
            // An error logged while a report is being made (by a look-up it needs) waits for the
            // running send, which picks it up.
            if (logList.Count > maxSave) return;
            logList.Add(new LogInfo(str, DateTime.Now.ToString("G", CultureInfo.CurrentCulture)));
            return;
        }
        s_sending = true;
        try
        {
            for (int i = 0; i < logList.Count; i++) Send(url, logList[i].str);
            logList.Clear();
            Send(url, str);
            for (int i = 0; i < logList.Count; i++) Send(url, logList[i].str);
            logList.Clear();
        }
        finally { s_sending = false; }
    }

    private static bool s_sending;

    internal static void ResetProcessState()
    {
        idx = 0;
        logList = new();
        logMarkDict = new(StringComparer.Ordinal);
        maxSave = 50;
        s_sending = false;
    }

    /// <summary>The next waiting entry, or null at the end.</summary>
    public static LogInfo? GetOneLog()
    {
        if (idx < 0 || idx >= logList.Count) return null;
        return logList[idx++];
    }

    public static void Clear()
    {
        logList.Clear();
        idx = 0;
    }

    /// <summary>The report URL of a kind: "clientErrorLogUrl" of the version-server data for
    /// <see cref="HttpApiType.Log"/>; empty before the version check, when absent, or for any other kind.</summary>
    public static string GetServerApiUrl(HttpApiType type)
    {
        if (type != HttpApiType.Log) return "";
        return GameMain.InstOrNull?.getPath("clientErrorLogUrl") ?? "";
    }

    private static void Send(string url, string text)
    {
        var session = new HttpSession(HttpRequestType.Post, url);
        session.AppendParam("main_ver", Application.version);
        session.AppendParam("sub_ver", GameMain.InstOrNull?.GetResVersion() ?? "0");
        session.AppendParam("log", text);
        session.AppendParam("spid", GameDefines.GetSpid());
        session.AppendParam("platform", GameDefines.GetPlatform() ?? "");
        // One after another, so the server gets the reports in the order they were recorded.
        HttpUtils.RequestOrderly(session);
    }
}
