using System.Collections.Concurrent;
using Wendmoor.Engine;

namespace Wendmoor.NativeRuntime.Runtime;

/// <summary>Callbacks waiting for the next <c>Vorn_OnFrame</c>. Any thread may post; only the frame
/// hook runs them. A callback posted while the queue drains waits for the next frame, so a callback
/// never runs inside the call that started its operation.</summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private int _generation;

    public int Count => _pending.Count;

    /// <summary>The generation a callback belongs to; a discard starts a new one and drops the
    /// callbacks of the old.</summary>
    public int Generation => Volatile.Read(ref _generation);

    public void Post(Action callback)
    {
        _pending.Enqueue(callback);
        // A frame loop that waits for work of other threads starts the frame that runs it.
        EngineHost.CurrentOrNull?.Wake();
    }

    /// <summary>Posts <paramref name="callback"/> unless the runtime was discarded since
    /// <paramref name="generation"/> was read.</summary>
    public void Post(int generation, Action callback)
    {
        Post(() =>
        {
            if (generation == Generation) callback();
        });
    }

    public int Drain()
    {
        var n = _pending.Count;
        var ran = 0;
        while (ran < n && _pending.TryDequeue(out var callback))
        {
            ran++;
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Debug.LogError("native callback failed: " + e.Message);
                Debug.LogException(e);
            }
        }
        return ran;
    }

    /// <summary>Drops everything queued and invalidates callbacks still being prepared.</summary>
    public void Clear()
    {
        Interlocked.Increment(ref _generation);
        _pending.Clear();
    }
}
