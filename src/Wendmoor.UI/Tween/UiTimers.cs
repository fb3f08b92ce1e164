using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>Callbacks run by the UI every frame (<see cref="AddUpdate"/>) or every so many seconds
/// (<see cref="Add"/>). <see cref="Update"/> runs what is due once; the stage calls it every frame,
/// and callers may call it themselves (a reload flushes pending timers that way).
/// Timers added during an update first run in the next one.</summary>
public sealed class UiTimers
{
    public static readonly UiTimers inst = new();

    private sealed class Entry
    {
        public Action callback = null!;
        public float interval;
        public int repeat;
        public float elapsed;
        public bool removed;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _added = new();
    private bool _updating;

    internal static void ResetProcessState()
    {
        inst._entries.Clear();
        inst._added.Clear();
    }

    public int count
    {
        get
        {
            int n = 0;
            foreach (var e in _entries) if (!e.removed) n++;
            foreach (var e in _added) if (!e.removed) n++;
            return n;
        }
    }

    /// <summary>Calls <paramref name="callback"/> every <paramref name="interval"/> seconds,
    /// <paramref name="repeat"/> times (0 = until removed).</summary>
    public void Add(float interval, int repeat, Action callback)
    {
        Remove(callback);
        _added.Add(new Entry { callback = callback, interval = Math.Max(0, interval), repeat = repeat });
    }

    /// <summary>Calls <paramref name="callback"/> every frame until removed.</summary>
    public void AddUpdate(Action callback) => Add(0, 0, callback);

    public void CallLater(Action callback) => Add(0, 1, callback);

    public bool Exists(Action callback)
    {
        foreach (var e in _entries) if (!e.removed && e.callback == callback) return true;
        foreach (var e in _added) if (!e.removed && e.callback == callback) return true;
        return false;
    }

    public void Remove(Action callback)
    {
        foreach (var e in _entries) if (e.callback == callback) e.removed = true;
        for (int i = _added.Count - 1; i >= 0; i--) if (_added[i].callback == callback) _added.RemoveAt(i);
    }

    public void Clear()
    {
        foreach (var e in _entries) e.removed = true;
        _added.Clear();
    }

    /// <summary>Runs every due timer once, advancing them by this frame's time.</summary>
    public void Update()
    {
        if (_updating) return;
        _updating = true;
        try
        {
            if (_added.Count > 0)
            {
                _entries.AddRange(_added);
                _added.Clear();
            }
            float dt = Time.deltaTime;
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.removed) continue;
                e.elapsed += dt;
                if (e.interval > 0 && e.elapsed < e.interval) continue;
                e.elapsed = e.interval > 0 ? e.elapsed - e.interval : 0;
                if (e.repeat > 0 && --e.repeat == 0) e.removed = true;
                try { e.callback(); }
                catch (Exception ex) { Debug.LogException(ex); }
            }
            _entries.RemoveAll(static e => e.removed);
        }
        finally { _updating = false; }
    }
}
