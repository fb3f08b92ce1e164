/*
 * Stores a box as centre and full size, and derives its half-size and corners from those on each
 * read. Setting the extents resizes the box around an unchanged centre.
 */
using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>An axis-aligned box: a centre and a size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    public Vector3 extents
    {
        readonly get => size / 2;
        set => size = value * 2;
    }

    public readonly Vector3 min => center - size / 2;
    public readonly Vector3 max => center + size / 2;

    /// <summary>
    /// Points on the faces count as inside; a negative size on an axis leaves nothing inside.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>Grows the box to take in <paramref name="p"/>.</summary>
    public void Encapsulate(Vector3 p)
    {
        // Both corners are taken before the fields change, since min and max are computed from
        // them. Centre 0 and size 2 with p = (3, 0, 0) give centre (1, 0, 0) and size (4, 2, 2).
        var lo = Vector3.Min(min, p);
        var hi = Vector3.Max(max, p);
        center = (lo + hi) / 2;
        size = hi - lo;
    }

    public readonly bool Equals(Bounds o) => center == o.center && size == o.size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, size);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
