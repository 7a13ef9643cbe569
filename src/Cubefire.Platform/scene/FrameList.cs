namespace Cubefire.Platform.Scene;

internal enum FramePhase
{
    Update = 0,
    LateUpdate = 1,
    FixedUpdate = 2,
    OnGUI = 3,
}

/// <summary>
/// The enabled components that take part in one frame phase, in the order they were enabled. Removal leaves a
/// hole so a running pass never skips or repeats anyone; holes are closed at the end of the frame.
/// </summary>
internal sealed class FrameList(FramePhase phase)
{
    private readonly List<Component?> _items = [];
    private int _holes;

    public int Count => _items.Count - _holes;

    public void Add(Component component)
    {
        component.FrameSlots[(int)phase] = _items.Count;
        _items.Add(component);
    }

    public void Remove(Component component)
    {
        ref var slot = ref component.FrameSlots[(int)phase];
        if (slot < 0)
            return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Called before each component's turn (the interface pass resets its drawing state per component).</summary>
    public Action<Component>? BeforeEach { get; set; }

    public void Run()
    {
        // Count is read each turn: components enabled during the pass are seen, but they have not started yet.
        for (var i = 0; i < _items.Count; i++)
        {
            var c = _items[i];
            if (c is null || !c.Started)
                continue;
            try
            {
                BeforeEach?.Invoke(c);
                switch (phase)
                {
                    case FramePhase.Update: c.Update(); break;
                    case FramePhase.LateUpdate: c.LateUpdate(); break;
                    case FramePhase.FixedUpdate: c.FixedUpdate(); break;
                    default: c.OnGUI(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error(e, $"{phase} of {c.GetType().Name} on {c.name} failed");
            }
        }
    }

    public void Compact()
    {
        if (_holes == 0)
            return;
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var c = _items[read];
            if (c is null)
                continue;
            c.FrameSlots[(int)phase] = write;
            _items[write++] = c;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }
}
