namespace Cubefire.Platform.Scene;

/// <summary>
/// An object in a World's scene: a name, a tag, a layer, an active flag, one <see cref="Transform"/> and a list of
/// components. Creating one places it at the root of the active scene of the World running on this thread.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private string _name;
    private bool _activeSelf = true;

    internal readonly World World;
    internal Scene? OwnerScene;
    internal bool ActiveInHierarchyCache = true;
    // Made inside a template or scene build that has not finished: no lifecycle calls yet.
    internal bool Pending;
    // Index in the World's object list, for removal without a search.
    internal int RegistrySlot = -1;
    // Built by Template.Inspect: outside the World's lists and scenes, never woken; for reading only.
    internal bool Dormant;
    // On the root of an inspected tree: the template it came from, so instantiating it builds afresh.
    internal Template? InspectedFrom;

    public SceneObject(string name = "New Object")
    {
        World = World.Current;
        _name = name;
        transform = Component.Create(this, () => new Transform());
        _components.Add(transform);
        World.Register(this);
    }

    public SceneObject(string name, Transform? parent) : this(name)
    {
        if (parent is not null)
            transform.SetParent(parent, false);
    }

    public override string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public Transform transform { get; }

    public string tag { get; set; } = Untagged;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= 32)
                throw new ArgumentOutOfRangeException(nameof(value), "layers run from 0 to 31");
            if (_layer == value)
                return;
            _layer = value;
            transform.Watcher?.LayerChanged(this);
        }
    }
    private int _layer;

    public bool CompareTag(string tagName) => string.Equals(tag, tagName, StringComparison.Ordinal);

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => ActiveInHierarchyCache && !_destroyed;

    // An inspected template is read, never run: no messages reach it.
    private bool TakesMessages => activeInHierarchy && !Dormant;

    /// <summary>The scene this object's root lives in.</summary>
    public Scene? scene => transform.root.sceneObject.OwnerScene;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        _activeSelf = value;
        World.Lifecycle.RefreshActive(this);
    }

    internal List<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = Component.Create(this, () => new T());
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component that can be added", nameof(type));
        var component = Component.Create(this, () => (Component)Activator.CreateInstance(type)!);
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        _components.Add(component);
        World.Lifecycle.Attached(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T match)
                return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c))
                return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var found = GetComponent<T>();
        component = found!;
        return found is not null;
    }

    /// <summary>How many components the object has, its transform included, without building a list of them.</summary>
    public int componentCount => _components.Count;

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        CollectOwn(result);
        return [.. result];
    }

    private void CollectOwn<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T match)
                into.Add(match);
    }

    /// <summary>The first match on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in transform.ChildList)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return [.. result];
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        CollectOwn(into);
        foreach (var child in transform.ChildList)
            child.sceneObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>The first match on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.sceneObject.activeInHierarchy)
                continue;
            var found = t.sceneObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (var t = transform; t is not null; t = t.parent)
            if (includeInactive || t.sceneObject.activeInHierarchy)
                t.sceneObject.CollectOwn(result);
        return [.. result];
    }

    /// <summary>Calls the method of that name on every component of this object.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        SendMessage<object?>(methodName, value, options);

    /// <summary>A message without an argument; the options are never taken for one.</summary>
    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage<object?>(methodName, null, options);

    public void SendMessageUpwards(string methodName, SendMessageOptions options) => SendMessageUpwards<object?>(methodName, null, options);

    public void BroadcastMessage(string methodName, SendMessageOptions options) => BroadcastMessage(methodName, null, options);

    /// <summary>As <see cref="SendMessage(string, object?, SendMessageOptions)"/>, without boxing a value of the parameter's own type.</summary>
    public void SendMessage<T>(string methodName, T value, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        var received = TakesMessages && Messages.Deliver(this, methodName, value);
        if (!received)
            Messages.ReportMissing(this, methodName, options);
    }

    /// <summary>Calls the method on this object and then on every parent up to the root.</summary>
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        SendMessageUpwards<object?>(methodName, value, options);

    public void SendMessageUpwards<T>(string methodName, T value, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        var received = false;
        for (var t = transform; t is not null; t = t.parent)
            if (t.sceneObject.TakesMessages)
                received |= Messages.Deliver(t.sceneObject, methodName, value);
        if (!received)
            Messages.ReportMissing(this, methodName, options);
    }

    /// <summary>Calls the method on this object and every active object below it.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        var received = BroadcastInto(methodName, value);
        if (!received)
            Messages.ReportMissing(this, methodName, options);
    }

    private bool BroadcastInto(string methodName, object? value)
    {
        if (!TakesMessages)
            return false;
        var received = Messages.Deliver(this, methodName, value);
        foreach (var child in transform.ChildArray())
            received |= child.sceneObject.BroadcastInto(methodName, value);
        return received;
    }

    /// <summary>The first active object of that name, or a path "Root/Child/Grandchild".</summary>
    public static SceneObject? Find(string name) => World.Current.FindByName(name);

    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => World.Current.FindAllWithTag(tag);
}

public enum SendMessageOptions
{
    RequireReceiver,
    DontRequireReceiver,
}
