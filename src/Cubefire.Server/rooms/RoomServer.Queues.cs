namespace Cubefire.Server.Rooms;

// Clients that stop acknowledging: what waits for them is bounded, and past the bound they are disconnected. The
// transport keeps a window of packets in flight per client and queues the rest; a queue that never shrinks means
// nothing is being acknowledged. Before the window fills, the sign is the transport resending: many more packets
// go out to the client than the server gave it and its own traffic calls for. Each shard looks at the clients on
// its own socket.
public sealed partial class RoomServer
{
    // Between two looks, packets out past this many and past this many times what was given and received are resends.
    private const int ResendSlack = 16;
    private const int ResendFactor = 4;
    /// <summary>Payload of one transport packet, at its smallest MTU less headers: a message counts one packet per this many bytes.</summary>
    private const int PacketPayload = 1000;

    /// <summary>From any thread that sends to the client: several may, so the count is kept with atomic adds.</summary>
    private static void CountGiven(ClientSession session, int bytes) => session.Given(1 + bytes / PacketPayload);

    private void CheckQueues(Shard shard, double now)
    {
        List<(ClientSession Session, string Reason)>? stalled = null;
        foreach (var session in shard.Sessions)
        {
            if (session.Dropped)
                continue;
            var queued = session.Peer.GetPacketsCountInReliableQueue(0, ordered: true);
            var stats = session.Peer.Statistics;
            var givenSoFar = session.PacketsGiven;
            var wentOut = stats.PacketsSent - session.Counted.WentOut;
            var cameIn = stats.PacketsReceived - session.Counted.CameIn;
            var given = givenSoFar - session.Counted.Given;
            session.Counted = (stats.PacketsSent, stats.PacketsReceived, givenSoFar);
            var resending = wentOut > ResendSlack + ResendFactor * (given + cameIn);
            if (queued > _options.MaxQueuedPackets)
                (stalled ??= []).Add((session, $"{queued} reliable packets waiting for acknowledgement"));
            else if (!resending && (queued == 0 || queued < session.QueuedPackets))
                session.QueueDrainedAt = now;
            else if (now - session.QueueDrainedAt > _options.StalledAfter.TotalSeconds)
                (stalled ??= []).Add((session, $"no acknowledgements for {(int)(now - session.QueueDrainedAt)} s ({queued} reliable packets waiting)"));
            session.QueuedPackets = queued;
        }
        foreach (var (session, reason) in stalled ?? [])
            Drop(session, reason);
    }
}
