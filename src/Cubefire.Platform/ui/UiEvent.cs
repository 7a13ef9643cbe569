/*
 * Holds listeners in the order they were added and calls them in turn, with one class for plain
 * signals and one that passes a value. An exception from one listener is logged, and the rest
 * still run.
 */
namespace Cubefire.Platform.UI;

/// <summary>A list of listeners a control calls (a button's click, a slider's new value).</summary>
public class UiEvent
{
    private readonly List<Action> _listeners = [];

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>
    /// Removes one matching entry per call, so a listener added twice needs two removals.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        // Walks a copy so a listener may add or remove listeners while it runs; such changes count
        // from the next Invoke.
        foreach (var l in _listeners.ToArray())
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Error(e, "An interface listener failed");
            }
    }
}

/// <summary>A list of listeners that receive a value.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Error(e, "An interface listener failed");
            }
    }
}
