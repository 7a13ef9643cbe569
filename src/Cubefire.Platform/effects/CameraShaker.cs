namespace Cubefire.Platform.Effects;

/// <summary>
/// One running shake: its strength builds up over the fade-in, then (for a one-off shake) dies away over the
/// fade-out. Roughness is how fast it jitters; magnitude how far.
/// </summary>
public sealed class CameraShakeInstance
{
    private readonly float _fadeInTime;
    private readonly float _fadeOutTime;
    private readonly Vector3 _seed;
    private float _tick;
    private float _fade;
    private bool _fadingOut;

    internal CameraShakeInstance(float magnitude, float roughness, float fadeInTime, float fadeOutTime, Vector3 seed)
    {
        Magnitude = magnitude;
        Roughness = roughness;
        _fadeInTime = fadeInTime;
        _fadeOutTime = fadeOutTime;
        _seed = seed;
        _fade = fadeInTime > 0 ? 0f : 1f;
        _fadingOut = false;
    }

    public float Magnitude { get; set; }

    public float Roughness { get; set; }

    public Vector3 PositionInfluence { get; set; } = new(0.15f, 0.15f, 0.15f);

    public Vector3 RotationInfluence { get; set; } = new(1f, 1f, 1f);

    /// <summary>0 to 1: how much of the magnitude is in effect.</summary>
    public float CurrentFade => _fade;

    public bool IsFinished => _fadingOut && _fade <= 0f;

    public void StartFadeOut() => _fadingOut = true;

    /// <summary>Advances the shake and returns its offset (x, y, z jitter from -0.5 to 0.5, times magnitude and fade).</summary>
    internal Vector3 Step(float dt)
    {
        _tick += dt * Roughness;
        if (!_fadingOut)
        {
            _fade = _fadeInTime > 0 ? MathF.Min(1f, _fade + dt / _fadeInTime) : 1f;
            if (_fade >= 1f)
                _fadingOut = true;
        }
        else
        {
            _fade = _fadeOutTime > 0 ? MathF.Max(0f, _fade - dt / _fadeOutTime) : 0f;
        }
        var jitter = new Vector3(Noise(_tick + _seed.X), Noise(_tick + _seed.Y), Noise(_tick + _seed.Z)) - new Vector3(0.5f);
        return jitter * Magnitude * _fade;
    }

    private static float Noise(float x)
    {
        var i = (int)MathF.Floor(x);
        var f = x - i;
        f = f * f * (3 - 2 * f);
        return ProceduralTextures.Hash(i, 0, 99) * (1 - f) + ProceduralTextures.Hash(i + 1, 0, 99) * f;
    }
}

/// <summary>
/// Shakes the camera on its object. The shake is laid on top of the camera's own placement when it is drawn
/// (game code that turns the camera is not disturbed); on an object without a camera it moves the transform.
/// </summary>
public sealed class CameraShaker : Component
{
    [ThreadStatic] private static CameraShaker? s_instance;

    private readonly List<CameraShakeInstance> _shakes = [];
    private readonly System.Random _random = new(5);
    private Camera? _camera;
    private Vector3 _appliedOffset;
    private Quaternion _appliedRotation = Quaternion.Identity;

    /// <summary>The shaker most recently started on this thread's World.</summary>
    public static CameraShaker? Instance => s_instance != null ? s_instance : null;

    public IReadOnlyList<CameraShakeInstance> ShakeInstances => _shakes;

    protected internal override void Awake()
    {
        s_instance = this;
        _camera = GetComponent<Camera>();
    }

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    /// <summary>One shake that builds up over <paramref name="fadeInTime"/> and dies over <paramref name="fadeOutTime"/> seconds.</summary>
    public CameraShakeInstance ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime)
    {
        var seed = new Vector3((float)_random.NextDouble() * 1000, (float)_random.NextDouble() * 1000, (float)_random.NextDouble() * 1000);
        var shake = new CameraShakeInstance(magnitude, roughness, fadeInTime, fadeOutTime, seed);
        _shakes.Add(shake);
        return shake;
    }

    protected internal override void LateUpdate()
    {
        var dt = Time.deltaTime;
        var position = Vector3.Zero;
        var rotation = Vector3.Zero;
        for (var i = _shakes.Count - 1; i >= 0; i--)
        {
            var offset = _shakes[i].Step(dt);
            position += offset * _shakes[i].PositionInfluence;
            rotation += offset * _shakes[i].RotationInfluence;
            if (_shakes[i].IsFinished)
                _shakes.RemoveAt(i);
        }
        var turn = Rotation.Euler(rotation);
        if (_camera is not null)
        {
            _camera.shakeOffset = position;
            _camera.shakeRotation = turn;
            return;
        }
        // Without a camera: undo last frame's shake, then lay on this frame's.
        transform.localPosition = transform.localPosition - _appliedOffset + position;
        transform.localRotation = transform.localRotation * Quaternion.Inverse(_appliedRotation) * turn;
        _appliedOffset = position;
        _appliedRotation = turn;
    }
}
