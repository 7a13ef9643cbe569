/*
 * Checks sound sources and the mixer without a sound card, along with the synthesised clips. Tone
 * and Source supply a known signal on a source that starts only when told. Playback is advanced in
 * one of two ways: the timing tests step the world, while the mixing tests call Render on the
 * world's AudioMixer and inspect the samples it writes. Sources and the mixer must belong to the
 * same world, which is why it is created first.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.audio;

public class AudioTests
{
    /// <summary>
    /// A sine with a peak of 0.5, so one tone stays well under full scale. The sample count is
    /// seconds times rate: 0.5 s at 1000 gives 500 samples. Tests that look only at time or gain
    /// keep the low rate, and those that render pass 44100.
    /// </summary>
    private static AudioClip Tone(float seconds, int rate = 1000) =>
        AudioClip.Create("tone", [.. Enumerable.Range(0, (int)(seconds * rate)).Select(i => MathF.Sin(i * 0.3f) * 0.5f)], rate);

    private static AudioSource Source(AudioClip clip, Vector3 at = default)
    {
        var obj = new SceneObject("speaker");
        obj.transform.position = at;
        var s = obj.AddComponent<AudioSource>();
        // Without this a source could start by itself on the first step and upset the timing.
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    [Fact]
    public void Without_a_sound_card_a_clip_still_ends_on_time_and_stays_at_its_end()
    {
        using var world = new TestWorld();
        var source = Source(Tone(0.5f));
        source.Play();
        // Twenty frames of 0.02 s make 0.4 s; the tolerance of 0.021 allows one frame of
        // difference. Ten more reach 0.6 s, past the end of the 0.5 s clip.
        world.Step(20);
        Assert.True(source.isPlaying);
        Assert.Equal(0.4f, source.time, 0.021f);
        world.Step(10);
        Assert.False(source.isPlaying);
        Assert.True(source.clip!.length - source.time < 0.001f, "a finished clip rests at its end");
    }

    [Fact]
    public void A_looping_clip_wraps_and_pitch_speeds_it_up()
    {
        using var world = new TestWorld();
        var source = Source(Tone(0.5f));
        source.loop = true;
        source.pitch = 2f;
        source.Play();
        world.Step(20);
        Assert.True(source.isPlaying);
        // At pitch 2, 0.4 s of world time plays 0.8 s of sound, which wraps once in the 0.5 s clip
        // and leaves 0.3.
        Assert.Equal(0.3f, source.time, 0.021f);
    }

    /// <summary>
    /// Logarithmic gain is the minimum distance over the distance: 2 / 8 = 0.25. A blend of 0.5
    /// averages that with the full gain of an unplaced source, giving 0.625, and a blend of 0
    /// ignores distance. Linear gain falls from 1 at distance 1 to 0 at 501, so 251 gives 0.5 and
    /// 900 stays at 0.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 2f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 8f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 8f, 0.625f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0f, 400f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 251f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 900f, 0f)]
    public void Distance_quiets_a_spatial_source(AudioRolloffMode mode, float blend, float distance, float gain)
    {
        using var world = new TestWorld();
        var source = Source(Tone(1f), new Vector3(0, 0, distance));
        source.rolloffMode = mode;
        source.minDistance = mode == AudioRolloffMode.Logarithmic ? 2f : 1f;
        source.maxDistance = 501f;
        source.spatialBlend = blend;
        // The listener is put at the origin with its right along X, so the source's Z is exactly
        // the distance.
        Assert.Equal(gain, source.Placement(Vector3.Zero, Vector3.UnitX).Gain, 0.001f);
    }

    [Fact]
    public void A_source_on_the_right_pans_right_in_the_mix()
    {
        using var world = new TestWorld();
        var listener = new SceneObject("ears").AddComponent<AudioListener>();
        var source = Source(Tone(1f, 44100), new Vector3(5, 0, 0));
        source.spatialBlend = 1f;
        source.Play();
        var mix = AudioMixer.Of(world.World);
        // Samples are interleaved, left at even and right at odd places, so this holds 512 stereo
        // frames.
        var buffer = new float[2 * 512];
        mix.Render(buffer);
        var left = buffer.Where((_, i) => i % 2 == 0).Sum(MathF.Abs);
        var right = buffer.Where((_, i) => i % 2 == 1).Sum(MathF.Abs);
        Assert.True(right > left * 5, $"right {right} left {left}");
        // The world is never stepped here: rendering alone moves the source on, by 512 frames at
        // 44100 a second.
        Assert.Equal(512 / 44100f, source.time, 0.0001f);
        _ = listener;
    }

    [Fact]
    public void Muted_or_zero_master_volume_mixes_silence_and_one_shots_play_on_top()
    {
        using var world = new TestWorld();
        var source = Source(Tone(1f, 44100));
        source.Play();
        var mix = AudioMixer.Of(world.World);
        mix.MasterVolume = 0f;
        var buffer = new float[256];
        mix.Render(buffer);
        Assert.All(buffer, v => Assert.Equal(0f, v));

        mix.MasterVolume = 1f;
        source.Stop();
        source.PlayOneShot(SoundSynth.HitMarker());
        mix.Render(buffer);
        Assert.Contains(buffer, v => v != 0f);
        // A one-shot is heard without turning the source itself to playing, so isPlaying cannot be
        // used to wait for it.
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Each_channel_has_its_own_volume_under_the_master_and_a_source_can_name_its_channel()
    {
        using var world = new TestWorld();
        var mix = AudioMixer.Of(world.World);
        var effect = Source(Tone(1f, 44100));
        var tune = Source(Tone(1f, 44100));
        // Each Source call gets a Tone of its own, so changing this clip's channel leaves the
        // effect's clip alone.
        tune.clip!.channel = AudioChannel.Music;
        effect.Play();
        tune.Play();
        var voice = Source(Tone(1f, 44100));
        voice.channel = AudioChannel.Voice;
        var buffer = new float[2 * 256];
        // Every call renders the next 256 stereo frames, so playback moves on between measurements
        // and only clear differences are compared.
        float Loudness()
        {
            mix.Render(buffer);
            return buffer.Sum(MathF.Abs);
        }
        var both = Loudness();
        mix.SetVolume(AudioChannel.Music, 0f);
        var effectsOnly = Loudness();
        // Two equal tones in step add up to about twice one of them, so losing the music should
        // leave about half; 0.75 leaves a margin.
        Assert.True(effectsOnly > 0f && effectsOnly < both * 0.75f, $"both {both}, effects {effectsOnly}");
        mix.SetVolume(AudioChannel.Effects, 0f);
        Assert.Equal(0f, Loudness());
        // A one-shot of an effect clip on a source set to the voice channel follows the voice volume.
        effect.Stop();
        tune.Stop();
        // Effects are at zero by now, so any sound proves that the source's channel wins over the
        // clip's.
        voice.PlayOneShot(SoundSynth.HitMarker());
        Assert.True(Loudness() > 0f);
        mix.SetVolume(AudioChannel.Voice, 0f);
        voice.PlayOneShot(SoundSynth.HitMarker());
        Assert.Equal(0f, Loudness());
        Assert.Equal(AudioChannel.Voice, SoundSynth.Creature(CreatureSound.Aggro).channel);
        Assert.Equal(AudioChannel.Music, SoundSynth.Tune(Jingle.Win).channel);
    }

    [Fact]
    public void Synthesised_clips_are_audible_bounded_and_repeatable()
    {
        var clips = new List<Func<AudioClip>>
        {
            () => SoundSynth.Explosion(), () => SoundSynth.Reload(), () => SoundSynth.Footstep(2), () => SoundSynth.EngineLoop(),
            () => SoundSynth.RotorLoop(), () => SoundSynth.HitMarker(), () => SoundSynth.UiClick(),
            () => SoundSynth.TyreSkid(), () => SoundSynth.EngineStart(), () => SoundSynth.DieselLoop(), () => SoundSynth.TrackLoop(),
        };
        // Going through the enum values brings a newly added gun sound or jingle under these
        // checks without a change here.
        clips.AddRange(Enum.GetValues<GunSound>().Select(k => (Func<AudioClip>)(() => SoundSynth.Gunshot(k))));
        clips.AddRange(Enum.GetValues<Jingle>().Select(k => (Func<AudioClip>)(() => SoundSynth.Tune(k))));
        foreach (var make in clips)
        {
            var a = make();
            var peak = a.Data.ToArray().Max(MathF.Abs);
            Assert.True(a.length > 0.04f && peak > 0.05f && peak <= 1f, $"{a.name}: length {a.length}, peak {peak}");
            // The factory runs a second time and must give the same samples, so any randomness in
            // the synthesis has to be seeded the same way on each call.
            Assert.Equal(a.Data.ToArray(), make().Data.ToArray());
        }
    }

    [Fact]
    public void A_clip_played_at_a_point_removes_itself_when_done()
    {
        using var world = new TestWorld();
        var source = AudioSource.PlayClipAtPoint(Tone(0.2f), new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), source.transform.position);
        // Fifteen frames are 0.3 s, enough for the 0.2 s clip to end and its object to be removed.
        world.Step(15);
        Assert.False(source.sceneObject.IsAlive);
    }
}
