/*
 * Builds the engine host on a clock the tests own and listens to the static Application log event,
 * so tests can step frames and then look through Lines or Errors.
 */
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.Client.Tests;

/// <summary>A headless engine host on a virtual clock that records every engine log line.</summary>
public sealed class HostFixture : IDisposable
{
    public HostFixture(double frameSeconds = 1.0 / 60)
    {
        Clock = new VirtualFrameClock(frameSeconds);
        Host = new EngineHost(new HeadlessBackend(), Clock);
        // Log lines can arrive from other threads, so adding takes a lock on the list.
        Application.logMessageReceived += (m, _, t) => { lock (Lines) Lines.Add((t, m)); };
    }

    public VirtualFrameClock Clock { get; }
    public EngineHost Host { get; }
    public List<(LogType Type, string Text)> Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Log capture depends on process-wide state, so classes in this collection must not run beside
/// others.
/// </summary>
[CollectionDefinition("host", DisableParallelization = true)]
public sealed class HostCollection { }
