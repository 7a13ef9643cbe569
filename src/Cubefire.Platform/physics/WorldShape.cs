/*
 * Holds one world-space value type for spheres, capsules and boxes, made through its static
 * factories and then asked for bounds, volume or nearest points. Kind decides which fields carry
 * meaning: round shapes use P0, P1 and Radius, boxes use Half and the axes. Box queries work by
 * converting into the box's own space, clamping there and converting back, with a shortcut when
 * the box is not rotated.
 */
namespace Cubefire.Platform.Physics;

internal enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>
/// A collider's shape placed in the world. Spheres and capsules are a core segment (a point for a sphere) with a
/// radius; boxes are a centre, three unit axes and half extents.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>
    /// Set by Box alone; true means local and world space differ just by Center, so the conversions
    /// skip the dot products.
    /// </summary>
    public bool AxisAligned;
    public Vector3 Center;
    public Vector3 P0;
    public Vector3 P1;
    public float Radius;
    public Vector3 Half;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;

    public static WorldShape Sphere(Vector3 center, float radius) => new()
    {
        Kind = ShapeKind.Sphere,
        Center = center,
        P0 = center,
        P1 = center,
        Radius = radius,
    };

    /// <summary>
    /// Equal end points make this a sphere, so code that branches on Kind sees no zero-length
    /// capsule.
    /// </summary>
    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius) => new()
    {
        Kind = p0 == p1 ? ShapeKind.Sphere : ShapeKind.Capsule,
        Center = (p0 + p1) * 0.5f,
        P0 = p0,
        P1 = p1,
        Radius = radius,
    };

    /// <summary>
    /// Half extents lose their sign, so a mirrored scale still gives a proper box. The rotation
    /// should be a unit quaternion, or the axes will not be unit length.
    /// </summary>
    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var shape = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            Half = Vector3.Abs(half),
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        };
        // Two matching axes fix the third for a rotation. A quarter turn does not count as
        // aligned, since its dot product is 0 rather than 1.
        shape.AxisAligned = IsAligned(shape.AxisX, Vector3.UnitX) && IsAligned(shape.AxisY, Vector3.UnitY);
        if (shape.AxisAligned)
        {
            // Snaps the axes to exact values so that Axis agrees with the conversions that ignore
            // them.
            shape.AxisX = Vector3.UnitX;
            shape.AxisY = Vector3.UnitY;
            shape.AxisZ = Vector3.UnitZ;
        }
        shape.P0 = shape.P1 = center;
        return shape;
    }

    /// <summary>
    /// For unit vectors the dot product is the cosine of the angle, so this accepts a tilt of up to
    /// about 0.08 degrees.
    /// </summary>
    private static bool IsAligned(Vector3 a, Vector3 b) => Vector3.Dot(a, b) > 1f - 1e-6f;

    public readonly bool IsRound => Kind != ShapeKind.Box;

    /// <summary>
    /// Meant for boxes: round shapes leave their axes at zero, which would turn any point into
    /// zero.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 worldPoint)
    {
        var d = worldPoint - Center;
        return AxisAligned ? d : new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToLocalDirection(Vector3 direction) =>
        AxisAligned ? direction : new Vector3(Vector3.Dot(direction, AxisX), Vector3.Dot(direction, AxisY), Vector3.Dot(direction, AxisZ));

    public readonly Vector3 ToWorld(Vector3 local) =>
        AxisAligned ? Center + local : Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 ToWorldDirection(Vector3 local) =>
        AxisAligned ? local : AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly void GetBounds(out Vector3 min, out Vector3 max)
    {
        if (Kind == ShapeKind.Box)
        {
            // Each axis adds its absolute reach along X, Y and Z. Half extents of 1 turned 45
            // degrees about Z give about 1.41, 1.41 and 1.
            var e = AxisAligned
                ? Half
                : Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
            min = Center - e;
            max = Center + e;
            return;
        }
        var r = new Vector3(Radius);
        min = Vector3.Min(P0, P1) - r;
        max = Vector3.Max(P0, P1) + r;
    }

    /// <summary>Volume, for splitting a body's mass between its colliders.</summary>
    public readonly float Volume => Kind switch
    {
        ShapeKind.Box => 8f * Half.X * Half.Y * Half.Z,
        ShapeKind.Sphere => 4f / 3f * MathF.PI * Radius * Radius * Radius,
        _ => 4f / 3f * MathF.PI * Radius * Radius * Radius + MathF.PI * Radius * Radius * Vector3.Distance(P0, P1),
    };

    /// <summary>The point of the solid shape nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 point)
    {
        if (Kind == ShapeKind.Box)
        {
            // Clamping leaves an inside point unchanged and moves an outside one to the nearest
            // face, edge or corner.
            var local = Vector3.Clamp(ToLocal(point), -Half, Half);
            return ToWorld(local);
        }
        var core = Geometry.ClosestOnSegment(point, P0, P1);
        var d = point - core;
        var length = d.Length();
        // The first case also covers a point on the core, where dividing by a zero length would
        // fail. With the core at 0 and radius 2, a point 5 away is pulled in to 5 * (2 / 5) = 2.
        return length <= Radius ? point : core + d * (Radius / length);
    }
}
