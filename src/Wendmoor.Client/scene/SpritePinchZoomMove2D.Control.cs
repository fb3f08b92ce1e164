using System.Numerics;
using Wendmoor.Engine;

namespace GameLib.UI;

public sealed partial class SpritePinchZoomMove2D
{
    /// <summary>A zoom step of <see cref="scrollRate"/> × <paramref name="d"/> about <see cref="TouchCenterPos"/>.</summary>
    public void PinchAndZoomByDelta(float d) => OnPinchAndZoom(scrollRate * d);

    /// <summary>A zoom step from the mouse wheel ("Mouse ScrollWheel" axis × <see cref="scrollRateEditor"/>).</summary>
    public void PinchAndZoomByScrollWheel()
    {
        if (!isAllowScale) return;
        float axis = Input.GetAxis("Mouse ScrollWheel");
        if (MathF.Abs(axis) > float.Epsilon) OnPinchAndZoom(axis * scrollRateEditor);
    }

    /// <summary>Moves the target by a drag step of (x, y) pixels; the scene glides there.</summary>
    public void MoveByDelta(float x, float y)
    {
        MoveDir = new Vector3(x, y, 0) * moveSensitivity;
        LastMoveTargetPos = MoveTargetPos;
        CalNewTargetPos();
        isTargetDirty = true;
    }

    /// <summary>Centres the view on the scene-local point <paramref name="p"/> at once.</summary>
    public void LookAt(Vector3 p)
    {
        AimAt(p);
        if (TargetTransform != null) TargetTransform.position = MoveTargetPos;
    }

    /// <summary>Centres the view on <paramref name="p"/> by the smooth glide.</summary>
    public void LookAtSmooth(Vector3 p) => AimAt(p);

    /// <summary><see cref="LookAt"/>, then <paramref name="cb"/> once, in the next frame the scene is at rest.</summary>
    public void LookAtAndCB(Vector3 p, OnLookAtFinish cb)
    {
        LookAt(p);
        onLookAtFinish = cb;
    }

    private void AimAt(Vector3 p)
    {
        float zoom = CurSpriteLocalScaleX;
        curCenterPos = CheckBound((offsetCenter - p) * zoom);
        MoveTargetPos = curCenterPos - offsetCenter * zoom;
        isTargetDirty = true;
    }

    /// <summary>Stops a fling.</summary>
    public void ClearSpeedTween()
    {
        curSpeed = 0;
        inertiaDir = Vector3.Zero;
    }

    public void StopInertiaMove()
    {
        ClearSpeedTween();
        SetCurTFPosToTargetPos();
    }

    /// <summary>Takes the scene's current position, within the bounds, as the target.</summary>
    public void SetCurTFPosToTargetPos()
    {
        if (TargetTransform == null) return;
        curCenterPos = TargetTransform.position + offsetCenter * TargetTransform.localScale.X;
        TargetFromCenter();
        LastMoveTargetPos = MoveTargetPos;
    }

    public Vector3 GetCenterPos() => curCenterPos;

    /// <summary>The scene-local point under the view centre.</summary>
    public Vector3 GetScreenCenterPos() => CurSpriteLocalScaleX == 0 ? Vector3.Zero : -MoveTargetPos / CurSpriteLocalScaleX;

    public float GetCurSpeed() => curSpeed;

    /// <summary>The world point on the scene plane under a screen point.</summary>
    public Vector3 ScreenToWorldPoint(float x, float y)
    {
        var cam = PinchZoomCamera;
        if (cam == null) return Vector3.Zero;
        if (cam.orthographic) return cam.ScreenToWorldPoint(new Vector3(x, y, 0));
        var first = cam.ScreenToWorldPoint(new Vector3(x, y, MathF.Abs(cam.transform.position.Z)));
        return cam.ScreenToWorldPoint(new Vector3(x, y, GetWorldCameraDistance(first)));
    }

    /// <summary>The depth along the view direction at which the ray from the camera through
    /// <paramref name="worldPos"/> meets the scene plane.</summary>
    public float GetWorldCameraDistance(Vector3 worldPos)
    {
        var cam = PinchZoomCamera;
        if (cam == null) return 0;
        var p = cam.transform.position;
        var d = Normalized(worldPos - p);
        var h = Normalized(new Vector3(-p.X, 0, -p.Z));
        var f = Normalized(WorldCamera.fovVec);
        return MathF.Abs(MathF.Abs(p.Z) / Vector3.Dot(d, h) * Vector3.Dot(d, f));
    }

    private static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len <= 0.00001f ? Vector3.Zero : v / len;
    }
}
