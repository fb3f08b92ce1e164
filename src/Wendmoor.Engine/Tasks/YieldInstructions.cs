namespace Wendmoor.Engine;

/// <summary>Base of the objects a step task may yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits the given seconds of unscaled (real) time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits one frame like yielding null, for a task whose next step is ready (not waiting
/// on the disk, the network or the player): the frame in between ends without waiting out the
/// display's frame time, so a sequence of such steps runs as fast as its frames can be drawn.
/// A task that polls for something another thread or the player does yields null instead, and
/// those frames stay paced.</summary>
public sealed class ReadyNextFrame : YieldInstruction
{
    [NoReset("a marker without state")]
    public static readonly ReadyNextFrame Instance = new();
    private ReadyNextFrame() { }
}

/// <summary>Resumes after the frame's drawing, before it is presented.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>A wait whose end the yielder decides: the task resumes once <see cref="keepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits until a condition holds.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public override bool keepWaiting => !_condition();
}
