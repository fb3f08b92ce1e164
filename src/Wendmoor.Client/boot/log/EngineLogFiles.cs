using Wendmoor.Engine;

namespace GameLib;

/// <summary>Writes engine log lines into day-of-week files under "debug" in the persistent-data
/// folder: errors and exceptions to "error", warnings to "warning", plain lines to "log", asserts to
/// "debug" itself. A file last written more than a whole day ago is started afresh, so each folder
/// keeps at most seven files. Lines are buffered: <see cref="Flush"/> writes them (the boot
/// component calls it every frame and at quit); an error or exception is written at once, with the
/// lines before it. A file that grows past <see cref="MaxFileBytes"/> keeps its newest part.</summary>
public sealed class EngineLogFiles : IDisposable
{
    /// <summary>Default cap of one day's file.</summary>
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;

    private readonly string _root;
    private readonly LogFileWriter _error, _warning, _log, _debug;

    public EngineLogFiles(string persistentDataPath, long maxFileBytes = DefaultMaxFileBytes)
    {
        _root = Path.Combine(persistentDataPath, "debug");
        MaxFileBytes = maxFileBytes;
        _error = new LogFileWriter(Path.Combine(_root, "error"), this);
        _warning = new LogFileWriter(Path.Combine(_root, "warning"), this);
        _log = new LogFileWriter(Path.Combine(_root, "log"), this);
        _debug = new LogFileWriter(_root, this);
    }

    /// <summary>Called with every error and exception text (the error reporter).</summary>
    public Action<string>? ErrorSink { get; set; }

    public string Root => _root;

    /// <summary>The size past which a file is cut back to its newest part.</summary>
    public long MaxFileBytes { get; }

    public void Write(string str, string logStack, LogType logType, DateTime now)
    {
        var file = logType switch
        {
            LogType.Error or LogType.Exception => _error,
            LogType.Warning => _warning,
            LogType.Log => _log,
            _ => _debug,
        };
        file.Append(str, logStack, now);
        if (logType is LogType.Error or LogType.Exception)
        {
            // What led up to an error is on disk before anything else can go wrong.
            Flush();
            ErrorSink?.Invoke(string.IsNullOrEmpty(logStack) ? str : $"{str}\r\n{logStack}");
        }
    }

    /// <summary>Writes every buffered line.</summary>
    public void Flush()
    {
        _error.Flush();
        _warning.Flush();
        _log.Flush();
        _debug.Flush();
    }

    /// <summary>Writes what is buffered and closes the files.</summary>
    public void Dispose()
    {
        _error.Dispose();
        _warning.Dispose();
        _log.Dispose();
        _debug.Dispose();
    }
}
