namespace Cubefire.Platform.Net.Wire;

/// <summary>
/// A rotation without roll, for state streams: a turn about the vertical and a tilt, each in 16 bits (a
/// 182nd of a degree), so a character's body (a turn alone) takes 2 bytes and its aim 4 instead of the 5 of
/// <see cref="PackedRotation"/>. Only a rotation that comes back within <see cref="MaxError"/> degrees takes
/// this form.
/// </summary>
public static class UprightRotation
{
    /// <summary>Degrees one step of the turn or the tilt stands for.</summary>
    public const double Step = 360.0 / 65536;

    public const double MaxError = 0.01;

    // Straight up and straight down.
    private const int MaxTilt = 16384;

    // The distance between two unit quaternions whose rotations are MaxError apart; unlike their dot product it
    // keeps its precision in floats at such small angles.
    private static readonly double MaxChord = 2 * Math.Sin(MaxError / 4 * Math.PI / 180);

    /// <summary>Writes the rotation with its tag when it has no roll to speak of; false (nothing written) otherwise.</summary>
    public static bool TryPut(WireWriter w, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        double x = q.X, y = q.Y, z = q.Z, qw = q.W;
        var tilt = Math.Asin(Math.Clamp(2 * (qw * x - y * z), -1, 1)) * 180 / Math.PI;
        var turn = Math.Atan2(2 * (x * z + qw * y), 1 - 2 * (x * x + y * y)) * 180 / Math.PI;
        if (!double.IsFinite(tilt) || !double.IsFinite(turn))
            return false;
        var tiltSteps = (int)Math.Round(tilt / Step);
        var turnSteps = (ushort)((int)Math.Round(turn / Step) & 0xFFFF);
        var back = Build(turnSteps, tiltSteps);
        var sign = back.X * x + back.Y * y + back.Z * z + back.W * qw < 0 ? -1 : 1;
        double dx = x - sign * back.X, dy = y - sign * back.Y, dz = z - sign * back.Z, dw = qw - sign * back.W;
        if (Math.Sqrt(dx * dx + dy * dy + dz * dz + dw * dw) > MaxChord)
            return false;
        w.PutByte((byte)(tiltSteps == 0 ? ValueTag.TurnRotation : ValueTag.UprightRotation));
        w.PutUShort(turnSteps);
        if (tiltSteps != 0)
            w.PutUShort((ushort)(short)tiltSteps);
        return true;
    }

    /// <summary>Reads what follows the tag: the turn, and the tilt when <paramref name="tilted"/>.</summary>
    public static Quaternion Read(ref WireReader r, bool tilted)
    {
        var turn = r.UShort();
        if (!tilted)
            return Build(turn, 0);
        var tilt = (short)r.UShort();
        // One form per rotation: no tilt goes as a turn alone, and no tilt goes past straight up or down.
        if (!r.Failed && (tilt == 0 || Math.Abs((int)tilt) > MaxTilt))
            r.Fail($"a tilt of {tilt} steps");
        return Build(turn, tilt);
    }

    private static Quaternion Build(ushort turn, int tilt) => Rotation.Euler((float)(tilt * Step), (float)(turn * Step), 0f);
}
