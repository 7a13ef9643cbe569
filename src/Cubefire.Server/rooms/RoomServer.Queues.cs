namespace Cubefire.Server.Rooms;

// Clients that stop acknowledging: what waits for them is bounded, and past the bound they are disconnected. The
// transport keeps a window of packets in flight per client and queues the rest; a queue that never shrinks means
// nothing is being acknowledged. Each shard looks at the clients on its own socket.
public sealed partial class RoomServer
{
    private void CheckQueues(Shard shard, double now)
    {
        List<(ClientSession Session, string Reason)>? stalled = null;
        foreach (var session in shard.Sessions)
        {
            if (session.Dropped)
                continue;
            var queued = session.Peer.GetPacketsCountInReliableQueue(0, ordered: true);
            if (queued > _options.MaxQueuedPackets)
                (stalled ??= []).Add((session, $"{queued} reliable packets waiting for acknowledgement"));
            else if (queued == 0 || queued < session.QueuedPackets)
                session.QueueDrainedAt = now;
            else if (now - session.QueueDrainedAt > _options.StalledAfter.TotalSeconds)
                (stalled ??= []).Add((session, $"no acknowledgements for {(int)(now - session.QueueDrainedAt)} s ({queued} reliable packets waiting)"));
            session.QueuedPackets = queued;
        }
        foreach (var (session, reason) in stalled ?? [])
            Drop(session, reason);
    }
}
