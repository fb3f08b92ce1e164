using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.TestSupport;

/// <summary>The world a frame-driven test runs in: a headless engine host on a virtual clock,
/// every engine log line recorded, and the process-wide state of every registered area reset
/// when the world goes (see <see cref="AddReset"/>), so the next test starts from a clean slate.
/// State a test sets up before making its world (configuration, folders) stays.</summary>
public sealed class TestWorld : IDisposable
{
    private static readonly List<Action> s_resets = new();
    private readonly Application.LogCallback _onLog;

    /// <param name="frameSeconds">Virtual time every frame advances; 0 leaves time to <see cref="Advance"/>.</param>
    public TestWorld(double frameSeconds = 1.0 / 60, int width = 450, int height = 800)
    {
        Clock = new VirtualFrameClock(frameSeconds);
        Backend = new HeadlessBackend(width, height);
        Host = new EngineHost(Backend, Clock);
        Driver = new FrameDriver(Host);
        _onLog = (m, _, t) => { lock (Lines) Lines.Add((t, m)); };
        Application.logMessageReceived += _onLog;
    }

    public VirtualFrameClock Clock { get; }
    public HeadlessBackend Backend { get; }
    public EngineHost Host { get; }

    /// <summary>Runs the frames, as the program's own loop does.</summary>
    public FrameDriver Driver { get; }

    /// <summary>Every engine log line since the world was made (any thread may add).</summary>
    public List<(LogType Type, string Text)> Lines { get; } = new();

    public IEnumerable<string> Errors
    {
        get
        {
            lock (Lines) return Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text).ToList();
        }
    }

    /// <summary>How many log lines contain <paramref name="part"/>.</summary>
    public int Count(string part)
    {
        lock (Lines) return Lines.Count(l => l.Text.Contains(part, StringComparison.Ordinal));
    }

    public void Frames(int n) => Driver.Frames(n);

    /// <summary>Moves virtual time by <paramref name="seconds"/> in frames of <paramref name="step"/> seconds.</summary>
    public void Advance(double seconds, double step = 0.25)
    {
        for (double t = 0; t < seconds; t += step)
        {
            Clock.Advance(step);
            Host.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (<see cref="FrameDriver.Until"/>:
    /// between frames it waits for other threads' work); a failure fails the test, listing the
    /// error lines logged meanwhile.</summary>
    public void RunUntil(Func<bool> done, string what = "the condition", TimeSpan? limit = null, int maxFrames = 0)
    {
        var max = limit ?? Wait.DefaultLimit;
        if (Driver.Until(done, max, maxFrames)) return;
        string more = ErrorText();
        string text = maxFrames > 0 ? $"{what}: not within {maxFrames} frames or {max.TotalSeconds:0.#} s" : $"timed out after {max.TotalSeconds:0.#} s waiting for {what}";
        throw new TimeoutException(more.Length == 0 ? text : text + "; " + more);
    }

    /// <summary>The error lines logged so far, joined for a failure message.</summary>
    public string ErrorText()
    {
        var errors = Errors.ToList();
        return errors.Count == 0 ? "" : "errors: " + string.Join(" | ", errors);
    }

    /// <summary>Registers the reset of an area's process-wide state (its static fields), run
    /// when every world is disposed. Test projects register theirs once, from a module initialiser.</summary>
    public static void AddReset(Action reset)
    {
        lock (s_resets) s_resets.Add(reset);
    }

    /// <summary>Registers <paramref name="assembly"/>'s own reset of its process-wide state: the
    /// static <c>Reset()</c> of its internal <c>ProcessState</c> class, which calls every class's
    /// <c>ResetProcessState()</c>. Found by reflection once, when a test project registers it.</summary>
    public static void AddProcessStateReset(System.Reflection.Assembly assembly)
    {
        var reset = assembly.GetTypes().SingleOrDefault(t => t.Name == "ProcessState" && t.IsAbstract && t.IsSealed)
            ?.GetMethod("Reset", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{assembly.GetName().Name} has no ProcessState.Reset()");
        AddReset(reset.CreateDelegate<Action>());
    }

    /// <summary>Runs every registered reset now, as disposing a world does (for hosts of their own).</summary>
    public static void ResetProcessState() => ResetAll();

    private static void ResetAll()
    {
        Action[] resets;
        lock (s_resets) resets = s_resets.ToArray();
        foreach (var reset in resets) reset();
    }

    public void Dispose()
    {
        Application.logMessageReceived -= _onLog;
        Host.Dispose();
        ResetAll();
    }
}
