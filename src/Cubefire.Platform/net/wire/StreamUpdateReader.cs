namespace Cubefire.Platform.Net.Wire;

/// <summary>
/// Walks the values of one stream update in place, for a reader that wants a few of them (the room server keeps
/// where characters and vehicles are): values left out of the update, and those it skips, build nothing.
/// </summary>
public ref struct StreamUpdateReader
{
    private WireReader _r;
    private readonly ReadOnlySpan<byte> _packet;
    private readonly ReadOnlySpan<byte> _mask;
    private readonly bool _masked;
    private int _count;
    private int _next;

    public StreamUpdateReader(ReadOnlySpan<byte> packet, WireLimits limits)
    {
        _packet = packet;
        var r = new WireReader(packet, limits);
        r.Byte();
        r.Varint();
        r.Varint();
        _count = StreamOp.ReadShape(ref r, out _masked, out var mask);
        _mask = mask;
        _r = r;
        if (_r.Failed)
            _count = 0;
    }

    /// <summary>Moves to the value at <paramref name="index"/>; false when the update leaves it out or ends before it.</summary>
    public bool MoveTo(int index)
    {
        while (_next < index && _next < _count)
        {
            if (Present(_next) && (!StreamValues.Skip(ref _r) || _r.Failed))
            {
                _count = 0;
                return false;
            }
            _next++;
        }
        return _next == index && index < _count && Present(index);
    }

    /// <summary>The value moved to, as a flag; false when it is none.</summary>
    public bool Bool(out bool flag) => Took(StreamValues.TryReadBool(ref _r, out flag));

    /// <summary>The value moved to, as a vector; false when it is none.</summary>
    public bool Vector(out Vector3 vector) => Took(StreamValues.TryReadVector(ref _r, out vector));

    /// <summary>The value moved to, as a text's bytes; false when it is none.</summary>
    public bool Text(out ReadOnlySpan<byte> text)
    {
        var read = StreamValues.TryReadText(ref _r, out var start, out var length);
        text = read ? _packet.Slice(start, length) : default;
        return Took(read);
    }

    private bool Took(bool read)
    {
        if (read)
            _next++;
        else
            _count = 0;
        return read;
    }

    private readonly bool Present(int index) => !_masked || (_mask[index >> 3] & (1 << (index & 7))) == 0;
}
