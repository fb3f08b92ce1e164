using System.Collections;

namespace Wendmoor.Engine;

/// <summary>A running step task: a stack of enumerators (nested tasks run to their end before the
/// one that yielded them resumes) and what the top one waits for.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal double WaitUntilTime;

    internal Coroutine(IEnumerator root, Component? owner)
    {
        Stack.Push(root);
        Owner = owner;
    }

    public Component? Owner { get; }
    public bool IsDone { get; internal set; }

    /// <summary>The exception that ended the task, or null (still running, finished or stopped).</summary>
    public Exception? Failure { get; internal set; }

    /// <summary>The last value the root enumerator yielded (a bool result for dialogs, say).</summary>
    public object? LastValue { get; internal set; }
}
