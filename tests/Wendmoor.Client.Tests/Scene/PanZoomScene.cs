using System.Numerics;
using GameLib;
using GameLib.UI;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Scene;

/// <summary>A 450 × 800 headless screen, the orthographic "Scene Camera" (size 4: the view is
/// 4.5 × 8 world units, 0.01 unit a pixel) and a 10 × 10 scene root with the pan-zoom component.
/// Touches are injected one frame at a time.</summary>
internal sealed class PanZoomScene : IDisposable
{
    public PanZoomScene()
    {
        Host = new TestWorld();
        var camGo = new GameObject("Scene Camera");
        camGo.transform.position = new Vector3(0, 0, -10);
        Camera = camGo.AddComponent<Camera>();
        Camera.orthographicSize = 4;
        camGo.AddComponent<TiledCamera>();
        Root = new GameObject("SceneRoot");
        Zoom = Root.AddComponent<SpritePinchZoomMove2D>();
        Host.Frames(1);
    }

    public TestWorld Host { get; }
    public Camera Camera { get; }
    public GameObject Root { get; }
    public SpritePinchZoomMove2D Zoom { get; }
    public Vector3 Position => Root.transform.position;

    public List<string> Events { get; } = new();

    /// <summary>Sets up the scene and records every callback in <see cref="Events"/>.</summary>
    public PanZoomScene Init(float width = 10, float height = 10, bool allowOutside = false)
    {
        Zoom.Init(1, 5, 1, new Rect(-width / 2, height / 2, width, height), allowOutside);
        Zoom.AddOnClickEvent(p => Events.Add($"click {p.X:0.##},{p.Y:0.##}"));
        Zoom.AddTouchBeginEvent(p => Events.Add($"begin {p.X:0.##},{p.Y:0.##}"));
        Zoom.AddTouchEndEvent(p => Events.Add($"end {p.X:0.##},{p.Y:0.##}"));
        Zoom.SetSceneScrollStopCallBack(() => Events.Add("rest"));
        Zoom.SetScrollCallback(0, 0.2f, 0.135f, 0.01f, 1, 1, 100, () => Events.Add("zoom"));
        return this;
    }

    public void Touch(TouchPhase phase, float x, float y = 400, float dx = 0, float dy = 0)
    {
        Input.InjectTouch(0, new Vector2(x, y), new Vector2(dx, dy), phase);
        Host.Frames(1);
    }

    /// <summary>One finger down at <paramref name="xs"/>[0], moved through the rest, lifted at the last.</summary>
    public void Drag(params float[] xs)
    {
        Touch(TouchPhase.Began, xs[0]);
        for (int i = 1; i < xs.Length - 1; i++) Touch(TouchPhase.Moved, xs[i], 400, xs[i] - xs[i - 1]);
        Touch(TouchPhase.Ended, xs[^1]);
    }

    /// <summary>Two fingers on the line y = 400 moving from (a0, b0) to (a1, b1) in one frame.</summary>
    public void Pinch(float a0, float b0, float a1, float b1, TouchPhase phase = TouchPhase.Moved)
    {
        Input.InjectTouch(0, new Vector2(a1, 400), new Vector2(a1 - a0, 0), phase);
        Input.InjectTouch(1, new Vector2(b1, 400), new Vector2(b1 - b0, 0), phase);
        Host.Frames(1);
    }

    public void Dispose() => Host.Dispose();
}
