namespace Cubefire.Server.Rooms;

/// <summary>
/// A room's buffered events (instantiations and buffered RPCs) as the bytes late joiners get, in the order they
/// happened, bounded in count and size. Each remembers its view and its sender, so it can go with either.
/// </summary>
internal sealed class EventCache(int maxEvents, int maxBytes)
{
    private readonly record struct Entry(int ViewId, int Sender, bool IsRpc, byte[] Packet);

    private readonly List<Entry> _events = [];

    public int Count => _events.Count;
    public int Bytes { get; private set; }

    public IEnumerable<byte[]> Packets => _events.Select(e => e.Packet);

    public bool TryAdd(int viewId, int sender, bool isRpc, byte[] packet)
    {
        if (_events.Count >= maxEvents || Bytes + packet.Length > maxBytes)
            return false;
        _events.Add(new Entry(viewId, sender, isRpc, packet));
        Bytes += packet.Length;
        return true;
    }

    /// <summary>Everything buffered for these views: their instantiation and the calls on them.</summary>
    public void RemoveViews(IReadOnlyCollection<int> viewIds) => RemoveWhere(e => viewIds.Contains(e.ViewId));

    public void RemoveRpcsOfView(int viewId) => RemoveWhere(e => e.IsRpc && e.ViewId == viewId);

    public void RemoveRpcsFrom(int sender) => RemoveWhere(e => e.IsRpc && e.Sender == sender);

    private void RemoveWhere(Predicate<Entry> doomed)
    {
        _events.RemoveAll(e =>
        {
            if (!doomed(e))
                return false;
            Bytes -= e.Packet.Length;
            return true;
        });
    }
}
