namespace Cubefire.Server.Rooms;

// Clients that stop acknowledging: what waits for them is bounded, and past the bound they are disconnected. The
// transport keeps a window of packets in flight per client and queues the rest; a queue that never shrinks means
// nothing is being acknowledged.
public sealed partial class RoomServer
{
    private readonly List<(ClientSession Session, string Reason)> _stalled = [];

    private void CheckQueues(double now)
    {
        foreach (var lobby in _lobbies.Values)
            foreach (var session in lobby.Clients)
            {
                if (session.Dropped)
                    continue;
                var queued = session.Peer.GetPacketsCountInReliableQueue(0, ordered: true);
                if (queued > _options.MaxQueuedPackets)
                    _stalled.Add((session, $"{queued} reliable packets waiting for acknowledgement"));
                else if (queued == 0 || queued < session.QueuedPackets)
                    session.QueueDrainedAt = now;
                else if (now - session.QueueDrainedAt > _options.StalledAfter.TotalSeconds)
                    _stalled.Add((session, $"no acknowledgements for {(int)(now - session.QueueDrainedAt)} s ({queued} reliable packets waiting)"));
                session.QueuedPackets = queued;
            }
        foreach (var (session, reason) in _stalled)
            Drop(session, reason);
        _stalled.Clear();
    }
}
