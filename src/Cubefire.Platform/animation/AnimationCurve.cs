namespace Cubefire.Platform.Animation;

/// <summary>A value at a time; the curve passes through it.</summary>
public readonly record struct Keyframe(float time, float value);

/// <summary>
/// A value over time through keyframes, smooth between them (cubic, with slopes taken from the neighbours) or
/// straight when <see cref="linear"/>. Before the first and after the last key it holds their values.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = [.. keys.OrderBy(k => k.time)];
    }

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd)) { linear = true };

    public Keyframe[] keys
    {
        get => [.. _keys];
        set => _keys = [.. value.OrderBy(k => k.time)];
    }

    public int length => _keys.Length;

    public bool linear { get; set; }

    public void AddKey(float time, float value) => _keys = [.. _keys.Append(new Keyframe(time, value)).OrderBy(k => k.time)];

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0)
            return 0f;
        if (time <= k[0].time)
            return k[0].value;
        if (time >= k[^1].time)
            return k[^1].value;
        var i = 1;
        while (k[i].time < time)
            i++;
        var a = k[i - 1];
        var b = k[i];
        var span = b.time - a.time;
        var t = span > 0f ? (time - a.time) / span : 1f;
        if (linear)
            return a.value + (b.value - a.value) * t;
        var ma = Slope(i - 1) * span;
        var mb = Slope(i) * span;
        var t2 = t * t;
        var t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.value + (t3 - 2 * t2 + t) * ma + (-2 * t3 + 3 * t2) * b.value + (t3 - t2) * mb;
    }

    // Catmull-Rom style slope at a key; flat at the ends, so held poses start and stop gently.
    private float Slope(int i)
    {
        var k = _keys;
        if (i == 0 || i == k.Length - 1)
            return 0f;
        var dt = k[i + 1].time - k[i - 1].time;
        return dt > 0f ? (k[i + 1].value - k[i - 1].value) / dt : 0f;
    }
}
