using System.Numerics;

namespace GameLib.UI;

public sealed partial class SpritePinchZoomMove2D
{
    /// <summary>Clamps a candidate view-centre position (<see cref="curCenterPos"/>) so that the
    /// scene keeps covering the view within the screen margins; a scene narrower (or lower) than the
    /// view is centred on that axis. In grid mode the centre is first kept over the grid's cells.</summary>
    public Vector3 CheckBound(Vector3 pos)
    {
        var scale = TargetTransform?.localScale ?? new Vector3(CurSpriteLocalScaleX);
        float s = scale.X, sy = scale.Y;
        if (gridMode) pos = ClampToGrid(pos, s);
        if (pos.X + HalfSpriteWidth * s < HalfViewWidth + screenOffsetRight)
            pos.X = screenOffsetRight + HalfViewWidth - HalfSpriteWidth * s;
        if (pos.X - HalfSpriteWidth * s > screenOffsetLeft - HalfViewWidth)
            pos.X = screenOffsetLeft + HalfSpriteWidth * s - HalfViewWidth;
        if (ViewWidth >= SpriteWidth * s) pos.X = 0;
        if (pos.Y - HalfSpriteHeight * s > screenOffsetBottom - HalfViewHeight)
            pos.Y = screenOffsetBottom + HalfSpriteHeight * s - HalfViewHeight;
        if (pos.Y + HalfSpriteHeight * s < HalfViewHeight + screenOffsetTop)
            pos.Y = screenOffsetTop + HalfViewHeight - HalfSpriteHeight * s;
        if (ViewHeight >= SpriteHeight * sy) pos.Y = 0;
        return pos;
    }

    /// <summary>Moves the view centre back onto the nearest cell row and column of the diamond grid
    /// (inside the grid nothing changes).</summary>
    private Vector3 ClampToGrid(Vector3 pos, float s)
    {
        float c = cellSize * s;
        if (c <= 0) return pos;
        float dx = pos.X - offsetCenter.X * s, dy = pos.Y - offsetCenter.Y * s;
        float i = Math.Clamp(2 * dy / c - dx / c, 0, Math.Max(0, gridCol - 1));
        float j = Math.Clamp(2 * dy / c + dx / c, 0, Math.Max(0, gridRow - 1));
        float z = CurSpriteLocalScaleX;
        pos.X = offsetCenter.X * z - (i - j) * c / 2;
        pos.Y = offsetCenter.Y * z + (i + j) * c / 4;
        return pos;
    }

    /// <summary>Clamps <see cref="curCenterPos"/> and derives the scene root's target from it.</summary>
    private void TargetFromCenter()
    {
        curCenterPos = CheckBound(curCenterPos);
        MoveTargetPos = curCenterPos - offsetCenter * (TargetTransform?.localScale.X ?? CurSpriteLocalScaleX);
    }

    /// <summary>Turns <see cref="MoveDir"/> from screen pixels into world units and moves the
    /// target by it, within the bounds.</summary>
    private void CalNewTargetPos()
    {
        float sw = Math.Max(1, Wendmoor.Engine.Screen.width), sh = Math.Max(1, Wendmoor.Engine.Screen.height);
        MoveDir = new Vector3(MoveDir.X * ViewWidth / sw, MoveDir.Y * ViewHeight / sh, 0);
        curCenterPos += MoveDir;
        TargetFromCenter();
    }
}
