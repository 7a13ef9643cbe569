/*
 * Keeps a box as a centre and half sizes, and derives its corners from them on demand. Changes
 * given as corners go through SetMinMax, which sorts them and recomputes both fields, while the
 * overlap and containment tests compare centre distances with the half sizes. The ray test and the
 * closest point work from the derived corners instead.
 */
namespace Cubefire.Platform.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds : IEquatable<Bounds>
{
    private Vector3 _center;
    private Vector3 _extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        _center = center;
        _extents = Vector3.Abs(size) * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max)
    {
        // A default box is a single point at the origin, so encapsulating (4, 0, 0) into one spans
        // 0 to 4 on X rather than only the new point.
        var b = default(Bounds);
        b.SetMinMax(min, max);
        return b;
    }

    public Vector3 center { readonly get => _center; set => _center = value; }

    /// <summary>Half the size.</summary>
    public Vector3 extents { readonly get => _extents; set => _extents = Vector3.Abs(value); }

    public Vector3 size { readonly get => _extents * 2f; set => _extents = Vector3.Abs(value) * 0.5f; }

    /// <summary>
    /// The opposite corner stays put unless the new value passes it: on an axis spanning 0 to 2,
    /// setting min to 5 gives 2 to 5.
    /// </summary>
    public Vector3 min { readonly get => _center - _extents; set => SetMinMax(value, max); }

    public Vector3 max { readonly get => _center + _extents; set => SetMinMax(min, value); }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // Sorting per axis accepts corners in any order: (2, 0, 0) and (0, 4, 2) give lo (0, 0,
        // 0), hi (2, 4, 2), and both extents and centre (1, 2, 1).
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        _extents = (hi - lo) * 0.5f;
        _center = lo + _extents;
    }

    public readonly bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - _center);
        // Points exactly on a face count as inside.
        return d.X <= _extents.X && d.Y <= _extents.Y && d.Z <= _extents.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="point"/>; the point itself when it lies inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, min, max);

    public readonly float SqrDistance(Vector3 point) => Vector3.DistanceSquared(point, ClosestPoint(point));

    public readonly bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other._center - _center);
        var e = _extents + other._extents;
        // Touching counts as meeting: half sizes of 1 and 1 with centres 2 apart still intersect.
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>Whether the ray meets the box, and at what distance (0 when it starts inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        var inv = Geometry.SafeInverse(ray.direction);
        if (Geometry.RayAabb(ray.origin, inv, min, max, float.PositiveInfinity, out var enter))
        {
            // A box entered behind the ray's origin gives a negative entry, which becomes 0.
            distance = MathF.Max(0f, enter);
            return true;
        }
        distance = 0f;
        return false;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds other)
    {
        var lo = Vector3.Min(min, other.min);
        var hi = Vector3.Max(max, other.max);
        SetMinMax(lo, hi);
    }

    /// <summary>Grows the size by <paramref name="amount"/> along every axis.</summary>
    public void Expand(float amount) => _extents += new Vector3(amount * 0.5f);

    public void Expand(Vector3 amount) => _extents += amount * 0.5f;

    public readonly bool Equals(Bounds other) => _center == other._center && _extents == other._extents;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(_center, _extents);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => $"bounds centre {_center} size {size}";
}
