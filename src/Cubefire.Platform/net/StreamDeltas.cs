namespace Cubefire.Net;

/// <summary>
/// Keeps state streams small: a value that has not changed for a few sends goes out as a one-byte marker
/// (<see cref="Wire.StreamOp.Unchanged"/>) instead of itself, and every <see cref="KeyframeEvery"/>-th send carries
/// every value. Streams travel unreliably, so a marker is only used once the value has held for
/// <see cref="Redundancy"/> sends: a receiver that missed fewer than that many still knows it.
/// </summary>
internal sealed class StreamDeltaWriter
{
    /// <summary>One send in this many carries every value, for receivers that joined or missed too much.</summary>
    public const int KeyframeEvery = 10;

    /// <summary>Sends a value must have held before it may be left out.</summary>
    public const int Redundancy = 3;

    private object?[]? _last;
    private int[] _held = [];

    public object?[] Encode(int sequence, object?[] values)
    {
        var keyframe = _last is null || _last.Length != values.Length || sequence % KeyframeEvery == 1;
        if (_held.Length != values.Length)
            _held = new int[values.Length];
        var encoded = new object?[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var same = _last is not null && _last.Length == values.Length && Equals(values[i], _last[i]);
            _held[i] = same ? _held[i] + 1 : 0;
            encoded[i] = !keyframe && _held[i] >= Redundancy ? Wire.StreamOp.Unchanged : values[i];
        }
        _last = values;
        return encoded;
    }

    /// <summary>The next send carries every value (the view changed hands; its readers start afresh).</summary>
    public void Reset() => _last = null;
}

/// <summary>Puts the left-out values of a state stream back, or says the update cannot be read yet.</summary>
internal sealed class StreamDeltaReader
{
    private object?[]? _heard;
    private int _sequence;

    /// <summary>The full values, or null when the update leaves out values this reader never had.</summary>
    public object?[]? Decode(int sequence, object?[] values)
    {
        var complete = !values.Any(v => ReferenceEquals(v, Wire.StreamOp.Unchanged));
        if (!complete && (_heard is null || _heard.Length != values.Length || sequence - _sequence > StreamDeltaWriter.Redundancy))
            return null;
        var full = new object?[values.Length];
        for (var i = 0; i < values.Length; i++)
            full[i] = ReferenceEquals(values[i], Wire.StreamOp.Unchanged) ? _heard![i] : values[i];
        _heard = full;
        _sequence = sequence;
        return full;
    }

    /// <summary>A new writer (the view changed hands) starts from nothing.</summary>
    public void Reset()
    {
        _heard = null;
        _sequence = 0;
    }
}
