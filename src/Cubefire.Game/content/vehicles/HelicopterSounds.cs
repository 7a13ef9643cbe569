namespace Cubefire.Game.Content.Vehicles;

/// <summary>
/// The helicopter's loop, made for the low pitches the flight controller plays it at (a hovering helicopter
/// plays it at about a quarter speed): blade slap, turbine whine and a rumble, each pitched down with the engine.
/// </summary>
public static class HelicopterSounds
{
    private const int Rate = SoundSynth.Rate;

    private static readonly Lazy<AudioClip> s_rotor = new(MakeRotor);

    public static AudioClip Rotor => s_rotor.Value;

    private static AudioClip MakeRotor()
    {
        // Two seconds, a whole number of beats and whine periods, so the loop has no seam.
        const float seconds = 2f;
        const float beat = 20f;
        const float whine = 2600f;
        var random = new System.Random(71);
        var samples = new float[(int)(seconds * Rate)];
        var low = 0f;
        var band = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)Rate;
            var noise = (float)(random.NextDouble() * 2 - 1);
            low += (noise - low) * 0.04f;
            band += (noise - band) * 0.35f;
            var phase = t * beat - MathF.Floor(t * beat);
            var slap = MathF.Exp(-phase * 9f);
            var value = low * 2.2f * (0.35f + slap) + band * 0.25f * slap + MathF.Sin(MathF.Tau * whine * t) * 0.05f
                + MathF.Sin(MathF.Tau * 110f * t) * 0.12f * slap;
            samples[i] = Math.Clamp(value * 0.8f, -1f, 1f);
        }
        return AudioClip.Create("helicopter-rotor", samples, Rate);
    }
}
