namespace Cubefire.Platform.Scene;

/// <summary>Construction choices for a World.</summary>
public sealed record WorldOptions
{
    /// <summary>Shown in log lines; several Worlds in one process are told apart by it.</summary>
    public string Name { get; init; } = "world";

    public int Seed { get; init; } = 1;

    /// <summary>Real time; a hand-set clock by default, the system clock in the game.</summary>
    public IClock? Clock { get; init; }

    public SettingsStore? Settings { get; init; }

    public ICredentialStore? Credentials { get; init; }

    /// <summary>Most fixed steps one frame may run; time beyond it is dropped so a slow machine cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;
}

/// <summary>
/// A part of the engine that joins the frame: input, networking, physics, the interface. Each hook runs once per
/// frame (or per fixed step) at its place in the frame order, in ascending <see cref="Order"/>.
/// </summary>
public interface IFrameSystem
{
    int Order => 0;

    /// <summary>Before anything else: read input, handle network events.</summary>
    void EarlyUpdate() { }

    /// <summary>After each fixed step's FixedUpdate calls: physics, contacts, triggers.</summary>
    void FixedStep() { }

    /// <summary>After Update and the frame's coroutines, before LateUpdate: agents move, animation is applied.</summary>
    void AfterUpdate() { }

    /// <summary>After LateUpdate, before the scene is drawn.</summary>
    void PreRender() { }

    /// <summary>Around the OnGUI pass.</summary>
    void BeginGui() { }

    /// <summary>Just before one component's OnGUI: per-component interface state (colour, depth, skin) starts fresh.</summary>
    void BeforeComponentGui(Component component) { }

    void EndGui() { }

    /// <summary>After destroys and scene loads.</summary>
    void EndFrame() { }
}

/// <summary>Draws a World: the scene after LateUpdate, then the interface recorded by OnGUI.</summary>
public interface IRenderer
{
    void RenderScene(World world);

    void RenderInterface(World world);
}

