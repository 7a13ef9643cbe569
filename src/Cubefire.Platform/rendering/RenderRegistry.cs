namespace Cubefire.Platform.Rendering;

/// <summary>
/// What a World has to draw: its enabled renderers, cameras, lights and particle systems, kept up to date by
/// their OnEnable and OnDisable so the backend never searches the scene.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Renderer> _static = [];
    private readonly List<Renderer> _dynamic = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Light> _lights = [];
    private readonly List<ParticleSystem> _particles = [];

    /// <summary>A grey lit surface for renderers with no material.</summary>
    public static Material DefaultMaterial { get; } = new(new Color(0.8f, 0.8f, 0.8f), null, "default");

    public static RenderRegistry Of(World world) => world.GetService(_ => new RenderRegistry());

    public static RenderRegistry Current => Of(World.Current);

    /// <summary>Moves on whenever the set of static renderers or any of their settings changes.</summary>
    public int StaticVersion { get; private set; }

    public IReadOnlyList<Renderer> StaticRenderers => _static;

    public IReadOnlyList<Renderer> DynamicRenderers => _dynamic;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    /// <summary>Enabled cameras, lowest depth first (drawn first, so higher depths end up on top).</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    internal void Add(Renderer renderer)
    {
        if (renderer.isStatic)
        {
            _static.Add(renderer);
            StaticVersion++;
        }
        else
        {
            _dynamic.Add(renderer);
        }
    }

    internal void Remove(Renderer renderer)
    {
        if (_static.Remove(renderer))
            StaticVersion++;
        else
            _dynamic.Remove(renderer);
    }

    internal void StaticChanged()
    {
        // A renderer switching between static and dynamic moves lists.
        foreach (var r in _static.Where(r => !r.isStatic).ToArray())
        {
            _static.Remove(r);
            _dynamic.Add(r);
        }
        foreach (var r in _dynamic.Where(r => r.isStatic).ToArray())
        {
            _dynamic.Remove(r);
            _static.Add(r);
        }
        StaticVersion++;
    }

    internal void Add(Camera camera)
    {
        _cameras.Add(camera);
        SortCameras();
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void SortCameras()
    {
        // Stable: equal depths keep the order they were enabled in.
        var sorted = _cameras.OrderBy(c => c.depth).ToList();
        _cameras.Clear();
        _cameras.AddRange(sorted);
    }

    internal void Add(Light light) => _lights.Add(light);

    internal void Remove(Light light) => _lights.Remove(light);

    internal void Add(ParticleSystem system) => _particles.Add(system);

    internal void Remove(ParticleSystem system) => _particles.Remove(system);
}
