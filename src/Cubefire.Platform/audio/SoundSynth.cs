namespace Cubefire.Platform.Audio;

public enum GunSound
{
    Rifle,
    Pistol,
    Shotgun,
    Sniper,
    GrenadeLauncher,
    Knife,
    VehicleCannon,
}

public enum Jingle
{
    WaveStart,
    Win,
    Lose,
    RankUp,
    Streak,
}

/// <summary>The noises of a computer creature.</summary>
public enum CreatureSound
{
    /// <summary>It has seen someone: a low rising growl.</summary>
    Aggro,

    /// <summary>A swing: a short roar.</summary>
    Attack,

    /// <summary>Hit: a grunt.</summary>
    React,
}

/// <summary>
/// The game's sounds, made in code: gunshots per weapon kind, reloads, explosions, footsteps, engine and rotor
/// loops, hit markers, clicks and short jingles. The same call always makes the same samples.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    private static AudioClip Make(string name, float seconds, Func<float, float, System.Random, float> sample, int seed)
    {
        var random = new System.Random(seed);
        var n = (int)(seconds * Rate);
        var data = new float[n];
        for (var i = 0; i < n; i++)
            data[i] = Math.Clamp(sample(i / (float)Rate, i / (float)n, random), -1f, 1f);
        return AudioClip.Create(name, data, Rate);
    }

    private static float Noise(System.Random r) => (float)(r.NextDouble() * 2 - 1);

    private static float Env(float t, float attack, float decay) => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>A crack of noise with a low thump, shaped per weapon kind.</summary>
    public static AudioClip Gunshot(GunSound kind)
    {
        var (seconds, decay, thump, bright, seed) = kind switch
        {
            GunSound.Pistol => (0.25f, 0.04f, 140f, 0.8f, 11),
            GunSound.Shotgun => (0.55f, 0.11f, 80f, 0.55f, 12),
            GunSound.Sniper => (0.9f, 0.16f, 60f, 0.9f, 13),
            GunSound.GrenadeLauncher => (0.45f, 0.07f, 55f, 0.3f, 14),
            GunSound.VehicleCannon => (1.1f, 0.25f, 40f, 0.5f, 15),
            GunSound.Knife => (0.25f, 0.08f, 0f, 0.2f, 16),
            _ => (0.35f, 0.06f, 110f, 0.7f, 10),
        };
        if (kind == GunSound.Knife)
        {
            // A swish: filtered noise rising and falling.
            var low = 0f;
            return Make("knife", seconds, (t, p, r) =>
            {
                var k = 0.05f + 0.5f * MathF.Sin(MathF.PI * p);
                low += (Noise(r) - low) * k;
                return low * MathF.Sin(MathF.PI * p) * 0.8f;
            }, seed);
        }
        var smooth = 0f;
        return Make($"gunshot-{kind.ToString().ToLowerInvariant()}", seconds, (t, _, r) =>
        {
            var n = Noise(r);
            smooth += (n - smooth) * (0.15f + bright * 0.8f);
            var crack = (bright * n + (1 - bright) * smooth) * Env(t, 0.001f, decay);
            var body = MathF.Sin(MathF.Tau * thump * t * (1 - t)) * Env(t, 0.002f, decay * 1.8f) * 0.8f;
            var tail = smooth * Env(t, 0.01f, decay * 4f) * 0.25f;
            return (crack + body + tail) * 0.9f;
        }, seed);
    }

    /// <summary>Magazine out, magazine in, bolt: three clicks.</summary>
    public static AudioClip Reload() => Make("reload", 0.9f, (t, _, r) =>
    {
        float Click(float at, float pitch) => t < at ? 0 : (Noise(r) * 0.5f + MathF.Sin(MathF.Tau * pitch * t)) * Env(t - at, 0.001f, 0.02f);
        return (Click(0.05f, 1800) + Click(0.45f, 1200) + Click(0.72f, 2400) * 1.2f) * 0.6f;
    }, 20);

    /// <summary>A deep boom with a rumbling tail.</summary>
    public static AudioClip Explosion()
    {
        var low = 0f;
        var lower = 0f;
        return Make("explosion", 2.2f, (t, _, r) =>
        {
            var n = Noise(r);
            low += (n - low) * 0.08f;
            lower += (low - lower) * 0.05f;
            var boom = MathF.Sin(MathF.Tau * 45f * t * (1 - 0.3f * t)) * Env(t, 0.005f, 0.35f);
            return (n * Env(t, 0.001f, 0.05f) * 0.6f + low * Env(t, 0.01f, 0.5f) * 2.5f + lower * Env(t, 0.02f, 0.9f) * 4f + boom) * 0.7f;
        }, 30);
    }

    /// <summary>One step on a surface: 0 grass, 1 stone, 2 metal, 3 wood.</summary>
    public static AudioClip Footstep(int surface = 0, int variant = 0)
    {
        var low = 0f;
        var (decay, cut, ring) = surface switch
        {
            1 => (0.03f, 0.5f, 0f),
            2 => (0.05f, 0.6f, 900f),
            3 => (0.04f, 0.3f, 250f),
            _ => (0.05f, 0.2f, 0f),
        };
        return Make($"footstep-{surface}-{variant}", 0.18f, (t, _, r) =>
        {
            low += (Noise(r) - low) * cut;
            var tone = ring > 0 ? MathF.Sin(MathF.Tau * ring * t) * 0.3f : 0f;
            return (low + tone) * Env(t, 0.004f, decay) * 0.7f;
        }, 40 + surface * 7 + variant);
    }

    /// <summary>A seamless engine hum to loop (pitch it up with speed).</summary>
    public static AudioClip EngineLoop()
    {
        const float f = 55f;
        var low = 0f;
        // Whole cycles of every partial so the loop joins without a click.
        return Make("engine-loop", 1f, (t, _, r) =>
        {
            low += (Noise(r) - low) * 0.02f;
            var s = MathF.Sin(MathF.Tau * f * t) * 0.5f + MathF.Sin(MathF.Tau * f * 2 * t) * 0.25f + MathF.Sin(MathF.Tau * f * 3 * t) * 0.12f;
            var chug = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 20f * t);
            return (s * chug + low * 0.6f) * 0.6f;
        }, 50);
    }

    /// <summary>
    /// A tyre squealing on tarmac, to loop: a high, wavering tone over hiss. Whole cycles of the tone and of its
    /// waver fit the loop, so it joins without a click; pitch and volume follow the slide.
    /// </summary>
    public static AudioClip TyreSkid()
    {
        var low = 0f;
        return Make("tyre-skid", 1f, (t, _, r) =>
        {
            var n = Noise(r);
            low += (n - low) * 0.35f;
            var waver = 1f + 0.012f * MathF.Sin(MathF.Tau * 6f * t);
            var phase = MathF.Tau * 880f * t * waver;
            var tone = MathF.Sin(phase) * 0.45f + MathF.Sin(2f * phase) * 0.15f;
            var rasp = 0.6f + 0.4f * MathF.Sin(MathF.Tau * 31f * t);
            return (tone * rasp + (n - low) * 0.35f) * 0.6f;
        }, 52);
    }

    /// <summary>A starter motor cranking, then the engine catching and settling to idle (about a second).</summary>
    public static AudioClip EngineStart()
    {
        var low = 0f;
        return Make("engine-start", 1.1f, (t, _, r) =>
        {
            low += (Noise(r) - low) * 0.05f;
            // Cranking: a whine beaten by each compression stroke.
            var crank = t < 0.6f ? MathF.Sin(MathF.Tau * 240f * t) * MathF.Pow(0.5f + 0.5f * MathF.Sin(MathF.Tau * 9f * t), 3f) * 0.35f : 0f;
            // Catching: the engine's own hum rising in and easing back to idle.
            var caught = t < 0.5f ? 0f : Mathx.Clamp01((t - 0.5f) * 6f);
            var rev = 55f * (1f + 0.6f * MathF.Exp(-(t - 0.55f) * 4f) * caught);
            var hum = (MathF.Sin(MathF.Tau * rev * t) * 0.5f + MathF.Sin(MathF.Tau * rev * 2f * t) * 0.25f) * caught;
            var fade = t > 0.95f ? Mathx.Clamp01((1.1f - t) / 0.15f) : 1f;
            return (crank + hum * 0.8f + low * 0.5f) * fade * 0.6f;
        }, 54);
    }

    /// <summary>A heavy diesel's slow chug, to loop under a tank (pitch it up with the engine).</summary>
    public static AudioClip DieselLoop()
    {
        const float f = 32f;
        var low = 0f;
        return Make("diesel-loop", 1f, (t, _, r) =>
        {
            low += (Noise(r) - low) * 0.04f;
            var knock = MathF.Pow(0.5f + 0.5f * MathF.Cos(MathF.Tau * 8f * t), 4f);
            var s = MathF.Sin(MathF.Tau * f * t) * 0.5f + MathF.Sin(MathF.Tau * f * 3f * t) * 0.2f + MathF.Sin(MathF.Tau * f * 5f * t) * 0.08f;
            return (s * (0.55f + 0.45f * knock) + low * 0.9f * knock) * 0.7f;
        }, 56);
    }

    /// <summary>Track links clattering over their wheels, to loop (pitch and volume with the tank's speed).</summary>
    public static AudioClip TrackLoop()
    {
        var ring = 0f;
        return Make("track-loop", 1f, (t, _, r) =>
        {
            // Twelve link hits a second, each a short metallic tick with a rattle after it.
            var since = t * 12f - MathF.Floor(t * 12f);
            var tick = MathF.Exp(-since * 30f);
            ring += (Noise(r) - ring) * 0.5f;
            var metal = MathF.Sin(MathF.Tau * 620f * t) * 0.3f + MathF.Sin(MathF.Tau * 1130f * t) * 0.15f;
            return (ring * 0.6f + metal) * tick * 0.7f + Noise(r) * 0.03f;
        }, 58);
    }

    /// <summary>
    /// Helicopter blades, looping: blade slap, a rumble and a turbine whine, made to be played slowed down (a
    /// hovering helicopter plays it at about a quarter speed, so the slap beats about five times a second). Two
    /// seconds of whole beats and whole whine periods, so the loop has no seam.
    /// </summary>
    public static AudioClip RotorLoop()
    {
        const float beat = 20f;
        const float whine = 2600f;
        var low = 0f;
        var band = 0f;
        return Make("rotor-loop", 2f, (t, _, r) =>
        {
            var noise = Noise(r);
            low += (noise - low) * 0.04f;
            band += (noise - band) * 0.35f;
            var phase = t * beat - MathF.Floor(t * beat);
            var slap = MathF.Exp(-phase * 9f);
            return (low * 2.2f * (0.35f + slap) + band * 0.25f * slap + MathF.Sin(MathF.Tau * whine * t) * 0.05f
                + MathF.Sin(MathF.Tau * 110f * t) * 0.12f * slap) * 0.8f;
        }, 71);
    }

    public static AudioClip HitMarker() => Make("hit-marker", 0.08f, (t, _, _) =>
        MathF.Sin(MathF.Tau * 2600f * t) * Env(t, 0.001f, 0.02f) * 0.6f, 70);

    public static AudioClip UiClick() => Make("ui-click", 0.05f, (t, _, r) =>
        (MathF.Sin(MathF.Tau * 1500f * t) * 0.7f + Noise(r) * 0.2f) * Env(t, 0.0005f, 0.01f) * 0.5f, 80);

    /// <summary>A creature's growl, roar or grunt; each variant has its own pitch and grain.</summary>
    public static AudioClip Creature(CreatureSound kind, int variant = 0)
    {
        var (seconds, low, high, attack, decay) = kind switch
        {
            CreatureSound.Aggro => (1.1f, 70f, 130f, 0.25f, 0.5f),
            CreatureSound.Attack => (0.5f, 110f, 170f, 0.03f, 0.2f),
            _ => (0.3f, 150f, 120f, 0.01f, 0.1f),
        };
        var pitch = 1f + variant * 0.13f;
        var phase = 0f;
        var rough = 0f;
        var clip = Make($"creature-{kind.ToString().ToLowerInvariant()}-{variant}", seconds, (t, u, r) =>
        {
            // A buzzing voice sliding from one pitch to the other, made rough with filtered noise.
            phase += (low + (high - low) * u) * pitch / Rate;
            rough += (Noise(r) - rough) * 0.08f;
            var voice = MathF.Sin(MathF.Tau * phase) * 0.5f + MathF.Sign(MathF.Sin(MathF.Tau * phase * 0.5f)) * 0.25f;
            return (voice * (0.7f + rough * 1.5f) + rough * 0.6f) * Env(t, attack, decay) * 0.6f;
        }, 100 + (int)kind * 10 + variant);
        clip.channel = AudioChannel.Voice;
        return clip;
    }

    /// <summary>A war horn: a low note that swells and falls, higher for each variant.</summary>
    public static AudioClip Horn(int variant = 0)
    {
        var freq = 98f * MathF.Pow(2f, variant * 2f / 12f);
        return Make($"horn-{variant}", 1.6f, (t, u, _) =>
        {
            var tone = MathF.Sin(MathF.Tau * freq * t) * 0.5f + MathF.Sin(MathF.Tau * freq * 2f * t) * 0.3f + MathF.Sin(MathF.Tau * freq * 3f * t) * 0.15f;
            var swell = MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.2f));
            return tone * swell * 0.5f;
        }, 130 + variant);
    }

    /// <summary>A short tune: rising for a wave, a fanfare for a win, falling for a loss.</summary>
    public static AudioClip Tune(Jingle kind)
    {
        var notes = kind switch
        {
            Jingle.WaveStart => new[] { 57, 60, 64, 69 },
            Jingle.Win => [60, 64, 67, 72, 67, 72],
            Jingle.Lose => [67, 63, 60, 55],
            Jingle.RankUp => [60, 67, 72, 76, 79],
            _ => [72, 76, 79],
        };
        var step = kind == Jingle.Streak ? 0.08f : 0.16f;
        var seconds = notes.Length * step + 0.4f;
        var tune = Make($"jingle-{kind.ToString().ToLowerInvariant()}", seconds, (t, _, _) =>
        {
            var i = Math.Min(notes.Length - 1, (int)(t / step));
            var local = t - i * step;
            var freq = 440f * MathF.Pow(2f, (notes[i] - 69) / 12f);
            var tone = MathF.Sin(MathF.Tau * freq * t) * 0.6f + MathF.Sin(MathF.Tau * freq * 2 * t) * 0.2f + MathF.Sign(MathF.Sin(MathF.Tau * freq * t)) * 0.08f;
            var hold = i == notes.Length - 1 ? 0.35f : step;
            return tone * Env(local, 0.005f, hold) * 0.5f;
        }, 90);
        tune.channel = AudioChannel.Music;
        return tune;
    }
}
