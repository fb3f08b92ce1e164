namespace Wendmoor.DevServer.Faults;

/// <summary>Ways to make the dev services misbehave on purpose, for tests of the client's
/// retries. Every counter is consumed one request at a time and is safe to change while the
/// server runs.</summary>
public sealed class FaultSettings
{
    private int _versionErrors;
    private int _dropTransfers;
    private int _corruptTransfers;

    /// <summary>The next N version requests are answered with "errorno" 1.</summary>
    public int VersionErrors
    {
        get => Volatile.Read(ref _versionErrors);
        set => Volatile.Write(ref _versionErrors, value);
    }

    /// <summary>The next N CDN transfers of a file matching <see cref="FaultPath"/> close the
    /// connection after <see cref="DropAfterBytes"/> bytes of the body.</summary>
    public int DropTransfers
    {
        get => Volatile.Read(ref _dropTransfers);
        set => Volatile.Write(ref _dropTransfers, value);
    }

    public long DropAfterBytes { get; set; } = 4096;

    /// <summary>The next N CDN transfers of a matching file have one byte changed.</summary>
    public int CorruptTransfers
    {
        get => Volatile.Read(ref _corruptTransfers);
        set => Volatile.Write(ref _corruptTransfers, value);
    }

    /// <summary>Which CDN paths the transfer faults apply to: a substring of the path below
    /// "/res/" (empty = every file). Sets both <see cref="DropPath"/> and <see cref="CorruptPath"/>.</summary>
    public string FaultPath
    {
        set
        {
            DropPath = value;
            CorruptPath = value;
        }
    }

    /// <summary>Which CDN paths <see cref="DropTransfers"/> applies to.</summary>
    public string DropPath { get; set; } = "";

    /// <summary>Which CDN paths <see cref="CorruptTransfers"/> applies to.</summary>
    public string CorruptPath { get; set; } = "";

    /// <summary>A pause after every 64 KB block of a CDN body, in milliseconds (0 = none).</summary>
    public int SlowBlockDelayMs { get; set; }

    /// <summary>The largest CDN body rate, in bytes per second (0 = unlimited).</summary>
    public long MaxBytesPerSecond { get; set; }

    public bool TakeVersionError() => Take(ref _versionErrors);

    public bool TakeDrop(string path) => Matches(path, DropPath) && Take(ref _dropTransfers);

    public bool TakeCorrupt(string path) => Matches(path, CorruptPath) && Take(ref _corruptTransfers);

    private static bool Matches(string path, string part) => part.Length == 0 || path.Contains(part, StringComparison.Ordinal);

    private static bool Take(ref int counter)
    {
        while (true)
        {
            var n = Volatile.Read(ref counter);
            if (n <= 0) return false;
            if (Interlocked.CompareExchange(ref counter, n - 1, n) == n) return true;
        }
    }
}
