namespace Cubefire.Platform.Physics;

/// <summary>A 3 × 3 matrix by rows, for inertia tensors.</summary>
internal readonly struct Mat3
{
    public readonly Vector3 R0;
    public readonly Vector3 R1;
    public readonly Vector3 R2;

    public Mat3(Vector3 r0, Vector3 r1, Vector3 r2)
    {
        R0 = r0;
        R1 = r1;
        R2 = r2;
    }

    public static readonly Mat3 Zero = default;

    public static Mat3 Diagonal(Vector3 d) => new(new Vector3(d.X, 0, 0), new Vector3(0, d.Y, 0), new Vector3(0, 0, d.Z));

    public static Mat3 FromRotation(Quaternion q)
    {
        // Columns are the rotated axes.
        var x = Vector3.Transform(Vector3.UnitX, q);
        var y = Vector3.Transform(Vector3.UnitY, q);
        var z = Vector3.Transform(Vector3.UnitZ, q);
        return new Mat3(new Vector3(x.X, y.X, z.X), new Vector3(x.Y, y.Y, z.Y), new Vector3(x.Z, y.Z, z.Z));
    }

    public Mat3 Transposed() => new(new Vector3(R0.X, R1.X, R2.X), new Vector3(R0.Y, R1.Y, R2.Y), new Vector3(R0.Z, R1.Z, R2.Z));

    public static Vector3 operator *(Mat3 m, Vector3 v) => new(Vector3.Dot(m.R0, v), Vector3.Dot(m.R1, v), Vector3.Dot(m.R2, v));

    public static Mat3 operator *(Mat3 a, Mat3 b)
    {
        var t = b.Transposed();
        return new Mat3(
            new Vector3(Vector3.Dot(a.R0, t.R0), Vector3.Dot(a.R0, t.R1), Vector3.Dot(a.R0, t.R2)),
            new Vector3(Vector3.Dot(a.R1, t.R0), Vector3.Dot(a.R1, t.R1), Vector3.Dot(a.R1, t.R2)),
            new Vector3(Vector3.Dot(a.R2, t.R0), Vector3.Dot(a.R2, t.R1), Vector3.Dot(a.R2, t.R2)));
    }

    /// <summary>R · diag(d) · Rᵀ: a body-frame diagonal tensor turned into world space.</summary>
    public static Mat3 Rotated(Quaternion q, Vector3 diagonal)
    {
        var r = FromRotation(q);
        return r * Diagonal(diagonal) * r.Transposed();
    }

    /// <summary>Zeroes the rows and columns of the axes a body may not turn about.</summary>
    public Mat3 Masked(Vector3 keep) =>
        new(R0 * keep * keep.X, R1 * keep * keep.Y, R2 * keep * keep.Z);
}
