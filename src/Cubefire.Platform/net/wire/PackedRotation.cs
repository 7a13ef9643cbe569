namespace Cubefire.Platform.Net.Wire;

/// <summary>
/// A rotation in five bytes, for state streams: the index of the largest component and the other three in 12
/// bits each (the largest follows from the unit length). A rotation comes back within about a twentieth of a
/// degree.
/// </summary>
public static class PackedRotation
{
    private const int Bits = 12;
    private const int Steps = (1 << Bits) - 1;
    private const float Range = 0.70710677f;

    public static void Put(WireWriter w, Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        var largest = 0;
        for (var i = 1; i < 4; i++)
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest]))
                largest = i;
        // q and -q are the same rotation: make the dropped one positive.
        var sign = c[largest] < 0f ? -1f : 1f;
        ulong packed = (uint)largest;
        var shift = 2;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest)
                continue;
            var unit = Math.Clamp((c[i] * sign + Range) / (2f * Range), 0f, 1f);
            packed |= (ulong)(uint)MathF.Round(unit * Steps) << shift;
            shift += Bits;
        }
        for (var b = 0; b < 5; b++)
            w.PutByte((byte)(packed >> (8 * b)));
    }

    public static Quaternion Read(ref WireReader r)
    {
        ulong packed = 0;
        for (var b = 0; b < 5; b++)
            packed |= (ulong)r.Byte() << (8 * b);
        var largest = (int)(packed & 3);
        Span<float> c = stackalloc float[4];
        var shift = 2;
        var sum = 0f;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest)
                continue;
            var step = (int)((packed >> shift) & Steps);
            c[i] = step / (float)Steps * 2f * Range - Range;
            sum += c[i] * c[i];
            shift += Bits;
        }
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
