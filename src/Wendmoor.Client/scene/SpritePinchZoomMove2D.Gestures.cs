using System.Numerics;
using Wendmoor.Engine;

namespace GameLib.UI;

public sealed partial class SpritePinchZoomMove2D
{
    /// <summary>Dispatches this frame's touches: two pinch, one drags by its phase, none ends a pinch.</summary>
    public void HandleTouch()
    {
        int n = Input.touchCount;
        if (n == 2)
        {
            PinchAndZoom();
        }
        else if (n == 1)
        {
            switch (Input.GetTouch(0).phase)
            {
                case TouchPhase.Began: OnBeginDrag(); break;
                case TouchPhase.Moved: OnDrag(); break;
                case TouchPhase.Ended: OnEndDrag(); break;
            }
        }
        else if (n == 0)
        {
            touchStart = false;
            isPinchAndZoom = false;
        }
    }

    public void OnBeginDrag()
    {
        if (Input.touchCount < 1) return;
        ClearSpeedTween();
        SetCurTFPosToTargetPos();
        IsDrag = true;
        var p = Point(Input.GetTouch(0).position);
        CurPointMouse = BeginDragPointMouse = LastPointMouse = LastLastPointMouse = p;
        onSceneTouchBegin?.Invoke(ScreenToLocal(p));
        if (IsFirstDrag && TargetTransform != null)
        {
            LastDragTargetPos = TargetTransform.position;
            IsFirstDrag = false;
        }
    }

    public void OnDrag()
    {
        if (isPinchAndZoom || !IsDrag || Input.touchCount != 1) return;
        CurPointMouse = Point(Input.GetTouch(0).position);
        if (canMove != 1) CurPointMouse = LastPointMouse;
        MoveDir = (CurPointMouse - LastPointMouse) * moveSensitivity;
        // Below the threshold the last point stays, so small steps add up until they pass it.
        if (DragJk && IsBelowDragThreshold(MoveDir.X, MoveDir.Y)) return;
        if (AlawysDragJk) DragJk = false;
        LastMoveTargetPos = MoveTargetPos;
        CalNewTargetPos();
        LastLastPointMouse = LastPointMouse;
        LastPointMouse = CurPointMouse;
        isTargetDirty = true;
        PlaceAtTarget();
        CheckMoveNotify();
    }

    public void OnEndDrag()
    {
        if (!IsDrag) return;
        if (isPinchAndZoom)
        {
            // Lifting one finger of a pinch: no pan, and the drag stays marked in progress.
            isPinchAndZoom = false;
            return;
        }
        if (Input.touchCount > 0) CurPointMouse = Point(Input.GetTouch(0).position);
        if (canMove != 1) CurPointMouse = BeginDragPointMouse;
        float dx = CurPointMouse.X - BeginDragPointMouse.X, dy = CurPointMouse.Y - BeginDragPointMouse.Y;
        if (IsBelowDragThreshold(dx, dy))
        {
            onSceneClick?.Invoke(ScreenToLocal(LastPointMouse));
        }
        else
        {
            Release();
        }
        DragJk = true;
        if (onSceneTouchEnd != null) onSceneTouchEnd(ScreenToLocal(LastPointMouse));
        IsDrag = false;
        LastPointMouse = LastLastPointMouse = BeginDragPointMouse = Vector3.Zero;
    }

