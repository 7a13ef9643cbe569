namespace Cubefire.Platform.Scene;

/// <summary>
/// A value that tells its watchers when it changes, so a screen shows it by binding once instead of reading it
/// every frame. A binding belongs to a scene object or component and ends when that is destroyed. Like everything
/// in a World it is used from the World's own thread.
/// </summary>
public sealed class Observable<T>
{
    private readonly IEqualityComparer<T> _comparer;
    private readonly List<Binding> _bindings = [];
    private T _value;

    public Observable(T value = default!, IEqualityComparer<T>? comparer = null)
    {
        _value = value;
        _comparer = comparer ?? EqualityComparer<T>.Default;
    }

    /// <summary>Setting an equal value tells nobody.</summary>
    public T Value
    {
        get => _value;
        set
        {
            if (_comparer.Equals(_value, value))
                return;
            _value = value;
            Notify(value);
        }
    }

    /// <summary>The live bindings (ended ones are dropped at the next change).</summary>
    public int BindingCount => _bindings.Count(b => b.Live);

    /// <summary>
    /// Calls <paramref name="onChange"/> with the value now and after every change, until <paramref name="owner"/>
    /// is destroyed or the returned handle is disposed.
    /// </summary>
    public IDisposable Bind(EngineObject owner, Action<T> onChange)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(onChange);
        var binding = new Binding(owner, onChange);
        _bindings.Add(binding);
        Call(binding, _value);
        return binding;
    }

    public override string ToString() => _value?.ToString() ?? "";

    private void Notify(T value)
    {
        _bindings.RemoveAll(b => !b.Live);
        // A watcher may bind or unbind others, or set the value again: walk a copy.
        foreach (var binding in _bindings.ToArray())
            if (binding.Live)
                Call(binding, value);
    }

    // One broken screen must not stop the others from hearing the change.
    private static void Call(Binding binding, T value)
    {
        try
        {
            binding.OnChange(value);
        }
        catch (Exception e)
        {
            Log.Error($"{binding.Owner.name}: a watcher of a value failed: {e}");
        }
    }

    private sealed class Binding(EngineObject owner, Action<T> onChange) : IDisposable
    {
        private bool _disposed;

        public EngineObject Owner { get; } = owner;

        public Action<T> OnChange { get; } = onChange;

        public bool Live => !_disposed && Owner.IsAlive;

        public void Dispose() => _disposed = true;
    }
}
