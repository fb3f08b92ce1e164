using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.Client.Tests.Data;

/// <summary>A headless host on a virtual clock for the frame-driven data tests.</summary>
internal sealed class DataHost : IDisposable
{
    public DataHost(double frameSeconds = 0.1)
    {
        Clock = new VirtualFrameClock(frameSeconds);
        Host = new EngineHost(new HeadlessBackend(), Clock);
    }

    public VirtualFrameClock Clock { get; }
    public EngineHost Host { get; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (real I/O may take a while).</summary>
    public bool FramesUntil(Func<bool> done, int maxMilliseconds = 10_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(maxMilliseconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            Host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Tests that run an engine host (its time and scene are process-wide) run one at a time.</summary>
[CollectionDefinition("data-engine", DisableParallelization = true)]
public sealed class DataEngineCollection
{
}
