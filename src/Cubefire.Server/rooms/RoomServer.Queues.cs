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
        var longest = 0;
        foreach (var session in shard.Sessions)
        {
            if (session.Dropped)
                continue;
            var queued = session.Peer.GetPacketsCountInReliableQueue(0, ordered: true);
            longest = Math.Max(longest, queued);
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
        Volatile.Write(ref shard.LongestQueue, longest);
        foreach (var (session, reason) in stalled ?? [])
            Cut(shard, session, reason);
    }

    // The transport's goodbye: its kind in the low five bits, the connection number above, then the connection's time.
    private const byte GoodbyeFrame = 8;
    private const int ConnectionShift = 5;

    private static readonly Func<LiteNetLib.LiteNetPeer, long>? ConnectTimeOf =
        typeof(LiteNetLib.LiteNetPeer).GetProperty("ConnectTime", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)
            ?.GetMethod?.CreateDelegate<Func<LiteNetLib.LiteNetPeer, long>>();

    /// <summary>
    /// On the client's shard: drops a client that acknowledges nothing. The transport's own goodbye would be resent,
    /// its queue kept, for as long as the client goes on talking; so the reason goes out once, in a datagram framed
    /// as the transport frames a goodbye, and the connection is closed at once.
    /// </summary>
    private void Cut(Shard shard, ClientSession session, string reason)
    {
        if (ConnectTimeOf is null)
        {
            Drop(session, reason);
            return;
        }
        if (!session.MarkDropped())
            return;
        _summary.Write("disconnections", session.Address.ToString(), $"rooms: disconnecting {session}: {reason}");
        var text = System.Text.Encoding.UTF8.GetBytes(reason);
        var goodbye = new byte[9 + Math.Min(text.Length, 200)];
        goodbye[0] = (byte)(GoodbyeFrame | (session.ConnectionNumber << ConnectionShift));
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(goodbye.AsSpan(1), ConnectTimeOf(session.Peer));
        text.AsSpan(0, goodbye.Length - 9).CopyTo(goodbye.AsSpan(9));
        try
        {
            shard.Manager.Socket.SendTo(goodbye, System.Net.Sockets.SocketFlags.None, session.SocketAddress);
        }
        catch (System.Net.Sockets.SocketException)
        {
            // The connection goes all the same.
        }
        shard.Manager.DisconnectPeerForce(session.Peer);
    }
}
