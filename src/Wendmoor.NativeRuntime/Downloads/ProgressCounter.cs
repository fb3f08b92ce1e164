namespace Wendmoor.NativeRuntime.Downloads;

/// <summary>Bytes fetched by a run, safe to add to from many transfers. Bytes thrown away (a
/// restarted or refetched file) are taken off the raw count, but <see cref="Reported"/> never goes
/// down, so the progress a caller sees only rises.</summary>
internal sealed class ProgressCounter
{
    private long _raw;
    private long _reported;

    public ProgressCounter(long total) => Total = total;

    public long Total { get; }

    public long Reported => Interlocked.Read(ref _reported);

    public void Add(long delta)
    {
        var raw = Interlocked.Add(ref _raw, delta);
        var clamped = Math.Min(raw, Total);
        long seen;
        while ((seen = Interlocked.Read(ref _reported)) < clamped)
            if (Interlocked.CompareExchange(ref _reported, clamped, seen) == seen) break;
    }
}
