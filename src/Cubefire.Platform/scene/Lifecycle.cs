namespace Cubefire.Platform.Scene;

/// <summary>
/// Delivers Awake, OnEnable, Start, OnDisable and OnDestroy at the right moments, and keeps the frame lists in
/// step with what is active and enabled. Objects made while a template or a scene is being built are held back
/// until the build ends, so their components wake up with every field the builder set.
/// </summary>
internal sealed class Lifecycle(World world)
{
    private readonly List<SceneObject> _built = [];
    private List<Component> _startQueue = [];
    private List<Component> _starting = [];
    private int _buildDepth;
    private int _inspectDepth;

    public readonly FrameList Updates = new(FramePhase.Update);
    public readonly FrameList LateUpdates = new(FramePhase.LateUpdate);
    public readonly FrameList FixedUpdates = new(FramePhase.FixedUpdate);
    public readonly FrameList Guis = new(FramePhase.OnGUI);

    public bool Building => _buildDepth > 0;

    public void BeginBuild() => _buildDepth++;

    /// <summary>Objects made until the matching end are dormant: never registered, never woken.</summary>
    public bool Inspecting => _inspectDepth > 0;

    public void BeginInspection() => _inspectDepth++;

    public void EndInspection() => _inspectDepth--;

    public void EndBuild()
    {
        if (--_buildDepth > 0)
            return;
        var built = _built.ToArray();
        _built.Clear();
        foreach (var obj in built)
            obj.Pending = false;
        foreach (var obj in built)
            if (obj.activeInHierarchy)
                Activate(obj);
    }

    public void Created(SceneObject obj)
    {
        if (Inspecting)
        {
            // Pending for good: nothing below ever delivers a lifecycle call to it.
            obj.Dormant = true;
            obj.Pending = true;
            return;
        }
        if (!Building)
            return;
        obj.Pending = true;
        _built.Add(obj);
    }

    public void Attached(Component component)
    {
        var obj = component.sceneObject;
        if (obj.Pending || !obj.activeInHierarchy)
            return;
        Wake(component);
    }

    public void RefreshEnabled(Component component)
    {
        if (!component.Awoken || component.sceneObject.Pending)
            return;
        var want = component.enabled && component.sceneObject.activeInHierarchy;
        if (want && !component.EnableDelivered)
            Enable(component);
        else if (!want && component.EnableDelivered)
            Disable(component);
    }

    /// <summary>Recomputes active-in-hierarchy for an object and its subtree, delivering what changed.</summary>
    public void RefreshActive(SceneObject obj)
    {
        var parent = obj.transform.parent;
        var now = obj.activeSelf && (parent is null || parent.sceneObject.ActiveInHierarchyCache);
        if (now == obj.ActiveInHierarchyCache)
            return;
        obj.ActiveInHierarchyCache = now;
        if (!obj.Pending && obj.IsAlive)
        {
            if (now)
            {
                Activate(obj);
            }
            else
            {
                foreach (var c in obj.Components.ToArray())
                    if (c.EnableDelivered)
                        Disable(c);
                world.Coroutines.StopAll(obj);
            }
        }
        foreach (var child in obj.transform.ChildArray())
            RefreshActive(child.sceneObject);
    }

    private void Activate(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (!obj.activeInHierarchy)
                return;
            Wake(c);
        }
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            if (c.Traits.Service is { } service && !world.Admit(c, service))
                return;
            c.Awoken = true;
            Call(c, "Awake", static x => x.Awake());
        }
        if (c.enabled && !c.EnableDelivered && c.sceneObject.activeInHierarchy && c.IsAlive)
            Enable(c);
    }

    private void Enable(Component c)
    {
        c.EnableDelivered = true;
        var traits = c.Traits;
        if (traits.HasUpdate) Updates.Add(c);
        if (traits.HasLateUpdate) LateUpdates.Add(c);
        if (traits.HasFixedUpdate) FixedUpdates.Add(c);
        if (traits.HasOnGUI) Guis.Add(c);
        Call(c, "OnEnable", static x => x.OnEnable());
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.EnableDelivered = false;
        Updates.Remove(c);
        LateUpdates.Remove(c);
        FixedUpdates.Remove(c);
        Guis.Remove(c);
        Call(c, "OnDisable", static x => x.OnDisable());
    }

    /// <summary>Runs Start for the components enabled since the last call, each once, only while still enabled.</summary>
    public void RunStarts()
    {
        if (_startQueue.Count == 0)
            return;
        (_starting, _startQueue) = (_startQueue, _starting);
        foreach (var c in _starting)
        {
            c.StartQueued = false;
            if (c.Started || !c.isActiveAndEnabled || BeingDestroyed(c))
                continue;
            c.Started = true;
            if (c.Traits.HasStart)
                Call(c, "Start", static x => x.Start());
        }
        _starting.Clear();
    }

    // Something destroyed before its first frame never starts.
    internal static bool BeingDestroyed(Component c)
    {
        if (c.DestroyQueued)
            return true;
        for (var t = c.transform; t is not null; t = t.parent)
            if (t.sceneObject.DestroyQueued)
                return true;
        return false;
    }

    /// <summary>Takes a component out of the game: OnDisable if it was on, then OnDestroy if it had woken.</summary>
    public void Retire(Component c)
    {
        RetireDisable(c);
        RetireDestroy(c);
    }

    public void RetireDisable(Component c)
    {
        if (c.EnableDelivered)
            Disable(c);
    }

    public void RetireDestroy(Component c)
    {
        if (c.Awoken)
            Call(c, "OnDestroy", static x => x.OnDestroy());
        world.Withdraw(c);
        world.Coroutines.StopAll(c);
        world.Invokes.Cancel(c);
        c.MarkDestroyed();
    }

    public void CompactLists()
    {
        Updates.Compact();
        LateUpdates.Compact();
        FixedUpdates.Compact();
        Guis.Compact();
    }

    private static void Call(Component c, string what, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error(e, $"{what} of {c.GetType().Name} on {c.name} failed");
        }
    }
}
