namespace Cubefire.Platform.Vehicles;

/// <summary>
/// The sounds vehicles make, synthesised once per process and shared, and the looping sources a vehicle keeps
/// in its audio container (the child that holds every source of the vehicle, so the game can quiet them all).
/// </summary>
public static class VehicleAudio
{
    public const string ContainerName = "All Audio Sources";

    private static readonly Lazy<AudioClip> s_engine = new(SoundSynth.EngineLoop);
    private static readonly Lazy<AudioClip> s_start = new(SoundSynth.EngineStart);
    private static readonly Lazy<AudioClip> s_skid = new(SoundSynth.TyreSkid);
    private static readonly Lazy<AudioClip> s_diesel = new(SoundSynth.DieselLoop);
    private static readonly Lazy<AudioClip> s_tracks = new(SoundSynth.TrackLoop);

    public static AudioClip Engine => s_engine.Value;
    public static AudioClip EngineStart => s_start.Value;
    public static AudioClip TyreSkid => s_skid.Value;
    public static AudioClip Diesel => s_diesel.Value;
    public static AudioClip Tracks => s_tracks.Value;

    /// <summary>The vehicle's audio container, made under it when it has none.</summary>
    public static Transform Container(Transform vehicle)
    {
        if (vehicle.Find(ContainerName) is { } found)
            return found;
        var container = new SceneObject(ContainerName, vehicle).transform;
        container.localPosition = Vector3.Zero;
        return container;
    }

    /// <summary>A positioned source in the container, looping <paramref name="clip"/> silently until turned up.</summary>
    public static AudioSource Loop(Transform container, string name, AudioClip? clip, float minDistance = 4f)
    {
        var obj = container.Find(name)?.sceneObject ?? new SceneObject(name, container);
        var source = obj.GetComponent<AudioSource>() ?? obj.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = clip is not null;
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.minDistance = minDistance;
        source.maxDistance = 150f;
        source.volume = 0f;
        return source;
    }

    /// <summary>Keeps a loop playing while it is audible and stops it when it is not, so silent loops cost nothing.</summary>
    public static void Drive(AudioSource? source, float volume, float pitch)
    {
        if (source is null)
            return;
        source.volume = volume;
        source.pitch = pitch;
        if (volume > 0.001f && !source.isPlaying && source.clip is not null)
            source.Play();
        else if (volume <= 0.001f && source.isPlaying && source.loop)
            source.Stop();
    }
}
