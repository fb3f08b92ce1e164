using Wendmoor.Engine;

namespace UtilityTool;

/// <summary>Polls the loaders in progress once a frame (at most 255 at a time, the rest wait in
/// arrival order) and runs queued actions under a per-frame time budget. Lives on the scene object
/// "AsyncLoader", kept across scene loads, created on first access.</summary>
public sealed class AsyncLoader : Component
{
    public static int MAX_LOAD_COUNT = 256;
    private static AsyncLoader? inst_;

    internal static void ResetProcessState()
    {
        MAX_LOAD_COUNT = 256;
        inst_ = null;
    }

    /// <summary>Per-frame budget of queued actions, in milliseconds.</summary>
    public int maxCostInterval = 5;
    private readonly Queue<IAsync> pendings = new();
    private IAsync?[] loadings = new IAsync?[MAX_LOAD_COUNT];
    private readonly Queue<Action> todoList = new();

    public static AsyncLoader Inst
    {
        get
        {
            if (!IsAlive(inst_))
            {
                var go = new GameObject("AsyncLoader");
                GameObject.DontDestroyOnLoad(go);
                inst_ = go.AddComponent<AsyncLoader>();
            }
            return inst_!;
        }
    }

    /// <summary>Items waiting for a slot.</summary>
    public int PendingCount => pendings.Count;

    /// <summary>Items in progress.</summary>
    public int LoadingCount
    {
        get
        {
            var n = 0;
            for (var i = 1; i < loadings.Length; i++) if (loadings[i] != null) n++;
            return n;
        }
    }

    public void StartAsync(IAsync async) => pendings.Enqueue(async);

    public void DoSimpleCheckTimeAction(Action todo) => todoList.Enqueue(todo);

    /// <summary>Local wall-clock time in whole milliseconds.</summary>
    public static long GetMs() => DateTime.Now.Ticks / 10000;

    protected override void Update() => UpdateAysnc(true);

    public void UpdateAysnc(bool recusiveUpdate)
    {
        if (loadings.Length != MAX_LOAD_COUNT) Array.Resize(ref loadings, MAX_LOAD_COUNT);
        var finished = PollPass();
        if (!recusiveUpdate) return;
        RunActions();
        if (finished) PollPass();
    }

    private bool PollPass()
    {
        var finished = false;
        for (var i = 1; i < loadings.Length; i++)
        {
            var item = loadings[i];
            if (item != null)
            {
                if (!item.IsDone()) continue;
                loadings[i] = pendings.Count > 0 ? pendings.Dequeue() : null;
                finished = true;
            }
            else if (pendings.Count > 0)
            {
                var next = pendings.Dequeue();
                if (next.IsDone()) finished = true;
                else loadings[i] = next;
            }
        }
        return finished;
    }

    private void RunActions()
    {
        // Only the actions queued before this round began run now; any they queue wait a frame.
        var n = todoList.Count;
        long spent = 0;
        for (var i = 0; i < n && spent <= maxCostInterval; i++)
        {
            var action = todoList.Dequeue();
            var start = GetMs();
            action();
            spent += GetMs() - start;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst_, this)) inst_ = null;
    }
}
