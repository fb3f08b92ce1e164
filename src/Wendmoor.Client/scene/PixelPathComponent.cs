using Wendmoor.Engine;

namespace GameLib;

/// <summary>Moves in straight lines between the given points at constant speed and reports each
/// reached target to its point-change handlers. At the end of a route it stays "moving" (and
/// reports no stop) until the scripts stop it.</summary>
public class PixelPathComponent : PathComponentBase
{
    [NotInTemplate]
    public Action? pointChange;

    public override void MoveTo(float destX, float destY)
    {
        StopMove();
        pixelPath.Add(new System.Numerics.Vector2(destX, destY));
        moving = true;
    }

    public override void StopMove()
    {
        if (!moving) return;
        if (oldDir != MoveDir.Stop) ChangeDir(MoveDir.Stop);
        moving = false;
        pixelPath.Clear();
    }

    public new void AddPointChangeEvent(Action pointChange) => this.pointChange += pointChange;
    public new void SetPointChangeEvent(Action pointChange) => this.pointChange = pointChange;
    public new void ClearPointChangeEvent() => pointChange = null;

    protected override void ReportHeading(float dy) => ReportVerticalStep(dy);

    protected override void OnLegReached() => pointChange?.Invoke();
}
