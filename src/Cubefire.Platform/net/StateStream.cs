namespace Cubefire.Platform.Net;

/// <summary>
/// A view's state stream for one send tick: the owner writes values in order, every other copy reads them back
/// in the same order. Reading past the end gives null and logs once, so a short stream cannot throw in game code.
/// </summary>
public sealed class StateStream
{
    private readonly List<object?> _values;
    private int _read;

    internal StateStream(bool isWriting, object?[]? values = null)
    {
        IsWriting = isWriting;
        _values = values is null ? [] : [.. values];
    }

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;
    public int Count => _values.Count;

    internal object?[] Values => [.. _values];

    public void SendNext(object? value)
    {
        if (IsWriting)
            _values.Add(value);
    }

    public object? ReceiveNext()
    {
        if (_read < _values.Count)
            return _values[_read++];
        if (_read++ == _values.Count)
            Log.Error($"A state stream was read past its {_values.Count} values");
        return null;
    }

    /// <summary>The next value as <typeparamref name="T"/>, or the default when it is missing or of another type.</summary>
    public T ReceiveNext<T>() => RpcArguments.TryConvert(ReceiveNext(), typeof(T), null, out var v) && v is T t ? t : default!;
}

/// <summary>A component whose state a network view streams.</summary>
public interface INetworkObserved
{
    void OnSerializeView(StateStream stream, NetworkView view);
}
