using System.Collections;

namespace Cubefire.Platform.Scene;

/// <summary>
/// A piece of behaviour on a scene object. Components are created only through <see cref="SceneObject.AddComponent{T}"/>;
/// their constructor sets field defaults and may already use <see cref="transform"/>.
/// Lifecycle, per component: <see cref="Awake"/> once when its object is first active, then <see cref="OnEnable"/>
/// each time it becomes active and enabled, <see cref="Start"/> once before its first update while enabled,
/// <see cref="OnDisable"/> when it stops being active and enabled, <see cref="OnDestroy"/> once when destroyed.
/// Frame order: input, fixed steps (<see cref="FixedUpdate"/>, physics), <see cref="Update"/>, invokes, coroutines,
/// <see cref="LateUpdate"/>, render, <see cref="OnGUI"/>, end of frame (destroys).
/// </summary>
public abstract partial class Component : EngineObject
{
    [ThreadStatic] private static SceneObject? s_attaching;

    private readonly SceneObject _sceneObject;
    private bool _enabled = true;

    internal readonly ComponentTraits Traits;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    // True between a delivered OnEnable and its OnDisable.
    internal bool EnableDelivered;
    internal readonly int[] FrameSlots = [-1, -1, -1, -1];
    // The World service keys this component is served under, until it is destroyed.
    internal List<Type>? ServedAs;

    protected Component()
    {
        _sceneObject = s_attaching ?? throw new InvalidOperationException(
            $"{GetType().Name} must be created with SceneObject.AddComponent, not with new");
        Traits = ComponentTraits.For(GetType());
    }

    internal static T Create<T>(SceneObject owner, Func<T> construct) where T : Component
    {
        var previous = s_attaching;
        s_attaching = owner;
        try
        {
            return construct();
        }
        finally
        {
            s_attaching = previous;
        }
    }

    public SceneObject sceneObject => _sceneObject;

    public Transform transform => _sceneObject.transform;

    public override string name
    {
        get => _sceneObject.name;
        set => _sceneObject.name = value;
    }

    public string tag
    {
        get => _sceneObject.tag;
        set => _sceneObject.tag = value;
    }

    public bool CompareTag(string tagName) => _sceneObject.CompareTag(tagName);

    /// <summary>Whether this component takes part in the frame; an inactive object disables all of them.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            _sceneObject.World.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>False on an inspected template: it takes no part in the game, whatever its flags say.</summary>
    public bool isActiveAndEnabled => _enabled && _sceneObject.activeInHierarchy && !_destroyed && !_sceneObject.Dormant;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => _sceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => _sceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => _sceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _sceneObject.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        _sceneObject.SendMessage(methodName, value, options);

    public void SendMessage<T>(string methodName, T value, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        _sceneObject.SendMessage(methodName, value, options);

    /// <summary>A message without an argument; the options are never taken for one.</summary>
    public void SendMessage(string methodName, SendMessageOptions options) => _sceneObject.SendMessage(methodName, options);

    public void SendMessageUpwards(string methodName, SendMessageOptions options) => _sceneObject.SendMessageUpwards(methodName, options);

    public void BroadcastMessage(string methodName, SendMessageOptions options) => _sceneObject.BroadcastMessage(methodName, options);

    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        _sceneObject.SendMessageUpwards(methodName, value, options);

    public void SendMessageUpwards<T>(string methodName, T value, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        _sceneObject.SendMessageUpwards(methodName, value, options);

    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        _sceneObject.BroadcastMessage(methodName, value, options);

    /// <summary>Starts a timed routine owned by this component; its first step runs now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => _sceneObject.World.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => _sceneObject.World.Coroutines.Stop(routine);

    public void StopCoroutine(IEnumerator routine) => _sceneObject.World.Coroutines.Stop(this, routine);

    /// <summary>Stops this component's routines started from the iterator method of that name.</summary>
    public void StopCoroutine(string methodName) => _sceneObject.World.Coroutines.Stop(this, methodName);

    public void StopAllCoroutines() => _sceneObject.World.Coroutines.StopAll(this);

    /// <summary>Calls a method of this component by name after <paramref name="time"/> seconds of game time.</summary>
    public void Invoke(string methodName, float time) => Invokes.Add(this, methodName, time, 0f);

    /// <summary>
    /// Calls a method by name after <paramref name="time"/> seconds and then every <paramref name="repeatRate"/>
    /// seconds of game time, until cancelled or destroyed. It keeps running while the object is inactive.
    /// </summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (!(repeatRate > 0f))
        {
            Log.Error($"InvokeRepeating of {methodName} on {name} not started: the repeat rate must be above 0, not {repeatRate}");
            return;
        }
        Invokes.Add(this, methodName, time, repeatRate);
    }

    /// <summary>Whether any invoke of this component is pending.</summary>
    public bool IsInvoking() => Invokes.IsInvoking(this);

    public bool IsInvoking(string methodName) => Invokes.IsInvoking(this, methodName);

    /// <summary>Cancels every pending invoke of this component; one cancelled inside its own call is not called again.</summary>
    public void CancelInvoke() => Invokes.Cancel(this);

    public void CancelInvoke(string methodName) => Invokes.Cancel(this, methodName);

    private InvokeScheduler Invokes => _sceneObject.World.Invokes;
}
