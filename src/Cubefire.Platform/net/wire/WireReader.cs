using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Cubefire.Platform.Net.Wire;

/// <summary>
/// Reads what <see cref="WireWriter"/> wrote, from untrusted bytes. The first problem is kept in <see cref="Error"/>
/// and every later read returns a default, so message parsers read straight through and check once at the end.
/// Nothing here throws.
/// </summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public WireReader(ReadOnlySpan<byte> data, WireLimits limits)
    {
        _data = data;
        _position = 0;
        Limits = limits;
        Error = null;
    }

    public WireLimits Limits { get; }

    public string? Error { get; private set; }

    public readonly bool Failed => Error is not null;

    public readonly int Position => _position;

    public readonly int Remaining => _data.Length - _position;

    public readonly ReadOnlySpan<byte> Rest => _data[_position..];

    public void Fail(string error) => Error ??= error;

    /// <summary>Fails unless every byte was read: trailing bytes mean the sender and we disagree on the layout.</summary>
    public void ExpectEnd()
    {
        if (!Failed && Remaining != 0)
            Fail($"{Remaining} unexpected bytes after the message");
    }

    public byte Byte()
    {
        var span = Take(1);
        return span.IsEmpty ? (byte)0 : span[0];
    }

    public bool Bool()
    {
        var b = Byte();
        if (b > 1)
            Fail($"bool byte {b}");
        return b == 1;
    }

    public ushort UShort()
    {
        var span = Take(2);
        return span.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(span);
    }

    public int Int()
    {
        var span = Take(4);
        return span.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(span);
    }

    public long Long()
    {
        var span = Take(8);
        return span.IsEmpty ? 0 : BinaryPrimitives.ReadInt64LittleEndian(span);
    }

    /// <summary>NaN and infinities are refused: one of them in a position or a damage value poisons every receiver.</summary>
    public float Float()
    {
        var span = Take(4);
        if (span.IsEmpty)
            return 0;
        var value = BinaryPrimitives.ReadSingleLittleEndian(span);
        if (!float.IsFinite(value))
        {
            Fail("a float that is not a finite number");
            return 0;
        }
        return value;
    }

    public double Double()
    {
        var span = Take(8);
        if (span.IsEmpty)
            return 0;
        var value = BinaryPrimitives.ReadDoubleLittleEndian(span);
        if (!double.IsFinite(value))
        {
            Fail("a double that is not a finite number");
            return 0;
        }
        return value;
    }

    public Vector3 Vector3() => new(Float(), Float(), Float());

    public Quaternion Quaternion() => new(Float(), Float(), Float(), Float());

    /// <summary>A UTF-8 text of at most <paramref name="maxBytes"/> bytes (the limit for free text when not given).</summary>
    public string String(int maxBytes = -1)
    {
        var span = Text(maxBytes);
        return Failed ? "" : Encoding.UTF8.GetString(span);
    }

    /// <summary>As <see cref="String"/>, checked the same way but left as bytes, so nothing is allocated.</summary>
    public ReadOnlySpan<byte> Text(int maxBytes = -1)
    {
        if (maxBytes < 0)
            maxBytes = Limits.MaxStringBytes;
        var count = UShort();
        if (Failed)
            return default;
        if (count > maxBytes)
        {
            Fail($"text of {count} bytes, more than {maxBytes}");
            return default;
        }
        return TextOf(count);
    }

    /// <summary>UTF-8 text of <paramref name="count"/> bytes, for forms that give the length some other way.</summary>
    public string StringOf(int count)
    {
        var span = TextOf(count);
        return Failed ? "" : Encoding.UTF8.GetString(span);
    }

    /// <summary>As <see cref="StringOf"/>, checked the same way but left as bytes, so nothing is allocated.</summary>
    public ReadOnlySpan<byte> TextOf(int count)
    {
        var span = Take(count);
        if (Failed)
            return default;
        if (!Utf8.IsValid(span))
        {
            Fail("text that is not valid UTF-8");
            return default;
        }
        return span;
    }

    /// <summary>
    /// A number written by <see cref="WireWriter.PutVarint"/>. Refused when it runs past 31 bits or takes more
    /// bytes than it needs, so every number has exactly one form on the wire.
    /// </summary>
    public int Varint()
    {
        var value = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = Byte();
            if (Failed)
                return 0;
            if (shift == 28 && b > 0x07)
            {
                Fail("a number over 31 bits");
                return 0;
            }
            if (b == 0 && shift > 0)
            {
                Fail("a number in more bytes than it needs");
                return 0;
            }
            value |= (b & 0x7F) << shift;
            if (b < 0x80)
                return value;
        }
    }

    /// <summary>
    /// An element count, refused when over <paramref name="max"/> or when the bytes left cannot hold that many
    /// elements of <paramref name="minElementBytes"/>, so a tiny packet can never make us allocate a huge array.
    /// </summary>
    public int Count(int max, int minElementBytes) => CheckedCount(UShort(), max, minElementBytes);

    /// <summary>As <see cref="Count"/>, for a count written as a <see cref="Varint"/>.</summary>
    public int VarintCount(int max, int minElementBytes) => CheckedCount(Varint(), max, minElementBytes);

    private int CheckedCount(int count, int max, int minElementBytes)
    {
        if (Failed)
            return 0;
        if (count > max)
        {
            Fail($"{count} elements, more than {max}");
            return 0;
        }
        if ((long)count * minElementBytes > Remaining)
        {
            Fail($"{count} elements cannot fit in {Remaining} bytes");
            return 0;
        }
        return count;
    }

    public ReadOnlySpan<byte> Bytes(int count) => Take(count);

    private ReadOnlySpan<byte> Take(int count)
    {
        if (Failed)
            return default;
        if (count > Remaining)
        {
            Fail($"packet ends {count - Remaining} bytes early");
            return default;
        }
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }
}
