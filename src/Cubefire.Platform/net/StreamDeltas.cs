namespace Cubefire.Platform.Net;

/// <summary>
/// Keeps state streams small: a value that has stayed put for a few sends goes out as a one-byte marker
/// (<see cref="Wire.StreamOp.Unchanged"/>) instead of itself, and every <see cref="KeyframeEvery"/>-th send carries
/// every value. Streams travel unreliably, so a marker is only used once the value has held for
/// <see cref="Redundancy"/> sends: a receiver that missed fewer than that many still knows it. Positions and
/// rotations count as staying put while they stay within a hair (<see cref="PositionTolerance"/>,
/// <see cref="RotationTolerance"/>) of the value last sent in full, so float noise costs nothing; a receiver then
/// holds that value, never further than the tolerance (and the wire's rounding) from the owner's.
/// </summary>
internal sealed class StreamDeltaWriter
{
    /// <summary>One send in this many carries every value, for receivers that joined or missed too much.</summary>
    public const int KeyframeEvery = 10;

    /// <summary>Sends a value must have held before it may be left out.</summary>
    public const int Redundancy = 3;

    /// <summary>A millimetre.</summary>
    public const float PositionTolerance = 1e-3f;

    /// <summary>About a twentieth of a degree, as the cosine of half the angle.</summary>
    public const float RotationTolerance = 1e-7f;

    // What receivers hold for each value: the value as last sent after it moved.
    private object?[]? _shown;
    private int[] _held = [];

    public object?[] Encode(int sequence, object?[] values)
    {
        if (_shown is null || _shown.Length != values.Length)
        {
            _shown = [.. values];
            _held = new int[values.Length];
            return values;
        }
        var keyframe = sequence % KeyframeEvery == 1;
        var encoded = new object?[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            if (Close(values[i], _shown[i]))
            {
                _held[i]++;
            }
            else
            {
                _held[i] = 0;
                _shown[i] = values[i];
            }
            // A value within a hair goes out as it was shown, so every receiver holds the very same one.
            encoded[i] = !keyframe && _held[i] >= Redundancy ? Wire.StreamOp.Unchanged : _shown[i];
        }
        return encoded;
    }

    /// <summary>The next send carries every value (the view changed hands, or someone joined who knows nothing yet).</summary>
    public void Reset() => _shown = null;

    public static bool Close(object? a, object? b) => (a, b) switch
    {
        (Vector3 p, Vector3 q) => Vector3.DistanceSquared(p, q) <= PositionTolerance * PositionTolerance,
        (Quaternion p, Quaternion q) => MathF.Abs(Quaternion.Dot(p, q)) >= 1f - RotationTolerance,
        _ => Equals(a, b),
    };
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
