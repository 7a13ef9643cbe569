using System.Text;

namespace Cubefire.Platform.Net.Wire;

/// <summary>
/// The values of a state stream on the wire: what <see cref="ValueCodec"/> writes, except that some types take
/// forms that only streams use, where a little precision buys many bytes. Rotations without roll go as a turn
/// and a tilt (<see cref="UprightRotation"/>), others packed (<see cref="PackedRotation"/>). Vectors go on a
/// millimetre grid in as few bits per axis as the largest axis needs: after the tag, an offset of a few metres
/// takes 6 bytes and a place on a map of a few hundred metres 7 or 8 (a vector past <see cref="GridLimit"/> on
/// some axis, or not finite, goes as plain floats). Short texts (names of players, teams, animations, weapons)
/// carry their length in their tag.
/// </summary>
public static class StreamValues
{
    private const int StepsPerMetre = 1000;
    private const int MaxVectorBits = 31;
    private const int MaxSteps = (1 << (MaxVectorBits - 1)) - 1;
    private const int MaxShortText = 63;

    /// <summary>The grid stream vectors travel on: a millimetre, so an axis comes back within half of it.</summary>
    public const float VectorStep = 1f / StepsPerMetre;

    /// <summary>The largest axis, in metres, the grid holds (2^30 - 1 millimetres, about 1,074 km).</summary>
    public const double GridLimit = (double)MaxSteps / StepsPerMetre;

    public static void Write(WireWriter w, object? value)
    {
        switch (value)
        {
            case Quaternion rotation when UprightRotation.TryPut(w, rotation):
                break;
            case Quaternion rotation:
                w.PutByte((byte)ValueTag.PackedRotation);
                PackedRotation.Put(w, rotation);
                break;
            case Vector3 vector when OnGrid(vector, out var x, out var y, out var z):
                PutGridVector(w, x, y, z);
                break;
            case string text when Encoding.UTF8.GetByteCount(text) is var length and <= MaxShortText:
                w.PutByte((byte)((int)ValueTag.ShortText + length));
                w.PutUtf8(text);
                break;
            default:
                ValueCodec.Write(w, value);
                break;
        }
    }

    public static object? Read(ref WireReader r)
    {
        var tag = r.Remaining > 0 ? r.Rest[0] : (byte)ValueTag.Null;
        switch (tag)
        {
            case (byte)ValueTag.PackedRotation:
                r.Byte();
                return PackedRotation.Read(ref r);
            case (byte)ValueTag.TurnRotation or (byte)ValueTag.UprightRotation:
                r.Byte();
                return UprightRotation.Read(ref r, tilted: tag == (byte)ValueTag.UprightRotation);
            case >= (byte)ValueTag.MillimetreVector and <= (byte)ValueTag.MillimetreVector + MaxVectorBits:
                r.Byte();
                return ReadGridVector(ref r, tag - (byte)ValueTag.MillimetreVector);
            case >= (byte)ValueTag.ShortText and <= (byte)ValueTag.ShortText + MaxShortText:
                r.Byte();
                return r.StringOf(tag - (byte)ValueTag.ShortText);
            default:
                return ValueCodec.Read(ref r);
        }
    }

    /// <summary>Reads past one value as <see cref="Read"/> reads it, building nothing; false when it needs the full parser.</summary>
    public static bool Skip(ref WireReader r)
    {
        var tag = r.Remaining > 0 ? r.Rest[0] : (byte)ValueTag.Null;
        switch (tag)
        {
            case (byte)ValueTag.PackedRotation:
                r.Byte();
                PackedRotation.Read(ref r);
                return true;
            case (byte)ValueTag.TurnRotation or (byte)ValueTag.UprightRotation:
                r.Byte();
                UprightRotation.Read(ref r, tilted: tag == (byte)ValueTag.UprightRotation);
                return true;
            case >= (byte)ValueTag.MillimetreVector and <= (byte)ValueTag.MillimetreVector + MaxVectorBits:
                r.Byte();
                ReadGridVector(ref r, tag - (byte)ValueTag.MillimetreVector);
                return true;
            case >= (byte)ValueTag.ShortText and <= (byte)ValueTag.ShortText + MaxShortText:
                r.Byte();
                r.TextOf(tag - (byte)ValueTag.ShortText);
                return true;
            default:
                return ValueCodec.SkipValue(ref r);
        }
    }

