namespace Cubefire.Game.Interface;

/// <summary>The interface's sounds, made once per process: the click of a menu button, the rank-up and the streaks.</summary>
public static class InterfaceSounds
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> s_click = new(SoundSynth.UiClick);
    private static readonly Lazy<AudioClip> s_rankUp = new(() => SoundSynth.Tune(Jingle.RankUp));
    private static readonly Lazy<AudioClip[]> s_streaks = new(() => [.. Enumerable.Range(0, 8).Select(Streak)]);

    public static AudioClip Click => s_click.Value;

    /// <summary>Where a sound of the interface plays: at the listener, so distance never quietens it.</summary>
    public static Vector3 AtListener => Camera.main?.transform.position ?? Vector3.Zero;

    public static AudioClip RankUp => s_rankUp.Value;

    /// <summary>Eight streak stings, each a step higher and a note longer than the last.</summary>
    public static AudioClip[] Streaks => s_streaks.Value;

    private static AudioClip Streak(int step)
    {
        var notes = Enumerable.Range(0, 2 + Math.Min(step, 5)).Select(i => 64 + step * 2 + i * 4).ToArray();
        const float noteSeconds = 0.07f;
        var seconds = notes.Length * noteSeconds + 0.25f;
        var data = new float[(int)(seconds * Rate)];
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Rate;
            var n = Math.Min(notes.Length - 1, (int)(t / noteSeconds));
            var local = t - n * noteSeconds;
            var freq = 440f * MathF.Pow(2f, (notes[n] - 69) / 12f);
            var hold = n == notes.Length - 1 ? 0.2f : noteSeconds;
            var envelope = (local < 0.004f ? local / 0.004f : MathF.Exp(-(local - 0.004f) / hold)) * 0.45f;
            data[i] = (MathF.Sin(MathF.Tau * freq * t) * 0.7f + MathF.Sign(MathF.Sin(MathF.Tau * freq * 0.5f * t)) * 0.15f) * envelope;
        }
        return AudioClip.Create("streak-" + (step + 1), data, Rate);
    }
}

/// <summary>
/// The external links of the credits page, from the stored settings "link.moreGames", "link.developer",
/// "link.store1" and "link.store2"; a button whose link is not set is not shown.
/// </summary>
public static class ExternalLinks
{
    public static string KeyFor(ButtonAction action) => action switch
    {
        ButtonAction.OpenMoreGames => "link.moreGames",
        ButtonAction.OpenDeveloperGames => "link.developer",
        ButtonAction.OpenPlayStoreZyvra => "link.store1",
        _ => "link.store2",
    };

    /// <summary>Whether the settings give this button an http or https address.</summary>
    public static bool IsSet(ButtonAction action) => Address(action) is not null;

    public static void Open(ButtonAction action)
    {
        if (Address(action) is { } url)
            Application.OpenURL(url);
        else
            Log.Info($"No link set: add \"{KeyFor(action)}\" to settings.json");
    }

    /// <summary>The button's address when the settings give it an http or https one.</summary>
    public static string? Address(ButtonAction action)
    {
        var url = StoredSettings.GetString(KeyFor(action));
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? url : null;
    }
}
