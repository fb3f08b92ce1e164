using System.Numerics;

namespace Wendmoor.UI;

public enum CurveType { CRSpline = 0, Straight = 1 }

/// <summary>A point of a <see cref="UiPath"/> and how the path curves from it to the next one.</summary>
public struct PathPoint
{
    public Vector3 pos;
    public CurveType curveType;

    public PathPoint(Vector3 pos, CurveType curveType = CurveType.CRSpline)
    {
        this.pos = pos;
        this.curveType = curveType;
    }
}

/// <summary>A path through points, straight or as a Catmull-Rom spline per segment, sampled by
/// the fraction of its length.</summary>
public sealed class UiPath
{
    private readonly List<PathPoint> _points = new();
    private readonly List<float> _segLengths = new();

    public float length { get; private set; }
    public int pointCount => _points.Count;

    public void Create(IList<PathPoint> points)
    {
        _points.Clear();
        _segLengths.Clear();
        length = 0;
        _points.AddRange(points);
        for (int i = 0; i + 1 < _points.Count; i++)
        {
            // Sample the segment to measure it.
            float len = 0;
            var prev = Segment(i, 0);
            for (int k = 1; k <= 16; k++)
            {
                var p = Segment(i, k / 16f);
                len += Vector3.Distance(prev, p);
                prev = p;
            }
            _segLengths.Add(len);
            length += len;
        }
    }

    public void Create(params PathPoint[] points) => Create((IList<PathPoint>)points);

    /// <summary>The point at fraction <paramref name="t"/> (0-1) of the path's length.</summary>
    public Vector3 GetPointAt(float t)
    {
        if (_points.Count == 0) return Vector3.Zero;
        if (_points.Count == 1 || length <= 0) return _points[0].pos;
        float d = Math.Clamp(t, 0, 1) * length;
        for (int i = 0; i < _segLengths.Count; i++)
        {
            if (d <= _segLengths[i] || i == _segLengths.Count - 1)
                return Segment(i, _segLengths[i] <= 0 ? 1 : Math.Clamp(d / _segLengths[i], 0, 1));
            d -= _segLengths[i];
        }
        return _points[^1].pos;
    }

    private Vector3 Segment(int i, float t)
    {
        var p1 = _points[i].pos;
        var p2 = _points[i + 1].pos;
        if (_points[i].curveType == CurveType.Straight) return Vector3.Lerp(p1, p2, t);
        var p0 = i > 0 ? _points[i - 1].pos : p1;
        var p3 = i + 2 < _points.Count ? _points[i + 2].pos : p2;
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }
}
