using System.Numerics;
using Wendmoor.Engine;
using Wendmoor.Engine.AI;

namespace GameLib;

/// <summary>Reaches each target along a route found on the navigation mesh (the scene's x/y is the
/// mesh's x/z). It stops itself at the end of a route, and reports <see cref="MoveDir.Stop"/> on
/// every position change while it is not moving. A target with no route leaves the object where
/// it is; the route goes on to its next target in the next frame.</summary>
public class NavPathComponent : PathComponentBase
{
    /// <summary>The navigation system's route object, made on first use.</summary>
    [NotInTemplate]
    public NavMeshPath? path;

    public override void MoveTo(float destX, float destY)
    {
        StopMove();
        path ??= new NavMeshPath();
        path.ClearCorners();
        var at = transform.localPosition;
        NavMesh.CalculatePath(new Vector3(at.X, 0, at.Y), new Vector3(destX, 0, destY), NavMesh.AllAreas, path);
        foreach (var c in path.corners) pixelPath.Add(new Vector2(c.X, c.Z));
        if (pixelPath.Count == 0) pixelPath.Add(new Vector2(at.X, at.Y));
        moving = true;
    }

    public override void StopMove()
    {
        if (!moving) return;
        oldDir = MoveDir.Stop;
        dirChange?.Invoke(MoveDir.Stop);
        moving = false;
        pixelPath.Clear();
    }

    protected override void NextTarget()
    {
        if (targets.Count == 0) StopMove();
        base.NextTarget();
    }

    protected override void ReportHeading(float dy)
    {
        if (IsMoving()) ReportVerticalStep(dy);
        else ChangeDir(MoveDir.Stop);
    }
}
