namespace Cubefire.Platform.Audio;

public enum AudioRolloffMode
{
    /// <summary>Halves with each doubling of distance beyond the minimum distance.</summary>
    Logarithmic,
    /// <summary>Falls in a straight line from the minimum to the maximum distance.</summary>
    Linear,
}

/// <summary>
/// Plays clips from its object: one main clip (play, stop, pause, loop) plus any number of one-shots on top.
/// A spatial source (spatial blend 1) gets quieter with distance from the listener and pans to its side.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;

    public AudioClip? clip { get; set; }

    public float volume
    {
        get => _volume;
        set => _volume = Mathx.Clamp01(value);
    }

    public float pitch { get; set; } = 1f;

    public bool loop { get; set; }

    public bool playOnAwake { get; set; } = true;

    public bool mute { get; set; }

    /// <summary>The channel this source plays on; unset, each clip's own.</summary>
    public AudioChannel? channel { get; set; }

    /// <summary>0 plays flat (interface sounds), 1 fully placed in the world.</summary>
    public float spatialBlend { get; set; }

    public float minDistance { get; set; } = 1f;

    public float maxDistance { get; set; } = 500f;

    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Seconds into the main clip. A clip that played to its end stays at its length until played again.</summary>
    public float time
    {
        get => clip is null ? 0f : (float)(Position / clip.frequency);
        set => Position = clip is null ? 0 : Math.Clamp(value, 0f, clip.length) * (double)clip.frequency;
    }

    public bool isPlaying { get; private set; }

    internal double Position;
    internal bool Paused;
    internal readonly List<(AudioClip Clip, float Volume, double Position)> OneShots = [];

    private AudioMixer Mixer => AudioMixer.Of(sceneObject.World);

    protected internal override void Awake() => Mixer.Add(this);

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null && !isPlaying)
            Play();
    }

    protected internal override void OnDisable()
    {
        isPlaying = false;
        OneShots.Clear();
    }

    protected internal override void OnDestroy() => Mixer.Remove(this);

    public void Play()
    {
        if (clip is null)
            return;
        Position = 0;
        Paused = false;
        isPlaying = true;
    }

    public void Stop()
    {
        isPlaying = false;
        Paused = false;
        Position = 0;
        OneShots.Clear();
    }

    public void Pause()
    {
        if (isPlaying)
        {
            isPlaying = false;
            Paused = true;
        }
    }

    public void UnPause()
    {
        if (Paused)
        {
            Paused = false;
            isPlaying = true;
        }
    }

    /// <summary>Plays a clip over whatever is playing, without touching the main clip.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is null || !isActiveAndEnabled)
            return;
        OneShots.Add((shot, volumeScale, 0));
    }

    internal void Finish()
    {
        isPlaying = false;
        Position = clip?.samples ?? 0;
    }

    /// <summary>Plays a clip once at a place on a temporary object that removes itself afterwards.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var obj = new SceneObject("One shot audio");
        obj.transform.position = position;
        var source = obj.AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = volume;
        source.spatialBlend = 1f;
        source.Play();
        Destroy(obj, clip.length / MathF.Max(0.01f, source.pitch) + 0.05f);
        return source;
    }

    /// <summary>How loud this source is for a listener at that place (volume, distance and mute applied), and where it pans.</summary>
    public (float Gain, float Pan) Placement(Vector3 listenerPosition, Vector3 listenerRight)
    {
        if (mute)
            return (0f, 0f);
        var offset = transform.position - listenerPosition;
        var distance = offset.Length();
        float attenuation;
        if (rolloffMode == AudioRolloffMode.Linear)
            attenuation = 1f - Mathx.InverseLerp(minDistance, maxDistance, distance);
        else
            attenuation = distance <= minDistance ? 1f : distance >= maxDistance ? minDistance / maxDistance : minDistance / distance;
        var blend = Mathx.Clamp01(spatialBlend);
        var gain = volume * (1f - blend + blend * attenuation);
        var pan = distance > 1e-4f ? blend * Math.Clamp(Vector3.Dot(offset / distance, listenerRight), -1f, 1f) : 0f;
        return (gain, pan);
    }
}

/// <summary>Where sound is heard from (usually on the camera); its volume is the master volume.</summary>
public sealed class AudioListener : Component
{
    public static float volume
    {
        get => AudioMixer.Of(World.Current).MasterVolume;
        set => AudioMixer.Of(World.Current).MasterVolume = Mathx.Clamp01(value);
    }

    /// <summary>Pauses every source (menus, ad breaks).</summary>
    public static bool pause
    {
        get => AudioMixer.Of(World.Current).Paused;
        set => AudioMixer.Of(World.Current).Paused = value;
    }

    protected internal override void OnEnable() => AudioMixer.Of(sceneObject.World).Listener = this;

    protected internal override void OnDisable()
    {
        var mixer = AudioMixer.Of(sceneObject.World);
        if (ReferenceEquals(mixer.Listener, this))
            mixer.Listener = null;
    }
}
