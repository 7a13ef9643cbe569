namespace Cubefire.Game.Players;

/// <summary>
/// The game's sound player for sounds that belong to a place, not to an object: each is a one-shot object
/// "SOUND_" + clip name under this one, that goes when its clip has played. A scene without the player gets one
/// the first time a sound is asked for.
/// </summary>
[WorldService]
public sealed class Audio : Component
{
    public const float VolumeCeiling = 0.5f;

    public float MaxAudioVolume = 0.5f;

    public static Audio? instance => WorldServices.Find<Audio>();

    /// <summary>A positional one-shot, no louder than the player's cap (and never above half volume).</summary>
    public static AudioSource? PlaySound(AudioClip? clip, float volume, Vector3 position) =>
        Play(clip, position, player => MathF.Min(Math.Clamp(volume, 0f, player.MaxAudioVolume), VolumeCeiling));

    /// <summary>The same at exactly <paramref name="volume"/>.</summary>
    public static AudioSource? PlaySound(AudioClip? clip, float volume, Vector3 position, bool ignoreMaxAudio) =>
        ignoreMaxAudio ? Play(clip, position, _ => volume) : PlaySound(clip, volume, position);

    private static AudioSource? Play(AudioClip? clip, Vector3 position, Func<Audio, float> volumeOf)
    {
        if (clip is null || string.IsNullOrEmpty(clip.name))
            return null;
        var player = instance ?? new SceneObject("Audio").AddComponent<Audio>();
        var sound = new SceneObject("SOUND_" + clip.name, player.transform);
        sound.transform.position = position;
        var source = sound.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.clip = clip;
        source.volume = volumeOf(player);
        source.Play();
        sound.AddComponent<DestroyAfterPlay>().source = source;
        return source;
    }
}

/// <summary>Removes its object once the watched source has played its clip to the end.</summary>
public sealed class DestroyAfterPlay : Component
{
    public AudioSource? source;

    protected override void Update()
    {
        if (source == null || source!.clip is not { } clip)
            return;
        if (clip.length - source.time <= 0.001f)
            Destroy(sceneObject);
    }
}
