namespace Cubefire.Platform.Rendering;

public enum ParticleShape
{
    /// <summary>Out of a cone along the object's forward axis.</summary>
    Cone,
    Sphere,
    Hemisphere,
    /// <summary>From anywhere in a box, moving along the object's forward axis (rain falls out of a box).</summary>
    Box,
}

public enum ParticleRenderMode
{
    /// <summary>Quads facing the camera.</summary>
    Billboard,
    /// <summary>Quads stretched along their velocity: sparks, rain, tracers.</summary>
    Stretched,
    /// <summary>Small lit cubes: debris, blood chunks.</summary>
    Cube,
}

/// <summary>A range drawn from uniformly; equal ends give a constant.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float value) => new(value, value);

    public float Pick(System.Random random) => Min + (Max - Min) * (float)random.NextDouble();
}

public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
    public float rotation;
    public float angularVelocity;
    public Color color;

    public readonly float NormalizedAge => lifetime <= 0 ? 1f : age / lifetime;
}

/// <summary>
/// A particle emitter simulated on the World thread: emission over time and in bursts, a shape to emit from,
/// gravity and drag, colour and size over the particle's life, drawn as billboards, streaks or cubes. It uses a
/// generator of its own so effects never change the game's engine random sequence.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static int s_seed = 17;

    private readonly System.Random _random = new(Interlocked.Increment(ref s_seed));
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitAccumulator;
    private int _nextBurst;
    private bool _playing;
    private bool _emitting;
    private Vector3 _lastPosition;

    public float duration { get; set; } = 5f;
    public bool loop { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    public MinMax startLifetime { get; set; } = 2f;
    public MinMax startSpeed { get; set; } = 5f;
    public MinMax startSize { get; set; } = 0.3f;
    public MinMax startRotation { get; set; } = 0f;
    public MinMax angularVelocity { get; set; } = 0f;

    /// <summary>Each particle's colour is picked between these two.</summary>
    public Color startColor { get; set; } = Color.white;
    public Color startColor2 { get; set; } = Color.white;

    /// <summary>Multiplied with the particle's colour from birth to death (fade alpha to 0 to fade out).</summary>
    public Color colorOverLifetimeStart { get; set; } = Color.white;
    public Color colorOverLifetimeEnd { get; set; } = Color.white;

    public float sizeOverLifetimeStart { get; set; } = 1f;
    public float sizeOverLifetimeEnd { get; set; } = 1f;

    /// <summary>Times the world's gravity (9.81 down).</summary>
    public float gravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float drag { get; set; }

    public int maxParticles { get; set; } = 500;
    public float rateOverTime { get; set; } = 10f;
    public float rateOverDistance { get; set; }
    public List<(float Time, int Count)> bursts { get; } = [];

    public ParticleShape shape { get; set; } = ParticleShape.Cone;
    public float shapeAngle { get; set; } = 25f;
    public float shapeRadius { get; set; } = 0.1f;
    public Vector3 shapeBox { get; set; } = Vector3.One;

    /// <summary>Particles keep their world place when the emitter moves (false: they move with it).</summary>
    public bool worldSpace { get; set; } = true;

    public ParticleRenderMode renderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>How long a stretched particle is per unit of speed.</summary>
    public float lengthScale { get; set; } = 0.05f;

    public Material? material { get; set; }

    /// <summary>Destroys the object once it has stopped and its last particle has died.</summary>
    public bool destroyWhenDone { get; set; }

    /// <summary>Seconds since the emitter started playing.</summary>
    public float time { get; private set; }

    public bool isPlaying => _playing;

    public bool isEmitting => _playing && _emitting;

    public bool isStopped => !_playing && _count == 0;

    public int particleCount => _count;

    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    protected internal override void OnEnable()
    {
        RenderRegistry.Of(sceneObject.World).Add(this);
        _lastPosition = transform.position;
        if (playOnAwake && !_playing && time == 0f)
            Play();
    }

    protected internal override void OnDisable() => RenderRegistry.Of(sceneObject.World).Remove(this);

    public void Play()
    {
        if (!_playing || !_emitting)
        {
            time = 0f;
            _nextBurst = 0;
            _emitAccumulator = 0f;
        }
        _playing = true;
        _emitting = true;
        _lastPosition = transform.position;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _emitting = false;

    public void Clear() => _count = 0;

    /// <summary>Emits this many particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        var budget = QualityState.Of(sceneObject.World).Current.ParticleBudget;
        var limit = Math.Max(1, (int)(maxParticles * budget));
        for (var i = 0; i < count && _count < limit; i++)
            Spawn();
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the system; the frame does this, tests may call it directly.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
            return;
        Age(dt);
        if (_playing && _emitting)
            EmitFor(dt);
        if (_playing && !_emitting && _count == 0)
            _playing = false;
        if (destroyWhenDone && !_playing && _count == 0)
            Destroy(sceneObject);
    }

    private void EmitFor(float dt)
    {
        var budget = QualityState.Of(sceneObject.World).Current.ParticleBudget;
        time += dt;
        while (_nextBurst < bursts.Count && bursts[_nextBurst].Time <= time)
        {
            Emit(Math.Max(1, (int)MathF.Ceiling(bursts[_nextBurst].Count * budget)));
            _nextBurst++;
        }
        var position = transform.position;
        _emitAccumulator += rateOverTime * budget * dt + rateOverDistance * budget * Vector3.Distance(position, _lastPosition);
        _lastPosition = position;
        var whole = (int)_emitAccumulator;
        _emitAccumulator -= whole;
        Emit(whole);
        if (time >= duration)
        {
            if (loop)
            {
                time -= duration;
                _nextBurst = 0;
                while (_nextBurst < bursts.Count && bursts[_nextBurst].Time <= time)
                    _nextBurst++;
            }
            else
            {
                _emitting = false;
            }
        }
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0, -9.81f * gravityModifier, 0);
        var keep = Math.Max(0f, 1f - drag * dt);
        var moved = worldSpace ? Vector3.Zero : transform.position - _lastPosition;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt + moved;
            p.rotation += p.angularVelocity * dt;
            i++;
        }
    }

    private void Spawn()
    {
        if (_count == _particles.Length)
            Array.Resize(ref _particles, _particles.Length * 2);
        var (offset, direction) = ShapePoint();
        var rot = transform.rotation;
        var p = new Particle
        {
            position = transform.position + Vector3.Transform(offset * transform.lossyScale, rot),
            velocity = Vector3.Transform(direction, rot) * startSpeed.Pick(_random),
            lifetime = MathF.Max(0.01f, startLifetime.Pick(_random)),
            size = startSize.Pick(_random),
            rotation = startRotation.Pick(_random),
            angularVelocity = angularVelocity.Pick(_random),
            color = Color.Lerp(startColor, startColor2, (float)_random.NextDouble()),
        };
        _particles[_count++] = p;
    }

    private float Next(float min, float max) => min + (max - min) * (float)_random.NextDouble();

    private Vector3 InsideSphere()
    {
        while (true)
        {
            var v = new Vector3(Next(-1, 1), Next(-1, 1), Next(-1, 1));
            if (v.LengthSquared() <= 1f && v.LengthSquared() > 1e-6f)
                return v;
        }
    }

    private (Vector3 Offset, Vector3 Direction) ShapePoint()
    {
        switch (shape)
        {
            case ParticleShape.Sphere:
            {
                var v = InsideSphere();
                return (v * shapeRadius, Vector3.Normalize(v));
            }
            case ParticleShape.Hemisphere:
            {
                var v = InsideSphere();
                v.Y = MathF.Abs(v.Y);
                return (v * shapeRadius, Vector3.Normalize(v));
            }
            case ParticleShape.Box:
                return (new Vector3(Next(-0.5f, 0.5f) * shapeBox.X, Next(-0.5f, 0.5f) * shapeBox.Y, Next(-0.5f, 0.5f) * shapeBox.Z), Rotation.Forward);
            default:
            {
                var angle = Next(0, MathF.Tau);
                var spread = MathF.Tan(shapeAngle * Mathx.Deg2Rad) * MathF.Sqrt((float)_random.NextDouble());
                var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
                return (radial * shapeRadius * (float)_random.NextDouble(), Vector3.Normalize(Rotation.Forward + radial * spread));
            }
        }
    }

    /// <summary>A particle's colour and size now, with the over-lifetime curves applied.</summary>
    public (Color Color, float Size) Appearance(in Particle p)
    {
        var t = p.NormalizedAge;
        var tint = Color.Lerp(colorOverLifetimeStart, colorOverLifetimeEnd, t);
        var size = p.size * Mathx.LerpUnclamped(sizeOverLifetimeStart, sizeOverLifetimeEnd, t);
        return (p.color * tint, size);
    }
}
