namespace Cubefire.Server.Rooms;

/// <summary>
/// A room's buffered events (instantiations and buffered RPCs) as the bytes late joiners get, in the order they
/// happened, bounded in count and size. Each remembers its view and its sender, so it can go with either, and is
/// charged to an account: a member's actor number, or <see cref="RoomAccount"/> for what the master client
/// buffered for the room. No account may hold more than its share, so one member cannot fill the buffer for everyone.
/// </summary>
internal sealed class EventCache(int maxEvents, int maxBytes, BufferShare memberShare, BufferShare roomShare)
{
    public const int RoomAccount = 0;

    private readonly List<Entry> _events = [];
    private readonly Dictionary<int, (int Events, int Bytes)> _held = [];

    public int Count => _events.Count;
    public int Bytes { get; private set; }

    public IEnumerable<byte[]> Packets => _events.Select(e => e.Packet);

    public IEnumerable<(int ViewId, byte[] Packet)> Entries => _events.Select(e => (e.ViewId, e.Packet));

    /// <summary>What <paramref name="account"/> holds now.</summary>
    public (int Events, int Bytes) HeldBy(int account) => _held.GetValueOrDefault(account);

    public bool TryAdd(int viewId, int sender, bool isRpc, byte[] packet, int account)
    {
        if (_events.Count >= maxEvents || Bytes + packet.Length > maxBytes)
            return false;
        var share = account == RoomAccount ? roomShare : memberShare;
        var (events, bytes) = HeldBy(account);
        if (events >= share.Events || bytes + packet.Length > share.Bytes)
            return false;
        _events.Add(new Entry(viewId, sender, isRpc, packet, account));
        _held[account] = (events + 1, bytes + packet.Length);
        Bytes += packet.Length;
        return true;
    }

    /// <summary>Everything buffered for these views: their instantiation and the calls on them.</summary>
    public void RemoveViews(IReadOnlyCollection<int> viewIds) => RemoveWhere(e => viewIds.Contains(e.ViewId));

    public void RemoveRpcsOfView(int viewId) => RemoveWhere(e => e.IsRpc && e.ViewId == viewId);

    public void RemoveRpcsFrom(int sender) => RemoveWhere(e => e.IsRpc && e.Sender == sender);

    /// <summary>Removes what <paramref name="account"/> buffered on views that <paramref name="onView"/> picks.</summary>
    public void RemoveAccount(int account, Func<int, bool> onView) => RemoveWhere(e => e.Account == account && onView(e.ViewId));

    private void RemoveWhere(Func<Entry, bool> doomed)
    {
        _events.RemoveAll(e =>
        {
            if (!doomed(e))
                return false;
            Bytes -= e.Packet.Length;
            var (events, bytes) = _held[e.Account];
            if (events == 1)
                _held.Remove(e.Account);
            else
                _held[e.Account] = (events - 1, bytes - e.Packet.Length);
            return true;
        });
    }

    private readonly record struct Entry(int ViewId, int Sender, bool IsRpc, byte[] Packet, int Account);
}