/// <summary>
/// One running copy of the game: its scenes and objects, clock, generator, resources and settings. A World is
/// single-threaded; whichever thread steps it sees it as <see cref="Current"/>, so several Worlds (several
/// machines of one match) can run side by side in one process.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? s_current;

    private readonly List<SceneObject?> _objects = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<(EngineObject Target, double At)> _timedDestroys = [];
    private readonly List<IFrameSystem> _systems = [];
    // Frame hooks walk a copy, so a service made during a hook (first use of an interface, say) cannot break the walk.
    private IFrameSystem[] _systemSnapshot = [];
    private readonly Dictionary<Type, object> _services = [];
    private readonly HashSet<Type> _refusalsLogged = [];
    private readonly Dictionary<Template, SceneObject> _inspected = [];
    private readonly HashSet<Template> _inspecting = [];
    private readonly int _maxFixedSteps;
    private int _objectHoles;
    private double _lastSettingsSave = double.NegativeInfinity;
    private bool _disposed;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Name = options.Name;
        Clock = options.Clock ?? new ManualClock();
        Time = new WorldTime(Clock);
        Random = new EngineRandom(options.Seed);
        Settings = options.Settings ?? SettingsStore.InMemory();
        Credentials = options.Credentials ?? new MemoryCredentials();
        _maxFixedSteps = Math.Max(1, options.MaxFixedStepsPerFrame);
        Lifecycle = new Lifecycle(this);
        Coroutines = new CoroutineRunner(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneRegistry(this);
        Lifecycle.Guis.BeforeEach = c =>
        {
            foreach (var s in _systemSnapshot)
                s.BeforeComponentGui(c);
        };
    }

    /// <summary>The World running on this thread.</summary>
    public static World Current => s_current ?? throw new InvalidOperationException("no World is running on this thread");

    public static World? CurrentOrNull => s_current;

    public string Name { get; }

    public IClock Clock { get; }

    public WorldTime Time { get; }

    public EngineRandom Random { get; }

    public ResourceRegistry Resources { get; } = new();

    public SceneRegistry Scenes { get; }

    public SettingsStore Settings { get; }

    public ICredentialStore Credentials { get; }

    public IRenderer? Renderer { get; set; }

    /// <summary>Whether the game asked to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    internal Lifecycle Lifecycle { get; }

    internal CoroutineRunner Coroutines { get; }

    internal InvokeScheduler Invokes { get; }

    public int ObjectCount => _objects.Count - _objectHoles;

    /// <summary>Makes this World current on the calling thread until the scope is disposed.</summary>
    public Scope Enter() => new(this);

    public readonly struct Scope : IDisposable
    {
        private readonly World? _previous;

        internal Scope(World world)
        {
            _previous = s_current;
            s_current = world;
        }

        public void Dispose() => s_current = _previous;
    }

    /// <summary>A per-World service (physics scene, network client, interface state), made on first use.</summary>
    public T GetService<T>(Func<World, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found))
            return (T)found;
        var made = create(this);
        _services[typeof(T)] = made;
        if (made is IFrameSystem system)
            AddSystem(system);
        return made;
    }

    public T? FindService<T>() where T : class => _services.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>
    /// Serves a waking component of a <see cref="WorldServiceAttribute"/> kind; false when the rule keeps an
    /// earlier one, in which case this one's object is destroyed and the component never wakes.
    /// </summary>
    internal bool Admit(Component component, ServiceTraits traits)
    {
        if (traits.Rule == ServiceRule.KeepFirst && _services.GetValueOrDefault(traits.Key) is Component first
            && first != component && first.IsAlive)
        {
            if (_refusalsLogged.Add(traits.Key))
                Log.Info($"{traits.Key.Name}: this World keeps its first one; later copies (one on {component.name}) are destroyed");
            Destroy(component.sceneObject, 0f);
            return false;
        }
        ServeComponent(component, traits.Key);
        foreach (var also in traits.Also)
            ServeComponent(component, also);
        return true;
    }

    internal void ServeComponent(Component component, Type key)
    {
        _services[key] = component;
        var keys = component.ServedAs ??= [];
        if (!keys.Contains(key))
            keys.Add(key);
    }

    /// <summary>A destroyed component stops being served; a newer one already served in its place stays.</summary>
    internal void Withdraw(Component component)
    {
        if (component.ServedAs is not { } keys)
            return;
        foreach (var key in keys)
            if (_services.TryGetValue(key, out var served) && ReferenceEquals(served, component))
                _services.Remove(key);
        component.ServedAs = null;
    }

    public void AddSystem(IFrameSystem system)
    {
        if (_systems.Contains(system))
            return;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        _systemSnapshot = [.. _systems];
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds, in the engine's frame order.</summary>
    public void Step(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var _ = Enter();
        Time.BeginFrame(deltaSeconds);

        foreach (var s in _systemSnapshot) Guard(s.EarlyUpdate, "early update");
        Lifecycle.RunStarts();

        var steps = 0;
        while (Time.FixedAccumulator >= Time.fixedDeltaTime && Time.fixedDeltaTime > 0f)
        {
            Time.FixedAccumulator -= Time.fixedDeltaTime;
            if (steps++ >= _maxFixedSteps)
                continue;
            Time.AdvanceFixed();
            Time.inFixedTimeStep = true;
            Lifecycle.FixedUpdates.Run();
            foreach (var s in _systemSnapshot) Guard(s.FixedStep, "fixed step");
            Time.inFixedTimeStep = false;
            Coroutines.RunFixedPass();
            Lifecycle.RunStarts();
        }

        Lifecycle.RunStarts();
        Lifecycle.Updates.Run();
        Invokes.Run();
        Coroutines.RunFramePass();
        foreach (var s in _systems) Guard(s.AfterUpdate, "after update");
        Lifecycle.LateUpdates.Run();

        foreach (var s in _systemSnapshot) Guard(s.PreRender, "pre-render");
        if (Renderer is { } renderer) Guard(() => renderer.RenderScene(this), "scene render");

        foreach (var s in _systemSnapshot) Guard(s.BeginGui, "gui begin");
        Lifecycle.Guis.Run();
        foreach (var s in _systemSnapshot) Guard(s.EndGui, "gui end");
        if (Renderer is { } r) Guard(() => r.RenderInterface(this), "interface render");

        EndOfFrame();
        foreach (var s in _systemSnapshot) Guard(s.EndFrame, "end of frame");
    }

    private void EndOfFrame()
    {
        Coroutines.RunEndOfFramePass();
        if (_timedDestroys.Count > 0)
        {
            var now = Time.timeAsDouble;
            for (var i = _timedDestroys.Count - 1; i >= 0; i--)
                if (_timedDestroys[i].At <= now + 1e-6)
                {
                    var target = _timedDestroys[i].Target;
                    _timedDestroys.RemoveAt(i);
                    Destroy(target, 0f);
                }
        }
        FlushDestroys();
        Scenes.EndOfFrame();
        FlushDestroys();
        Lifecycle.CompactLists();
        CompactObjects();
        SaveSettingsIfDue();
    }

    private void FlushDestroys()
    {
        // OnDestroy may destroy more; keep going until the queue is empty.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var target in batch)
                DestroyNow(target);
        }
    }

    private void SaveSettingsIfDue()
    {
        // Writes at most once a second, so a setting changed every frame does not hammer the disk.
        var now = Time.RealtimeSinceStartupAsDouble;
        if (!Settings.IsDirty || now - _lastSettingsSave < 1.0)
            return;
        _lastSettingsSave = now;
        SaveSettings();
    }

    private void SaveSettings()
    {
        try
        {
            Settings.Save();
        }
        catch (IOException e)
        {
            Log.Error(e, "Stored settings could not be saved");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error(e, "Stored settings could not be saved");
        }
    }

    private static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error(e, $"Engine {what} failed");
        }
    }

    internal void Register(SceneObject obj)
    {
        Lifecycle.Created(obj);
        if (obj.Dormant)
            return;
        obj.RegistrySlot = _objects.Count;
        _objects.Add(obj);
        Scenes.AddRoot(obj);
    }

    private void Unregister(SceneObject obj)
    {
        if (obj.RegistrySlot < 0)
            return;
        _objects[obj.RegistrySlot] = null;
        obj.RegistrySlot = -1;
        _objectHoles++;
    }

    private void CompactObjects()
    {
        if (_objectHoles < 64 && _objectHoles * 4 < _objects.Count)
            return;
        var write = 0;
        for (var read = 0; read < _objects.Count; read++)
        {
            var obj = _objects[read];
            if (obj is null)
                continue;
            obj.RegistrySlot = write;
            _objects[write++] = obj;
        }
        _objects.RemoveRange(write, _objects.Count - write);
        _objectHoles = 0;
    }

    internal SceneObject Instantiate(Template template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        return BuildPlaced(template.Build, position, rotation, parent);
    }

    /// <summary>
    /// A copy of a live object tree (see <see cref="ObjectCopier"/>), woken once it is complete and placed. The
    /// root of an inspected template is built afresh from its template instead.
    /// </summary>
    internal SceneObject Clone(SceneObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive)
            throw new ArgumentException($"{original.name} was destroyed and cannot be instantiated", nameof(original));
        if (original.InspectedFrom is { } template)
            return Instantiate(template, position, rotation, parent);
        return BuildPlaced(() => ObjectCopier.Copy(original), position, rotation, parent);
    }

    // Lifecycle calls wait until the tree is complete and placed, so Awake sees every value and the final place.
    private SceneObject BuildPlaced(Func<SceneObject> build, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        Lifecycle.BeginBuild();
        try
        {
            var root = build();
            if (parent is not null)
                root.transform.SetParent(parent, false);
            if (position is { } p)
                root.transform.position = p;
            if (rotation is { } q)
                root.transform.rotation = q;
            return root;
        }
        finally
        {
            Lifecycle.EndBuild();
        }
    }

    /// <summary>
    /// The template's tree as its factory builds it, dormant: in no scene and no list of this World, never woken,
    /// so nothing in it runs, draws, collides, networks or is found. Built once per template and kept.
    /// </summary>
    internal SceneObject Inspect(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_inspected.TryGetValue(template, out var kept))
            return kept;
        if (!_inspecting.Add(template))
            throw new InvalidOperationException($"{template} inspects itself while it is being built");
        Lifecycle.BeginInspection();
        try
        {
            var root = template.Build();
            if (!root.Dormant)
                throw new InvalidOperationException($"{template} returned an object it did not build");
            root.InspectedFrom = template;
            _inspected[template] = root;
            return root;
        }
        finally
        {
            Lifecycle.EndInspection();
            _inspecting.Remove(template);
        }
    }

    internal void Destroy(EngineObject target, float delay)
    {
        if (target is Transform)
        {
            Log.Error($"A transform cannot be destroyed on its own; destroy {target.name} instead");
            return;
        }
        if (target is SceneObject { Dormant: true } or Component { sceneObject.Dormant: true })
        {
            Log.Error($"{target.name} belongs to an inspected template and is not destroyed; templates are read-only");
            return;
        }
        if (delay > 0f)
        {
            _timedDestroys.Add((target, Time.timeAsDouble + delay));
            return;
        }
        if (target.DestroyQueued)
            return;
        target.MarkDestroyQueued();
        _destroyQueue.Add(target);
    }

    /// <summary>Destroys at once: OnDisable for everything in the subtree that was on, then OnDestroy.</summary>
    internal void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case Component component when component is not Transform:
                if (!component.IsAlive)
                    return;
                Lifecycle.Retire(component);
                component.sceneObject.RemoveComponent(component);
                break;
            case SceneObject obj:
                if (!obj.IsAlive)
                    return;
                var subtree = new List<SceneObject>();
                Collect(obj, subtree);
                foreach (var o in subtree)
                    foreach (var c in o.Components.ToArray())
                        Lifecycle.RetireDisable(c);
                foreach (var o in subtree)
                    foreach (var c in o.Components.ToArray())
                        Lifecycle.RetireDestroy(c);
                obj.transform.parent?.ChildList.Remove(obj.transform);
                foreach (var o in subtree)
                {
                    Coroutines.StopAll(o);
                    Scenes.RemoveRoot(o);
                    Unregister(o);
                    o.MarkDestroyed();
                }
                break;
        }
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.transform.ChildList)
            Collect(child.sceneObject, into);
    }

    /// <summary>Every live object in creation order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        for (var i = 0; i < _objects.Count; i++)
            if (_objects[i] is { } obj && obj.IsAlive)
                yield return obj;
    }

    internal SceneObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2);
            foreach (var obj in AllObjects())
                if (obj.activeInHierarchy && obj.transform.parent is null && obj.name == parts[0])
                    if (obj.transform.Find(parts[1]) is { } found && found.sceneObject.activeInHierarchy)
                        return found.sceneObject;
            return null;
        }
        foreach (var obj in AllObjects())
            if (obj.activeInHierarchy && obj.name == name)
                return obj;
        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var obj in AllObjects())
            if (obj.activeInHierarchy && obj.CompareTag(tag))
                return obj;
        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag) =>
        [.. AllObjects().Where(o => o.activeInHierarchy && o.CompareTag(tag))];

    internal T? FindObjectOfType<T>(bool includeInactive) where T : Component =>
        ComponentsOfType<T>(includeInactive).FirstOrDefault();

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : Component =>
        [.. ComponentsOfType<T>(includeInactive)];

    private IEnumerable<T> ComponentsOfType<T>(bool includeInactive) where T : Component
    {
        foreach (var obj in AllObjects())
        {
            if (!includeInactive && !obj.activeInHierarchy)
                continue;
            foreach (var c in obj.Components)
                if (c is T match)
                    yield return match;
        }
    }

    /// <summary>Saves settings and destroys every object, delivering OnDisable and OnDestroy.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        using (Enter())
        {
            foreach (var obj in AllObjects().Where(o => o.transform.parent is null).ToArray())
                DestroyNow(obj);
            foreach (var service in _services.Values)
                if (service is IDisposable disposable)
                    Guard(disposable.Dispose, "service shutdown");
            if (Settings.IsDirty)
                SaveSettings();
        }
        _disposed = true;
    }
}
