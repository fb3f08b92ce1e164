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
    /// "/res/" (empty = every file).</summary>
    public string FaultPath { get; set; } = "";

    /// <summary>A pause after every 64 KB block of a CDN body, in milliseconds (0 = none).</summary>
    public int SlowBlockDelayMs { get; set; }

    /// <summary>The largest CDN body rate, in bytes per second (0 = unlimited).</summary>
    public long MaxBytesPerSecond { get; set; }

    public bool TakeVersionError() => Take(ref _versionErrors);

    public bool TakeDrop(string path) => Matches(path) && Take(ref _dropTransfers);

    public bool TakeCorrupt(string path) => Matches(path) && Take(ref _corruptTransfers);

    private bool Matches(string path) => FaultPath.Length == 0 || path.Contains(FaultPath, StringComparison.Ordinal);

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
