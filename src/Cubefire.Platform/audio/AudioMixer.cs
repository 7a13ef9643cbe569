namespace Cubefire.Platform.Audio;

/// <summary>
/// A World's sound: every source's play position, and a software mix of them all for the sound card. Without
/// a sound card (or in tests) positions move on with the frame's real time, so clips still end on time and a
/// game that waits for a sound to finish behaves the same; with one, they move as the card takes samples.
/// </summary>
public sealed class AudioMixer : IFrameSystem
{
    public const int OutputRate = 44100;

    private readonly World _world;
    private readonly List<AudioSource> _sources = [];

    private AudioMixer(World world) => _world = world;

    public static AudioMixer Of(World world) => world.GetService(w => new AudioMixer(w));

    private readonly float[] _channels = [1f, 1f, 1f];

    public float MasterVolume { get; set; } = 1f;

    /// <summary>A channel's volume (0 to 1), on top of the master volume.</summary>
    public float GetVolume(AudioChannel channel) => _channels[(int)channel];

    public void SetVolume(AudioChannel channel, float volume) => _channels[(int)channel] = Mathx.Clamp01(volume);

    /// <summary>What a clip played by that source is multiplied by: the master and its channel.</summary>
    public float VolumeOf(AudioSource source, AudioClip clip) => MasterVolume * _channels[(int)(source.channel ?? clip.channel)];

    public bool Paused { get; set; }

    public AudioListener? Listener { get; set; }

    /// <summary>Set by a backend that pulls samples with <see cref="Render"/>; positions then follow the card.</summary>
    public bool DeviceDriven { get; set; }

    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Add(AudioSource source)
    {
        if (!_sources.Contains(source))
            _sources.Add(source);
    }

    internal void Remove(AudioSource source) => _sources.Remove(source);

    public void EndFrame()
    {
        if (!DeviceDriven && !Paused)
            Advance(_world.Time.unscaledDeltaTime);
    }

    /// <summary>Moves every playing clip on by some seconds without making any sound.</summary>
    public void Advance(float seconds)
    {
        foreach (var s in _sources.ToArray())
        {
            if (s == null || !s.isActiveAndEnabled)
                continue;
            if (s.isPlaying && s.clip is { } clip)
            {
                s.Position += seconds * clip.frequency * s.pitch;
                if (s.Position >= clip.samples)
                {
                    if (s.loop && clip.samples > 0)
                        s.Position %= clip.samples;
                    else
                        s.Finish();
                }
            }
            for (var i = s.OneShots.Count - 1; i >= 0; i--)
            {
                var (shot, vol, pos) = s.OneShots[i];
                pos += seconds * shot.frequency * s.pitch;
                if (pos >= shot.samples)
                    s.OneShots.RemoveAt(i);
                else
                    s.OneShots[i] = (shot, vol, pos);
            }
        }
    }

    /// <summary>
    /// Mixes the next frames of sound into an interleaved stereo buffer (left, right, ...) at <see cref="OutputRate"/>,
    /// moving every source on by that much.
    /// </summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / 2;
        if (Paused || frames == 0)
            return;
        var (listenerPos, listenerRight) = Listener is { } l && l != null
            ? (l.transform.position, l.transform.right)
            : (Vector3.Zero, Vector3.UnitX);
        foreach (var s in _sources.ToArray())
        {
            if (s == null || !s.isActiveAndEnabled)
                continue;
            var (gain, pan) = s.Placement(listenerPos, listenerRight);
            // Equal-power pan.
            var angle = (pan + 1f) * MathF.PI / 4f;
            var baseLeft = gain * MathF.Cos(angle) * 1.4142f;
            var baseRight = gain * MathF.Sin(angle) * 1.4142f;
            if (s.isPlaying && s.clip is { } clip)
            {
                var volume = VolumeOf(s, clip);
                var (left, right) = (baseLeft * volume, baseRight * volume);
                var step = clip.frequency * (double)s.pitch / OutputRate;
                var pos = s.Position;
                for (var f = 0; f < frames; f++)
                {
                    if (!s.loop && pos >= clip.samples)
                        break;
                    var v = clip.Sample(pos, s.loop);
                    stereo[f * 2] += v * left;
                    stereo[f * 2 + 1] += v * right;
                    pos += step;
                }
                s.Position = s.loop && clip.samples > 0 ? pos % clip.samples : pos;
                if (!s.loop && s.Position >= clip.samples)
                    s.Finish();
            }
            for (var i = s.OneShots.Count - 1; i >= 0; i--)
            {
                var (shot, vol, pos) = s.OneShots[i];
                var step = shot.frequency * (double)s.pitch / OutputRate;
                var volume = VolumeOf(s, shot);
                var (left, right) = (baseLeft * volume, baseRight * volume);
                for (var f = 0; f < frames && pos < shot.samples; f++)
                {
                    var v = shot.Sample(pos, false) * vol;
                    stereo[f * 2] += v * left;
                    stereo[f * 2 + 1] += v * right;
                    pos += step;
                }
                if (pos >= shot.samples)
                    s.OneShots.RemoveAt(i);
                else
                    s.OneShots[i] = (shot, vol, pos);
            }
        }
        for (var i = 0; i < stereo.Length; i++)
            stereo[i] = MathF.Tanh(stereo[i]);
    }
}
