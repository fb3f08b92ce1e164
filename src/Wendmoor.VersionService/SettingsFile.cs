namespace Wendmoor.VersionService;

/// <summary>The settings file, read again when it changes (a new version is rolled out or back by
/// editing it, without a restart). A change that does not read keeps the settings in force and
/// says why, once per change.</summary>
public sealed class SettingsFile
{
    private readonly object _lock = new();
    private readonly Action<string> _log;
    private (DateTime Time, long Length) _stamp;
    private VersionSettings _current;

    /// <summary>Reads the file; throws <see cref="FormatException"/> when the first read fails.</summary>
    public SettingsFile(string path, Action<string> log)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        _stamp = Stamp();
        _current = VersionSettings.Load(Path);
    }

    public string Path { get; }

    /// <summary>The settings in force, after reading the file again when it changed.</summary>
    public VersionSettings Current
    {
        get
        {
            lock (_lock)
            {
                var stamp = Stamp();
                if (stamp == _stamp) return _current;
                _stamp = stamp;
                try
                {
                    var next = VersionSettings.Load(Path);
                    if (next.Listen != _current.Listen) _log($"{Path}: \"listen\" changed; it takes effect at the next start");
                    _log($"settings read again: version {next.Version}, resUrl {next.ResUrl}");
                    _current = next;
                }
                catch (FormatException e)
                {
                    _log($"error: {e.Message}; the previous settings stay in force (version {_current.Version})");
                }
                return _current;
            }
        }
    }

    private (DateTime, long) Stamp()
    {
        try
        {
            var info = new FileInfo(Path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
        }
        catch (IOException) { return (DateTime.MinValue, -1); }
    }
}
