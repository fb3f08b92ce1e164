using Wendmoor.NativeRuntime.Snapshots;

namespace Wendmoor.NativeRuntime.Downloads;

/// <summary>One download of a set of packages (the required set, or the optional set) with at
/// most <see cref="MaxWork"/> transfers at once. Progress is coalesced: at most one progress
/// callback waits in the main-thread queue at a time, and it reports the latest count. A stopped
/// run delivers nothing more.</summary>
internal sealed class DownloadRun
{
    private readonly List<SnapshotPackage> _packages;
    private readonly Func<SnapshotPackage, Action<long>, CancellationToken, Task<string?>> _ensure;
    private readonly Action<Action> _post;
    private int _next;
    private int _progressQueued;
    private string? _firstError;

    public DownloadRun(List<SnapshotPackage> packages, int maxWork, CancellationToken lifetime,
        Func<SnapshotPackage, Action<long>, CancellationToken, Task<string?>> ensure, Action<Action> post)
    {
        _packages = packages;
        MaxWork = Math.Clamp(maxWork, 1, 16);
        _ensure = ensure;
        _post = post;
        long total = 0;
        foreach (var p in packages) total += p.Size;
        Counter = new ProgressCounter(total);
        Cancel = CancellationTokenSource.CreateLinkedTokenSource(lifetime);
    }

    public int MaxWork { get; }
    public ProgressCounter Counter { get; }
    public CancellationTokenSource Cancel { get; }
    public bool Stopped { get; private set; }

    /// <summary>Ends when every transfer of the run has ended and its last callback was queued.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>Most transfers seen running at once (for tests of the limit).</summary>
    public int PeakWorkers => _peak;

    private int _running;
    private int _peak;

    public void Stop()
    {
        Stopped = true;
        Cancel.Cancel();
    }

    /// <summary>Runs the downloads; calls <paramref name="progress"/> with (cur, total) and then
    /// exactly one of <paramref name="done"/> or <paramref name="failed"/>, each through the
    /// main-thread queue, unless the run was stopped.</summary>
    public void Start(Action<ulong, ulong>? progress, Action done, Action<string> failed)
    {
        Completion = Task.Run(async () =>
        {
            var workers = new Task[Math.Min(MaxWork, Math.Max(_packages.Count, 1))];
            for (var i = 0; i < workers.Length; i++) workers[i] = WorkAsync(progress);
            await Task.WhenAll(workers).ConfigureAwait(false);
            var error = _firstError;
            _post(() =>
            {
                if (Stopped) return;
                if (error == null) done();
                else failed(error);
            });
        });
    }

    private async Task WorkAsync(Action<ulong, ulong>? progress)
    {
        while (!Cancel.IsCancellationRequested)
        {
            var i = Interlocked.Increment(ref _next) - 1;
            if (i >= _packages.Count) return;
            var running = Interlocked.Increment(ref _running);
            int peak;
            while ((peak = Volatile.Read(ref _peak)) < running && Interlocked.CompareExchange(ref _peak, running, peak) != peak) { }
            string? error;
            try
            {
                error = await _ensure(_packages[i], delta => Report(delta, progress), Cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                error = Stopped ? null : "the download was cancelled";
            }
            catch (Exception e)
            {
                error = $"download of {_packages[i].File} failed: {e.Message}";
            }
            finally
            {
                Interlocked.Decrement(ref _running);
            }
            if (error != null)
            {
                Interlocked.CompareExchange(ref _firstError, error, null);
                Cancel.Cancel();
                return;
            }
        }
    }

    private void Report(long delta, Action<ulong, ulong>? progress)
    {
        if (delta == 0) return;
        Counter.Add(delta);
        if (progress == null || Interlocked.Exchange(ref _progressQueued, 1) == 1) return;
        _post(() =>
        {
            Volatile.Write(ref _progressQueued, 0);
            if (!Stopped) progress((ulong)Counter.Reported, (ulong)Counter.Total);
        });
    }
}
