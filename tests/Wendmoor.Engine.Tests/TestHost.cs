/*
 * Joins a headless backend and a virtual clock into one engine host that tests step by whole
 * frames, and defines the "engine" collection, whose classes xUnit does not run in parallel with
 * other collections.
 */
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.Engine.Tests;

/// <summary>A headless host on a virtual clock; disposed at the end of each test.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(double frameSeconds = 1.0 / 60)
    {
        Clock = new VirtualFrameClock(frameSeconds);
        Backend = new HeadlessBackend();
        Host = new EngineHost(Backend, Clock);
    }

    public VirtualFrameClock Clock { get; }
    public HeadlessBackend Backend { get; }
    public EngineHost Host { get; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    public void Dispose() => Host.Dispose();
}

[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }
