/*
 * Turns a capsule set up in its object's own space into the world-space segment and radius that
 * make up its shape. The setters clamp their input and store it before calling ShapeChanged, and
 * ComputeShape reads the transform afresh on each call.
 */
namespace Cubefire.Platform.Physics;

/// <summary>A capsule along one of its object's axes (<see cref="direction"/>: 0 X, 1 Y, 2 Z); <see cref="height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float radius
    {
        get => _radius;
        set { _radius = MathF.Max(0f, value); ShapeChanged(); }
    }

    public float height
    {
        get => _height;
        set { _height = MathF.Max(0f, value); ShapeChanged(); }
    }

    public int direction
    {
        get => _direction;
        set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); }
    }

    internal override WorldShape ComputeShape()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        // Length scales with the chosen axis, but the round cross-section can't stretch unevenly,
        // so the larger of the other two scales is used.
        var (along, across, axis) = _direction switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z), Vector3.UnitX),
            2 => (s.Z, MathF.Max(s.X, s.Y), Vector3.UnitZ),
            _ => (s.Y, MathF.Max(s.X, s.Z), Vector3.UnitY),
        };
        var radius = _radius * across;
        // Distance from the centre to each cap's centre: height 2 and radius 0.5 at scale 1 give
        // 0.5. A height below twice the radius gives 0, leaving a sphere.
        var half = MathF.Max(0f, _height * along * 0.5f - radius);
        var c = t.TransformPoint(_center);
        var worldAxis = Vector3.Transform(axis, t.rotation);
        return WorldShape.Capsule(c - worldAxis * half, c + worldAxis * half, radius);
    }
}
