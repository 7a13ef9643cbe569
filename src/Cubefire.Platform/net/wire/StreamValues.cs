namespace Cubefire.Net.Wire;

/// <summary>
/// The values of a state stream on the wire: what <see cref="ValueCodec"/> writes, except that some types take
/// forms that only streams use, where a little precision buys many bytes: rotations go packed
/// (<see cref="PackedRotation"/>).
/// </summary>
public static class StreamValues
{
    public static void Write(WireWriter w, object? value)
    {
        switch (value)
        {
            case Quaternion rotation:
                w.PutByte((byte)ValueTag.PackedRotation);
                PackedRotation.Put(w, rotation);
                break;
            default:
                ValueCodec.Write(w, value);
                break;
        }
    }

    public static object? Read(ref WireReader r)
    {
        var tag = r.Remaining > 0 ? (ValueTag)r.Rest[0] : ValueTag.Null;
        switch (tag)
        {
            case ValueTag.PackedRotation:
                r.Byte();
                return PackedRotation.Read(ref r);
            default:
                return ValueCodec.Read(ref r);
        }
    }
}
