using System.Numerics;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>Moves its object through target points at a set speed on the object's local x/y
/// (local z never changes), reports the vertical heading, mirrors the object to face the way it
/// walks and tells when a route is done. The state and the per-frame stepping are shared; the
/// components differ in how a leg is planned, how fast it goes and how they report stopping.
/// <para>Each frame the budget of distance is spent along the leg's points: a point passed within
/// the frame is skipped over and only the frame's final position is set; reaching the leg's last
/// point ends the frame, so what is left of the budget is not carried into the next leg.</para></summary>
public abstract class PathComponentBase : Component
{
    /// <summary>Mirror the object (the sign of its x scale) to face its horizontal direction of travel.</summary>
    public bool AutoDir = true;

    /// <summary>World units a second.</summary>
    public float speed = 0.64f;
    /// <summary>A move was started and has not been stopped.</summary>
    public bool moving;
    /// <summary>The points of the current leg, next one first.</summary>
    public List<Vector2> pixelPath = new();
    /// <summary>The remaining targets of a <see cref="Move"/> route, next one first.</summary>
    public List<Vector2> targets = new();
    [NotInTemplate]
    public PathStart? pathStart;
    [NotInTemplate]
    public PathEnd? pathEnd;
    [NotInTemplate]
    public Action? posChange;
    [NotInTemplate]
    public Action<MoveDir>? dirChange;
    public MoveDir oldDir = MoveDir.Stop;

    /// <summary>Starts a leg to one point.</summary>
    public abstract void MoveTo(float destX, float destY);

    /// <summary>A leg that accelerates so as to last <paramref name="moveTime"/> seconds; only the
    /// tween component moves this way, the others do nothing.</summary>
    public virtual void AddSpeedMoveTo(float destX, float destY, int moveTime) { }

    /// <summary>Starts a route through the points (x[i], y[i]).</summary>
    public virtual void Move(float[] x, float[] y)
    {
        StopMove();
        int nx = x?.Length ?? 0, ny = y?.Length ?? 0;
        Debug.Assert(nx == ny, $"{GetType().Name}.Move: the x and y arrays differ in length ({nx} and {ny})");
        // Only the pairs both arrays have are walked.
        int n = Math.Min(nx, ny);
        targets.Clear();
        for (int i = 0; i < n; i++) targets.Add(new Vector2(x![i], y![i]));
        NextTarget();
    }

    /// <summary>Places the object at (x, y), mirroring it and reporting the heading; stops the
    /// move when <paramref name="stopMove"/>; then the position-change handlers run.</summary>
    public virtual void SetPosition(float x, float y, bool stopMove)
    {
        var t = transform;
        var old = t.localPosition;
        t.localPosition = new Vector3(x, y, old.Z);
        if (AutoDir && x != old.X)
        {
            var s = t.localScale;
            t.localScale = new Vector3(x > old.X ? MathF.Abs(s.X) : -MathF.Abs(s.X), s.Y, s.Z);
        }
        ReportHeading(y - old.Y);
        if (stopMove) StopMove();
        posChange?.Invoke();
    }

    public virtual void AddPathEndEvent(PathEnd pathEnd) => this.pathEnd += pathEnd;
    public virtual void ClearPathEndEvent() => pathEnd = null;
    public virtual void AddPathStartEvent(PathStart pathStart) => this.pathStart += pathStart;
    public virtual void ClearPathStartEvent() => pathStart = null;
    public virtual void AddPosChangeEvent(Action posChange) => this.posChange += posChange;
    public virtual void SetDirChangeEvent(Action<MoveDir> dirChange) => this.dirChange = dirChange;

    /// <summary>Sets the speed in hundredths of a world unit a second.</summary>
    public virtual void SetSpeed(int speed) => this.speed = speed / 100f;

    public virtual bool IsMoving() => moving;

    /// <summary>Only the pixel path component reports reached points.</summary>
    public void AddPointChangeEvent(Action pointChange) { }
    public void SetPointChangeEvent(Action pointChange) { }
    public void ClearPointChangeEvent() { }

    /// <summary>Stops moving; the remaining route targets are kept.</summary>
    public abstract void StopMove();

    /// <summary>The distance this frame may cover.</summary>
    protected virtual float FrameBudget(float dt) => speed * dt;

    /// <summary>Reports a change of heading for a vertical step of <paramref name="dy"/>.</summary>
    protected abstract void ReportHeading(float dy);

    /// <summary>Called after a leg's last point was reached and the next target taken.</summary>
    protected virtual void OnLegReached() { }

    /// <summary>Raises the heading handler and remembers the heading.</summary>
    protected void ChangeDir(MoveDir dir)
    {
        dirChange?.Invoke(dir);
        oldDir = dir;
    }

    /// <summary>The straight-line rule: a step up reports <see cref="MoveDir.Up"/>, a step down
    /// <see cref="MoveDir.Down"/>, each only when it changes; a horizontal step reports nothing.</summary>
    protected void ReportVerticalStep(float dy)
    {
        if (dy > 0 && oldDir != MoveDir.Up) ChangeDir(MoveDir.Up);
        else if (dy < 0 && oldDir != MoveDir.Down) ChangeDir(MoveDir.Down);
    }

    /// <summary>Starts the leg to the next target, or ends the route.</summary>
    protected virtual void NextTarget()
    {
        if (targets.Count > 0)
        {
            var next = targets[0];
            MoveTo(next.X, next.Y);
            targets.RemoveAt(0);
            return;
        }
        pathEnd?.Invoke();
    }

    protected override void Update()
    {
        if (pixelPath.Count == 0) return;
        float budget = FrameBudget(Time.deltaTime);
        var at = transform.localPosition;
        var p = new Vector2(at.X, at.Y);
        while (budget > float.Epsilon)
        {
            var q = pixelPath[0];
            float d = Vector2.Distance(p, q);
            if (budget < d)
            {
                var to = p + (q - p) * Math.Clamp(budget / d, 0f, 1f);
                SetPosition(to.X, to.Y, false);
                return;
            }
            if (pixelPath.Count == 1)
            {
                // Taken off first: a handler run by the position change may stop or restart the move.
                pixelPath.RemoveAt(0);
                SetPosition(q.X, q.Y, false);
                NextTarget();
                OnLegReached();
                return;
            }
            pixelPath.RemoveAt(0);
            p = q;
            budget -= d;
        }
    }
}
