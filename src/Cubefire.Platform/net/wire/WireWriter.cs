using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Cubefire.Platform.Net.Wire;

/// <summary>A growable little-endian byte buffer; one is reused per sender so steady traffic allocates nothing.</summary>
public sealed class WireWriter
{
    private byte[] _buffer;
    private int _length;

    public WireWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);

    public byte[] ToArray() => Span.ToArray();

    public void Reset() => _length = 0;

    public void PutByte(byte value) => Reserve(1)[0] = value;

    public void PutBool(bool value) => PutByte(value ? (byte)1 : (byte)0);

    public void PutUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void PutInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void PutLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    public void PutFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void PutDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    public void PutVector3(Vector3 v)
    {
        PutFloat(v.X);
        PutFloat(v.Y);
        PutFloat(v.Z);
    }

    public void PutQuaternion(Quaternion q)
    {
        PutFloat(q.X);
        PutFloat(q.Y);
        PutFloat(q.Z);
        PutFloat(q.W);
    }

    /// <summary>UTF-8 with a 16-bit byte count; longer text is a caller bug, not something to cut silently.</summary>
    public void PutString(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue)
            throw new ArgumentException($"text of {count} bytes is too long for the wire", nameof(value));
        PutUShort((ushort)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    /// <summary>UTF-8 without a byte count, for forms that give the length some other way.</summary>
    public void PutUtf8(string value) => Encoding.UTF8.GetBytes(value, Reserve(Encoding.UTF8.GetByteCount(value)));

    public void PutCount(int count)
    {
        if (count is < 0 or > ushort.MaxValue)
            throw new ArgumentException($"count {count} does not fit the wire", nameof(count));
        PutUShort((ushort)count);
    }

    /// <summary>
    /// A non-negative number in 7 bits a byte, low bits first: ids, sequences and counts mostly take one or two.
    /// </summary>
    public void PutVarint(int value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        var v = (uint)value;
        while (v >= 0x80)
        {
            PutByte((byte)(v | 0x80));
            v >>= 7;
        }
        PutByte((byte)v);
    }

    public void PutBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    private Span<byte> Reserve(int count)
    {
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }
}
