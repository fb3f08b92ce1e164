using System.Runtime.InteropServices;

namespace Wendmoor.Desktop;

/// <summary>Turns SIGINT (Ctrl+C), SIGTERM and SIGQUIT into a quit request that the frame loop
/// answers with the quit sequence. A second signal, or a quit that has not ended the process
/// within <see cref="Grace"/> (2 s unless the settings say otherwise), ends the process at once,
/// so a stuck frame (a script in an endless loop) cannot keep it alive.</summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>How long the quit sequence may take after the first signal.</summary>
    public TimeSpan Grace { get; }

    private readonly PosixSignalRegistration[] _registrations;
    private volatile string? _signal;
    private int _count;
    private Timer? _deadline;

    public QuitSignals(TimeSpan grace)
    {
        Grace = grace;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGQUIT, OnSignal),
        ];
    }

    /// <summary>The name of the signal that asked to quit, or null.</summary>
    public string? Requested => _signal;

    /// <summary>Asks the frame loop to quit (called on the signal's thread; must be thread-safe).
    /// Set once the loop exists; a signal that came earlier asks at once.</summary>
    public Action? Quit
    {
        get => _quit;
        set
        {
            _quit = value;
            if (_signal != null) value?.Invoke();
        }
    }

    private volatile Action? _quit;

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _count) > 1)
        {
            // Asked twice: the default action ends the process now.
            Console.Error.WriteLine("[warning] quitting at once");
            context.Cancel = false;
            return;
        }
        context.Cancel = true;
        _signal = context.Signal.ToString();
        Console.Error.WriteLine($"[info] {_signal}: quitting");
        _quit?.Invoke();
        _deadline = new Timer(static state =>
        {
            Console.Error.WriteLine($"[warning] the quit did not finish within {((TimeSpan)state!).TotalSeconds:0.###} s; exiting");
            Environment.Exit(1);
        }, Grace, Grace, Timeout.InfiniteTimeSpan);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _deadline?.Dispose();
    }
}
