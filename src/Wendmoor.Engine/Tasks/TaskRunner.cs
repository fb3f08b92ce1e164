using System.Collections;

namespace Wendmoor.Engine;

/// <summary>Runs step tasks. A new task runs at once up to its first yield; then the frame loop
/// resumes every waiting task once a frame (<see cref="Resume"/>) and end-of-frame waits after drawing.</summary>
public sealed class TaskRunner
{
    private readonly List<Coroutine> _tasks = new();
    private readonly List<Coroutine> _scratch = new();
    private readonly EngineHost _host;

    internal TaskRunner(EngineHost host) => _host = host;

    public int Count => _tasks.Count;

    public Coroutine Start(IEnumerator routine, Component? owner)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(routine, owner);
        _tasks.Add(c);
        Step(c);
        return c;
    }

    public void Stop(Coroutine c)
    {
        c.IsDone = true;
        c.Stack.Clear();
    }

    public void StopAllOf(Component owner)
    {
        foreach (var c in _tasks)
            if (c.Owner == owner) Stop(c);
    }

    /// <summary>Resumes tasks whose wait is over; with <paramref name="endOfFrame"/> only those
    /// waiting for the end of the frame.</summary>
    internal void Resume(bool endOfFrame)
    {
        _scratch.Clear();
        _scratch.AddRange(_tasks);
        foreach (var c in _scratch)
        {
            if (c.IsDone) continue;
            if (c.Owner != null && (c.Owner.IsDestroyed || !c.Owner.gameObject.activeInHierarchy))
            {
                if (c.Owner.IsDestroyed) Stop(c);
                continue;
            }
            bool atEnd = c.Waiting is WaitForEndOfFrame;
            if (atEnd != endOfFrame) continue;
            if (!WaitOver(c)) continue;
            bool afterOperation = c.Waiting is AsyncOperation or Coroutine;
            Step(c);
            // While the boot waits on other threads, a task that ended or took an operation's
            // result may have set what another task polls for: the next frame goes on at once.
            if (_host.PacedByDriver && (afterOperation || c.IsDone)) _host.HurryFrame();
        }
        _tasks.RemoveAll(static t => t.IsDone);
    }

    private bool WaitOver(Coroutine c)
    {
        switch (c.Waiting)
        {
            case null: return true;
            case WaitForEndOfFrame: return true;
            case WaitForSeconds: return Time.timeAsDouble >= c.WaitUntilTime;
            case WaitForSecondsRealtime: return _host.Clock.Now >= c.WaitUntilTime;
            case AsyncOperation op: return op.isDone;
            case Coroutine other: return other.IsDone;
            case CustomYieldInstruction custom: return !custom.keepWaiting;
            default: return true;
        }
    }

    private void Step(Coroutine c)
    {
        c.Waiting = null;
        while (c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Stop(c);
                c.Failure = e;
                Debug.LogException(e);
                return;
            }
            if (!moved)
            {
                c.Stack.Pop();
                continue; // the enumerator that yielded it resumes in the same step
            }
            var y = top.Current;
            if (c.Stack.Count == 1) c.LastValue = y;
            switch (y)
            {
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    c.WaitUntilTime = Time.timeAsDouble + w.Seconds;
                    break;
                case WaitForSecondsRealtime r:
                    c.WaitUntilTime = _host.Clock.Now + r.Seconds;
                    break;
                case ReadyNextFrame:
                    _host.HurryFrame();
                    break;
            }
            c.Waiting = y;
            return;
        }
        c.IsDone = true;
    }
}
