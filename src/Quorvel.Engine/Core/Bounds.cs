/*
 * Stores a box as centre and size and derives its corners on each call. Both Encapsulate methods
 * work out the new corners and hand them to SetMinMax, which turns them back into centre and size.
 * A default value is a point at the origin, so growing it keeps the origin inside.
 */
using System.Globalization;
using System.Numerics;

namespace Quorvel.Engine;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    public readonly Vector3 extents => size * 0.5f;

    public readonly Vector3 min => center - extents;

    public readonly Vector3 max => center + extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // min and max are the parameters here, not the properties, so setting center first does
        // not disturb size; corners 2 and 6 give centre 4 and size 4.
        center = (min + max) * 0.5f;
        size = max - min;
    }

    /// <summary>Grows the box so that it holds the point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>Grows the box so that it holds the other box.</summary>
    public void Encapsulate(Bounds other)
    {
        Vector3 lo = Vector3.Min(min, other.min);
        Vector3 hi = Vector3.Max(max, other.max);
        SetMinMax(lo, hi);
    }

    public readonly bool Contains(Vector3 point)
    {
        Vector3 lo = min;
        Vector3 hi = max;
        // Faces count as inside, so a box of size zero contains its own centre.
        return point.X >= lo.X && point.X <= hi.X && point.Y >= lo.Y && point.Y <= hi.Y && point.Z >= lo.Z && point.Z <= hi.Z;
    }

    public readonly bool Equals(Bounds other) => center == other.center && size == other.size;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(center, size);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Bounds(center {center}, size {size})");
}