    /// <summary>The last step of a drag, and the fling when that step was long enough. A last step
    /// that turns back on an axis (or repeats the previous one) is replaced by half of the previous
    /// step, so a finger that wobbles as it lifts does not throw the scene the wrong way.</summary>
    private void Release()
    {
        var prev = LastPointMouse - LastLastPointMouse;
        var cur = CurPointMouse - LastPointMouse;
        Vector3 step;
        if ((((int)prev.X ^ (int)cur.X) < 1) || (((int)prev.Y ^ (int)cur.Y) < 1))
        {
            step = prev / 2;
            CurPointMouse = LastPointMouse;
            LastPointMouse = LastLastPointMouse;
        }
        else
        {
            step = cur;
        }
        MoveDir = step * moveSensitivity;
        var before = MoveTargetPos;
        CalNewTargetPos();
        PlaceAtTarget();
        var moved = MoveTargetPos - before;
        float length = new Vector2(moved.X, moved.Y).Length();
        if (isInertiaActiv && length > inertiaActivDis)
        {
            float dt = Time.unscaledDeltaTime;
            float v = dt > 0 ? length / dt * initSpeedRate : 0;
            if (v > 0)
            {
                float blended = curSpeed + Math.Clamp(10 * dt, 0f, 1f) * (v - curSpeed);
                if (blended > 0)
                {
                    curSpeed = MathF.Min(blended, maxInitSpeed);
                    inertiaDir = Normalized(moved);
                }
            }
        }
        isTargetDirty = true;
    }

    /// <summary>One frame of a two-finger pinch: the pivot is fixed at the first frame, then the
    /// change of distance between the fingers zooms about it.</summary>
    public void PinchAndZoom()
    {
        if (!isAllowScale || Input.touchCount < 2) return;
        isPinchAndZoom = true;
        ClearSpeedTween();
        SetCurTFPosToTargetPos();
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        if (!touchStart)
        {
            touchStart = true;
            TouchCenterPos = (t0.position + t1.position) / 2;
        }
        float now = Vector2.Distance(t0.position, t1.position);
        float before = Vector2.Distance(t0.position - t0.deltaPosition, t1.position - t1.deltaPosition);
        OnPinchAndZoom((now - before) * scrollRate);
    }

    /// <summary>Scales the scene by (1 + <see cref="MouseWheelSensitivity"/> × d) within the zoom
    /// limits, keeping the scene point under <see cref="TouchCenterPos"/> where it is.</summary>
    private void OnPinchAndZoom(float d)
    {
        var t = TargetTransform;
        if (t == null) return;
        float s = t.localScale.X;
        float zoom = Math.Clamp(s * (MouseWheelSensitivity * d + 1), MinZoom, MaxZoom);
        CurSpriteLocalScaleX = zoom;
        float delta = MathF.Abs(zoom - s);
        if (delta <= float.Epsilon || s == 0)
        {
            CurSpriteLocalScaleX = s;
            return;
        }
        var w = ScreenToWorldPoint(TouchCenterPos.X, TouchCenterPos.Y);
        var local = t.InverseTransformPoint(w);
        var landed = t.TransformPoint(local * zoom / s);
        curCenterPos = MoveTargetPos + (w - landed) + offsetCenter * zoom;
        t.localScale = new Vector3(zoom, zoom, zoom);
        TargetFromCenter();
        PlaceAtTarget();
        isTargetDirty = true;
        if (onSceneScroll != null && delta >= scrollNotifyDistance) onSceneScroll();
    }

    /// <summary>True when a step of (dx, dy) pixels is shorter than <see cref="MinMoveDelta"/>
    /// pixels at 96 dpi, measured in inches on this screen.</summary>
    private bool IsBelowDragThreshold(float dx, float dy) =>
        (dx * dx + dy * dy) / dpiPower < MinMoveDelta * MinMoveDelta / defDpiPower;

    private static Vector3 Point(Vector2 p) => new(p.X, p.Y, 0);

    private void PlaceAtTarget()
    {
        if (TargetTransform != null) TargetTransform.position = new Vector3(MoveTargetPos.X, MoveTargetPos.Y, 0);
    }

    /// <summary>The scene-local point under a screen point.</summary>
    private Vector3 ScreenToLocal(Vector3 screen)
    {
        if (PinchZoomCamera == null || TargetTransform == null) return Vector3.Zero;
        return TargetTransform.InverseTransformPoint(ScreenToWorldPoint(screen.X, screen.Y));
    }
}
