namespace Cubefire.Server.Rooms;

/// <summary>
/// A room's buffered events (instantiations and buffered RPCs) as the bytes late joiners get, in the order they
/// happened, bounded in count and size.
/// </summary>
internal sealed class EventCache(int maxEvents, int maxBytes)
{
    private readonly List<(int ViewId, byte[] Packet)> _events = [];

    public int Count => _events.Count;
    public int Bytes { get; private set; }

    public IEnumerable<byte[]> Packets => _events.Select(e => e.Packet);

    public IEnumerable<(int ViewId, byte[] Packet)> Entries => _events;

    public bool TryAdd(int viewId, byte[] packet)
    {
        if (_events.Count >= maxEvents || Bytes + packet.Length > maxBytes)
            return false;
        _events.Add((viewId, packet));
        Bytes += packet.Length;
        return true;
    }

    public void RemoveViews(IReadOnlyCollection<int> viewIds)
    {
        _events.RemoveAll(e =>
        {
            if (!viewIds.Contains(e.ViewId))
                return false;
            Bytes -= e.Packet.Length;
            return true;
        });
    }
}
