namespace Wendmoor.Engine;

/// <summary>An engine operation that finishes later (a web request, an asset or bundle load).
/// A step task that yields it resumes once <see cref="isDone"/> is true.</summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public bool isDone { get; private set; }
    public float progress { get; protected set; }
    public int priority { get; set; }

    /// <summary>Called once when the operation is done (at once when it already is).</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and runs the completion handlers (call on the main thread).</summary>
    protected internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}
