using System.Numerics;
using Wendmoor.Engine;
using Wendmoor.UI;

namespace GameLib;

/// <summary>How one UI object follows: its scale when it was added, its offset from the followed
/// object (scaled by the object's y scale), whether it keeps the signs of its own scale, and the UI
/// position of the world origin when it was added.</summary>
public sealed class OriData
{
    public Vector3 OriPos;
    public Vector2 OriScale;
    public Vector2 OriDeltaPos;
    public bool OriIsKeepScaleSign;
}

/// <summary>Makes UI objects (labels, bubbles, markers) follow this scene object on the screen:
/// after all updates of a frame in which the object moved or was rescaled, each follower goes to
/// the object's point in UI coordinates and takes the object's scale times its own original one.</summary>
public sealed class SceneFollower : Component
{
    [NotInTemplate]
    public Dictionary<UiObject, OriData> obj2OriPos = new();
    public Vector3 oldPosition;
    public Vector3 oldScale;

    private bool _dirty;
    private bool _warnedNoCamera;

    public void AddFollower(UiObject obj) => AddFollower(obj, false, Vector2.Zero);

    public void AddFollower(UiObject obj, bool isKeepScaleSign, Vector2 deltaPos)
    {
        if (obj == null || obj2OriPos.ContainsKey(obj)) return;
        obj2OriPos[obj] = new OriData
        {
            OriScale = obj.scale,
            OriDeltaPos = deltaPos,
            OriIsKeepScaleSign = isKeepScaleSign,
            OriPos = UiPoint(Vector3.Zero, out var origin) ? new Vector3(origin, 0) : Vector3.Zero,
        };
        // Placed by the next update even when the object stands still.
        _dirty = true;
    }

    public void RemoveFollower(UiObject obj)
    {
        if (obj != null) obj2OriPos.Remove(obj);
    }

    /// <summary>Places every follower at the object's current UI point and scale.</summary>
    public void ForceUpdate()
    {
        _dirty = false;
        var t = transform;
        oldPosition = t.position;
        oldScale = t.localScale;
        var s = oldScale;
        if (!UiPoint(oldPosition, out var p)) return;
        foreach (var (obj, ori) in obj2OriPos)
        {
            if (obj.isDisposed) continue;
            var delta = ori.OriDeltaPos;
            if (delta.LengthSquared() >= 1e-10f) obj.SetXY(p.X + s.Y * delta.X, p.Y + s.Y * delta.Y);
            else obj.SetXY(p.X, p.Y);
            float ox = obj.scaleX, oy = obj.scaleY;
            float nx = s.X * ori.OriScale.X, ny = s.Y * ori.OriScale.Y;
            if (ori.OriIsKeepScaleSign)
            {
                nx = ox >= 0 ? MathF.Abs(nx) : -MathF.Abs(nx);
                ny = oy >= 0 ? MathF.Abs(ny) : -MathF.Abs(ny);
            }
            obj.SetScale(nx, ny);
        }
    }

    protected override void LateUpdate()
    {
        var t = transform;
        if (_dirty || t.position != oldPosition || t.localScale != oldScale) ForceUpdate();
    }

    /// <summary>The UI-root point of a world point seen by the main scene camera; false without one.</summary>
    private bool UiPoint(Vector3 world, out Vector2 point)
    {
        var cam = TiledCamera.main;
        if (!IsAlive(cam))
        {
            if (!_warnedNoCamera) Debug.LogError($"SceneFollower {name}: there is no main scene camera to follow through");
            _warnedNoCamera = true;
            point = default;
            return false;
        }
        _warnedNoCamera = false;
        var screen = cam!.WorldToScreenPoint(world);
        point = UiRoot.inst.GlobalToLocal(new Vector2(screen.X, Screen.height - screen.Y));
        return true;
    }
}