    /// <summary>Reads a vector in either of its stream forms, building nothing; false (and nothing read) for another value.</summary>
    public static bool TryReadVector(ref WireReader r, out Vector3 vector)
    {
        vector = default;
        var tag = r.Remaining > 0 ? r.Rest[0] : (byte)ValueTag.Null;
        if (tag is >= (byte)ValueTag.MillimetreVector and <= (byte)ValueTag.MillimetreVector + MaxVectorBits)
        {
            r.Byte();
            vector = ReadGridVector(ref r, tag - (byte)ValueTag.MillimetreVector);
            return !r.Failed;
        }
        if (tag != (byte)ValueTag.Vector3)
            return false;
        r.Byte();
        vector = r.Vector3();
        return !r.Failed;
    }

    /// <summary>Reads a flag; false (and nothing read) for another value.</summary>
    public static bool TryReadBool(ref WireReader r, out bool flag)
    {
        var tag = r.Remaining > 0 ? r.Rest[0] : (byte)ValueTag.Null;
        flag = tag == (byte)ValueTag.True;
        if (tag is not ((byte)ValueTag.True or (byte)ValueTag.False))
            return false;
        r.Byte();
        return true;
    }

    /// <summary>
    /// Reads past a text in either of its stream forms, saying where its UTF-8 bytes lie in the reader's data;
    /// false (and nothing read) for another value.
    /// </summary>
    public static bool TryReadText(ref WireReader r, out int start, out int length)
    {
        start = length = 0;
        var tag = r.Remaining > 0 ? r.Rest[0] : (byte)ValueTag.Null;
        if (tag is >= (byte)ValueTag.ShortText and <= (byte)ValueTag.ShortText + MaxShortText)
        {
            r.Byte();
            start = r.Position;
            length = r.TextOf(tag - (byte)ValueTag.ShortText).Length;
            return !r.Failed;
        }
        if (tag != (byte)ValueTag.String)
            return false;
        r.Byte();
        var before = r.Position;
        length = r.Text().Length;
        start = r.Position - length;
        return !r.Failed && start >= before;
    }

    private static bool OnGrid(Vector3 v, out uint x, out uint y, out uint z)
    {
        x = y = z = 0;
        return Steps(v.X, out x) && Steps(v.Y, out y) && Steps(v.Z, out z);
    }

    /// <summary>An axis as zigzagged millimetres (0, -1, 1, -2, ... as 0, 1, 2, 3, ...), when the grid holds it.</summary>
    private static bool Steps(float axis, out uint zigzag)
    {
        zigzag = 0;
        var exact = Math.Round((double)axis * StepsPerMetre);
        if (!double.IsFinite(exact) || Math.Abs(exact) > MaxSteps)
            return false;
        var steps = (int)exact;
        zigzag = (uint)((steps << 1) ^ (steps >> 31));
        return true;
    }

    private static void PutGridVector(WireWriter w, uint x, uint y, uint z)
    {
        var bits = 32 - BitOperations.LeadingZeroCount(x | y | z);
        w.PutByte((byte)((int)ValueTag.MillimetreVector + bits));
        ulong pending = 0;
        var held = 0;
        foreach (var axis in (ReadOnlySpan<uint>)[x, y, z])
        {
            pending |= (ulong)axis << held;
            for (held += bits; held >= 8; held -= 8, pending >>= 8)
                w.PutByte((byte)pending);
        }
        if (held > 0)
            w.PutByte((byte)pending);
    }

    private static Vector3 ReadGridVector(ref WireReader r, int bits)
    {
        var bytes = r.Bytes((3 * bits + 7) / 8);
        if (r.Failed)
            return default;
        Span<uint> axes = stackalloc uint[3];
        ulong pending = 0;
        int held = 0, next = 0;
        var mask = (1UL << bits) - 1;
        for (var i = 0; i < 3; i++)
        {
            for (; held < bits; held += 8)
                pending |= (ulong)bytes[next++] << held;
            axes[i] = (uint)(pending & mask);
            pending >>= bits;
            held -= bits;
        }
        // One form per vector: the widest axis fills its bits, and the padding is zero.
        if (pending != 0 || (bits > 0 && (axes[0] | axes[1] | axes[2]) >> (bits - 1) != 1))
        {
            r.Fail($"a vector of {bits} bits per axis that is not in its shortest form");
            return default;
        }
        return new Vector3(Metres(axes[0]), Metres(axes[1]), Metres(axes[2]));
    }

    private static float Metres(uint zigzag) => (int)(zigzag >> 1 ^ (uint)-(int)(zigzag & 1)) / (float)StepsPerMetre;
}
