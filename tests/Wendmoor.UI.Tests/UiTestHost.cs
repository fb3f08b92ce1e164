/*
 * Gives a test its own engine and UI and drives them by hand: time moves only when Frames, Press,
 * Move or Release runs a frame. The constructor clears the static UI state before it starts the
 * engine, and Dispose must run before the next host is made.
 */
using System.Numerics;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.UI.Tests;

/// <summary>A headless engine (750 × 1334 screen, 60 frames a second on a virtual clock) with a
/// fresh UI; collects error lines.</summary>
public sealed class UiTestHost : IDisposable
{
    public readonly List<string> Errors = new();

    public UiTestHost(int width = 750, int height = 1334)
    {
        UiConfig.Reset();
        FontManager.Clear();
        UiPackage.RemoveAllPackages();
        Clock = new VirtualFrameClock(1.0 / 60);
        Backend = new HeadlessBackend(width, height);
        Host = new EngineHost(Backend, Clock);
        // Subscribed before UiRoot.inst is first read here, so errors logged while the root is set
        // up are collected too.
        Application.logMessageReceived += OnLog;
        Root = UiRoot.inst;
    }

    public VirtualFrameClock Clock { get; }
    public HeadlessBackend Backend { get; }
    public EngineHost Host { get; }
    public UiRoot Root { get; }

    private void OnLog(string msg, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) Errors.Add(msg);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>A tap (press in one frame, release in the next) at a top-left screen point.</summary>
    public void Tap(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    public void Press(float x, float y, int finger = 0)
    {
        // Touches count y from the bottom: on a 1334 high screen, y = 100 becomes 1234.
        Input.InjectTouch(finger, new Vector2(x, Backend.ScreenHeight - y), Vector2.Zero, TouchPhase.Began);
        Host.RunFrame();
    }

    public void Move(float x, float y, int finger = 0)
    {
        Input.InjectTouch(finger, new Vector2(x, Backend.ScreenHeight - y), Vector2.Zero, TouchPhase.Moved);
        Host.RunFrame();
    }

    public void Release(float x, float y, int finger = 0)
    {
        Input.InjectTouch(finger, new Vector2(x, Backend.ScreenHeight - y), Vector2.Zero, TouchPhase.Ended);
        Host.RunFrame();
    }

    public void Dispose()
    {
        // The event is static: a host left subscribed would stay alive and collect later tests'
        // errors.
        Application.logMessageReceived -= OnLog;
        UiPackage.RemoveAllPackages();
        Host.Dispose();
    }
}

/// <summary>
/// Tests here share static state, so they must not run in parallel.
/// </summary>
[CollectionDefinition("ui", DisableParallelization = true)]
public sealed class UiCollection { }
