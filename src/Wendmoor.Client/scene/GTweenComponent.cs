using System.Numerics;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>Moves in straight lines at a speed that grows linearly with the time since the leg
/// began (<see cref="addSpeed"/> units a second squared), so that a move can be made to last a
/// given time. At the end of a route it stays "moving" until the scripts stop it.</summary>
public class GTweenComponent : PathComponentBase
{
    /// <summary>Acceleration, world units a second squared; kept for later legs until set again.</summary>
    public float addSpeed;
    /// <summary>Seconds since the leg began.</summary>
    public float currentMoveTime;

    public override void MoveTo(float destX, float destY)
    {
        StopMove();
        pixelPath.Add(new Vector2(destX, destY));
        moving = true;
    }

    /// <summary>A leg to (destX, destY) with the constant acceleration that covers the distance in
    /// <paramref name="moveTime"/> seconds starting at <see cref="PathComponentBase.speed"/>.</summary>
    public override void AddSpeedMoveTo(float destX, float destY, int moveTime)
    {
        StopMove();
        var dest = new Vector2(destX, destY);
        pixelPath.Add(dest);
        var at = transform.localPosition;
        SetAddSpeed(Vector2.Distance(new Vector2(at.X, at.Y), dest), moveTime);
        moving = true;
    }

    public float GetCurrentSpeed() => speed + addSpeed * currentMoveTime;

    /// <summary>The acceleration that covers <paramref name="distance"/> in
    /// <paramref name="moveTime"/> seconds from the current speed.</summary>
    public void SetAddSpeed(float distance, float moveTime)
    {
        if (!(moveTime > 0))
        {
            // A zero time would make the acceleration infinite and the object never move.
            Debug.LogError($"GTweenComponent: a move time of {moveTime} s is not positive; the acceleration stays {addSpeed}");
            return;
        }
        addSpeed = (distance / moveTime - speed) * 2 / moveTime;
    }

    public override void StopMove()
    {
        if (!moving) return;
        if (oldDir != MoveDir.Stop) ChangeDir(MoveDir.Stop);
        moving = false;
        pixelPath.Clear();
        currentMoveTime = 0;
    }

    protected override float FrameBudget(float dt)
    {
        float budget = (speed + addSpeed * currentMoveTime) * dt;
        currentMoveTime += dt;
        return budget;
    }

    protected override void ReportHeading(float dy) => ReportVerticalStep(dy);
}
