using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>A 2D area made of one or more closed paths (points in the object's local space, moved
/// by <see cref="offset"/>). A point is inside when it lies inside an odd number of paths, so inner
/// paths cut holes.</summary>
public sealed class PolygonCollider2D : Component
{
    private readonly List<Vector2[]> _paths = new() { Array.Empty<Vector2>() };

    public Vector2 offset { get; set; }

    public int pathCount
    {
        get => _paths.Count;
        set
        {
            int n = Math.Max(0, value);
            while (_paths.Count > n) _paths.RemoveAt(_paths.Count - 1);
            while (_paths.Count < n) _paths.Add(Array.Empty<Vector2>());
        }
    }

    /// <summary>The first path.</summary>
    public Vector2[] points
    {
        get => GetPath(0);
        set
        {
            if (_paths.Count == 0) _paths.Add(Array.Empty<Vector2>());
            SetPath(0, value);
        }
    }

    public Vector2[] GetPath(int index) => (Vector2[])_paths[index].Clone();

    public void SetPath(int index, Vector2[]? path) => _paths[index] = path == null ? Array.Empty<Vector2>() : (Vector2[])path.Clone();

    /// <summary>Whether the world point lies inside the area (points on an edge count as inside
    /// for the edges crossed from the left and bottom).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!Matrix4x4.Invert(transform.localToWorldMatrix, out var toLocal)) return false;
        var local3 = Vector3.Transform(new Vector3(point, 0), toLocal);
        var p = new Vector2(local3.X, local3.Y) - offset;
        bool inside = false;
        foreach (var path in _paths)
            if (path.Length >= 3 && Contains(path, p)) inside = !inside;
        return inside;
    }

    private static bool Contains(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
