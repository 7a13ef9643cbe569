namespace Cubefire.Platform.Audio;

/// <summary>The volume a sound answers to, beside the master volume: the player sets each on its own.</summary>
public enum AudioChannel
{
    Effects,
    Music,
    Voice,
}

/// <summary>A sound in memory: mono samples from -1 to 1 at a sample rate.</summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int frequency)
    {
        this.name = name;
        // Kept without a copy, so a caller that later changes its array changes the clip.
        _samples = samples;
        this.frequency = frequency;
    }

    public string name { get; set; }

    public int frequency { get; }

    /// <summary>What kind of sound it is; a source plays it on this channel unless the source names its own.</summary>
    public AudioChannel channel { get; set; }

    public int channels => 1;

    public int samples => _samples.Length;

    public float length => _samples.Length / (float)frequency;

    public ReadOnlySpan<float> Data => _samples;

    public static AudioClip Create(string name, float[] samples, int frequency)
    {
        if (frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(frequency), "a clip needs a positive sample rate");
        return new AudioClip(name, samples, frequency);
    }

    /// <summary>The sample at a (fractional) position, linearly between neighbours; 0 outside the clip.</summary>
    public float Sample(double position, bool loop)
    {
        var n = _samples.Length;
        if (n == 0)
            return 0f;
        if (loop)
            position %= n;
        if (position < 0 || position >= n)
            return 0f;
        var i = (int)position;
        var f = (float)(position - i);
        // The last sample blends towards the first when looping and towards 0 otherwise: with
        // samples 0.2 and 0.6, position 1.5 gives 0.4 looped and 0.3 unlooped.
        var next = i + 1 < n ? _samples[i + 1] : loop ? _samples[0] : 0f;
        return _samples[i] + (next - _samples[i]) * f;
    }

    public override string ToString() => $"clip {name} {length:0.###}s";
}
