using System.Diagnostics;
using Wendmoor.Engine;

namespace Wendmoor.TestSupport;

/// <summary>The one way a test waits for something that happens on another thread (HTTP, sockets,
/// the package disk): run a step (a frame), check, and between steps block until work is posted to
/// the main thread (or a few milliseconds pass, for work that lands elsewhere). A condition that
/// does not come true within the limit fails the test with what it waited for.</summary>
public static class Wait
{
    /// <summary>Real time a wait may take by default; generous, since the machine may be busy.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan Nap = TimeSpan.FromMilliseconds(5);

    /// <summary>Runs <paramref name="step"/> until <paramref name="done"/> holds; throws
    /// <see cref="TimeoutException"/> naming <paramref name="what"/> after <paramref name="limit"/>
    /// of real time or <paramref name="maxSteps"/> steps (0: no step limit). <paramref name="context"/>
    /// adds to the failure text what the test saw meanwhile (the log's errors, say).</summary>
    public static void Until(Func<bool> done, Action step, string what, TimeSpan? limit = null,
        int maxSteps = 0, Func<string>? context = null)
    {
        var max = limit ?? DefaultLimit;
        var clock = Stopwatch.StartNew();
        int steps = 0;
        while (!done())
        {
            if (clock.Elapsed > max) throw Failure($"timed out after {max.TotalSeconds:0.#} s waiting for {what}", context);
            if (maxSteps > 0 && steps >= maxSteps) throw Failure($"{what}: not within {maxSteps} frames", context);
            step();
            steps++;
            if (done()) return;
            var host = EngineHost.CurrentOrNull;
            if (host != null) host.WaitForPosted(Nap);
            else Thread.Sleep(Nap);
        }
    }

    /// <summary>Runs <paramref name="step"/> <paramref name="count"/> times with the same pause
    /// for other threads' work between steps: for a test that must give in-flight I/O the chance
    /// to (wrongly) arrive.</summary>
    public static void Steps(int count, Action step)
    {
        for (int i = 0; i < count; i++)
        {
            step();
            var host = EngineHost.CurrentOrNull;
            if (host != null) host.WaitForPosted(Nap);
            else Thread.Sleep(Nap);
        }
    }

    private static TimeoutException Failure(string text, Func<string>? context)
    {
        string more = context?.Invoke() ?? "";
        return new TimeoutException(more.Length == 0 ? text : text + "; " + more);
    }
}
