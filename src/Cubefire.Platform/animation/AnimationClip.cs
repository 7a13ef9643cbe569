namespace Cubefire.Platform.Animation;

/// <summary>What happens when a clip's time runs past its end.</summary>
public enum WrapMode
{
    /// <summary>Use the clip's own wrap mode (or, for a clip, play once).</summary>
    Default = 0,

    /// <summary>Play once, then stop.</summary>
    Once = 1,

    Clamp = 1,

    Loop = 2,

    /// <summary>Forwards, then backwards, and so on.</summary>
    PingPong = 4,

    /// <summary>Hold the last pose and keep playing.</summary>
    ClampForever = 8,
}

/// <summary>
/// The motion of one joint in a clip: turns (Euler degrees, Z then X then Y) on top of the joint's rest rotation,
/// and an offset from its rest position. Curves left out keep the rest value.
/// </summary>
public sealed class JointTrack
{
    public JointTrack(string joint) => this.joint = joint;

    /// <summary>The name of the joint object, found below the animated object.</summary>
    public string joint { get; }

    public AnimationCurve? rotationX { get; set; }
    public AnimationCurve? rotationY { get; set; }
    public AnimationCurve? rotationZ { get; set; }
    public AnimationCurve? positionX { get; set; }
    public AnimationCurve? positionY { get; set; }
    public AnimationCurve? positionZ { get; set; }

    public bool HasRotation => rotationX is not null || rotationY is not null || rotationZ is not null;

    public bool HasPosition => positionX is not null || positionY is not null || positionZ is not null;

    public Quaternion Rotation(float time) =>
        Scene.Rotation.Euler(rotationX?.Evaluate(time) ?? 0f, rotationY?.Evaluate(time) ?? 0f, rotationZ?.Evaluate(time) ?? 0f);

    public Vector3 Offset(float time) =>
        new(positionX?.Evaluate(time) ?? 0f, positionY?.Evaluate(time) ?? 0f, positionZ?.Evaluate(time) ?? 0f);
}

/// <summary>
/// A named motion of a jointed body over <see cref="length"/> seconds. Clips are made in code (see
/// <see cref="CharacterClips"/>); a clip may also carry root motion, a steady walk of the whole object that an
/// <see cref="Animator"/> can apply.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<JointTrack> _tracks = [];

    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Once)
    {
        this.name = name;
        this.length = MathF.Max(1e-4f, length);
        this.wrapMode = wrapMode;
    }

    public string name { get; set; }

    /// <summary>Seconds.</summary>
    public float length { get; }

    public WrapMode wrapMode { get; set; }

    public bool isLooping => wrapMode == WrapMode.Loop || wrapMode == WrapMode.PingPong;

    public float frameRate { get; set; } = 30f;

    /// <summary>Root motion: velocity in the object's own axes, units per second.</summary>
    public Vector3 rootVelocity { get; set; }

    /// <summary>Root motion: turn about the up axis, degrees per second.</summary>
    public float rootTurnSpeed { get; set; }

    public IReadOnlyList<JointTrack> tracks => _tracks;

    /// <summary>The track of a joint, made on first use.</summary>
    public JointTrack Track(string joint)
    {
        foreach (var t in _tracks)
            if (t.joint == joint)
                return t;
        var track = new JointTrack(joint);
        _tracks.Add(track);
        return track;
    }

    /// <summary>Clip time for a playing time under a wrap mode (the clip's own for Default).</summary>
    public float WrapTime(float time, WrapMode mode)
    {
        if (mode == WrapMode.Default)
            mode = wrapMode == WrapMode.Default ? WrapMode.Once : wrapMode;
        return mode switch
        {
            WrapMode.Loop => Mathx.Repeat(time, length),
            WrapMode.PingPong => Mathx.PingPong(time, length),
            _ => Math.Clamp(time, 0f, length),
        };
    }

    public override string ToString() => $"clip {name} ({length:0.##} s)";
}
