using Wendmoor.Engine;

namespace GameLib;

/// <summary>Writes engine log lines into day-of-week files under "debug" in the persistent-data
/// folder: errors and exceptions to "error", warnings to "warning", plain lines to "log", asserts to
/// "debug" itself. A file last written more than a whole day ago is started afresh, so each folder
/// keeps at most seven files.</summary>
public sealed class EngineLogFiles
{
    private readonly string _root;

    public EngineLogFiles(string persistentDataPath) => _root = Path.Combine(persistentDataPath, "debug");

    /// <summary>Called with every error and exception text (the error reporter).</summary>
    public Action<string>? ErrorSink { get; set; }

    public string Root => _root;

    public void Write(string str, string logStack, LogType logType, DateTime now)
    {
        string text = string.IsNullOrEmpty(logStack) ? str : $"{str}\r\n{logStack}";
        string folder = logType switch
        {
            LogType.Error or LogType.Exception => Path.Combine(_root, "error"),
            LogType.Warning => Path.Combine(_root, "warning"),
            LogType.Log => Path.Combine(_root, "log"),
            _ => _root,
        };
        if (logType is LogType.Error or LogType.Exception) ErrorSink?.Invoke(text);
        try
        {
            Directory.CreateDirectory(folder);
            string file = Path.Combine(folder, now.DayOfWeek + ".txt");
            bool stale = File.Exists(file) && (now - File.GetLastWriteTime(file)).Days > 1;
            if (stale) File.WriteAllText(file, text + "\r\n");
            else File.AppendAllText(file, text + "\r\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The log must never fail its caller; report on the console only (logging here would recurse).
            Console.Error.WriteLine($"log capture failed for {folder}: {e.Message}");
        }
    }
}
