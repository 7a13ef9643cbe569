namespace Cubefire.Platform.Scene;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null, so game code can keep
/// references and ask "is it still there?" the way the rest of the game expects. Use <c>== null</c>, not
/// <c>is null</c> or <c>?.</c>, when a destroyed object must count as missing.
/// </summary>
public abstract class EngineObject
{
    private protected bool _destroyed;
    private protected bool _destroyQueued;

    // A name; components share their object's.
    public abstract string name { get; set; }

    /// <summary>True until the object is destroyed (at the end of the frame Destroy was called in).</summary>
    public bool IsAlive => !_destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (a is null)
            return b is null || b._destroyed;
        if (b is null)
            return a._destroyed;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Builds a new object from a template at the template's own placement.</summary>
    public static SceneObject Instantiate(Template template) => World.Current.Instantiate(template, null, null, null);

    public static SceneObject Instantiate(Template template, Transform? parent) =>
        World.Current.Instantiate(template, null, null, parent);

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Instantiate(template, position, rotation, parent);

    /// <summary>
    /// Copies an object and everything below it, with its components and their public state; references inside
    /// the tree point to the copies. The copy stands at the root of the active scene where the original stands;
    /// an inactive original gives an inactive copy. Awake runs once the whole copy is made.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original) =>
        World.Current.Clone(original, original?.transform.position, original?.transform.rotation, null);

    /// <summary>A copy under <paramref name="parent"/>, placed there as the original is placed in its own parent (rows of a list).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent) =>
        parent is null ? Instantiate(original) : World.Current.Clone(original, null, null, parent);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Clone(original, position, rotation, parent);

    /// <summary>Copies the component's object, as <see cref="Instantiate(SceneObject)"/>, and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original) where T : Component =>
        Counterpart(original, Instantiate(CopyableObject(original)));

    public static T Instantiate<T>(T original, Transform? parent) where T : Component =>
        Counterpart(original, Instantiate(CopyableObject(original), parent));

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        Counterpart(original, Instantiate(CopyableObject(original), position, rotation, parent));

    private static SceneObject CopyableObject(Component original)
    {
        ArgumentNullException.ThrowIfNull(original);
        var obj = original.sceneObject;
        if (obj.InspectedFrom is null && ObjectCopier.Refusal(original.GetType()) is { } refusal)
            throw new ArgumentException($"{original.GetType().Name} cannot be copied: {refusal}", nameof(original));
        return obj;
    }

    // The copy's component of the same type and rank on its object.
    private static T Counterpart<T>(T original, SceneObject copy) where T : Component
    {
        var type = original.GetType();
        var rank = original.sceneObject.Components.Where(c => c.GetType() == type).ToList().IndexOf(original);
        var match = copy.Components.Where(c => c.GetType() == type).ElementAtOrDefault(rank);
        return match as T ?? throw new InvalidOperationException($"the copy of {original.name} has no {type.Name} to match the original's");
    }

    /// <summary>Removes an object or a component at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target._destroyed)
            return;
        World.Current.Destroy(target, delay);
    }

    /// <summary>Marks a root object (or a component's root) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target) => World.Current.Scenes.KeepAcrossLoads(target);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        World.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        World.Current.FindObjectsOfType<T>(includeInactive);

    internal bool DestroyQueued => _destroyQueued;

    internal void MarkDestroyQueued() => _destroyQueued = true;

    internal void MarkDestroyed() => _destroyed = true;
}
