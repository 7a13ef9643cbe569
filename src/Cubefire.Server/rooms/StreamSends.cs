using System.Buffers.Binary;
using System.Net.Sockets;
using LiteNetLib;

namespace Cubefire.Server.Rooms;

/// <summary>
/// Stream updates a shard sends its rooms' members itself, from its own socket, instead of handing each to the
/// transport of the socket the member's connection is on. The sockets share one address and port, so a member
/// cannot tell which one sent; what it is sent within one flush interval goes out in one datagram, framed as
/// the transport frames unreliable messages (one alone, or several merged), so its transport reads them as its
/// own. This spares every stream update the hand-over to another thread and the transport's queues, which cost
/// more than the update itself. On the shard's thread only.
/// </summary>
internal sealed class StreamSends(ShardTransport transport, int shard)
{
    // The transport's frame: the low five bits of the first byte say what the datagram is, the next two which
    // connection of the address it belongs to; a merged datagram holds each message behind its 2-byte length.
    private const byte UnreliableFrame = 0;
    private const byte MergedFrame = 13;
    private const int ConnectionShift = 5;
    private const int LengthBytes = 2;
    private const int FrameBytes = 1;

    private static readonly TransportBinding Binding = new("stream sends");
    private static readonly Func<LiteNetPeer, byte>? ConnectionNumberOf =
        Binding.Delegate<Func<LiteNetPeer, byte>>(Binding.Getter(typeof(LiteNetPeer), "ConnectionNum", typeof(byte)));

    /// <summary>Whether streams go from the shard's own socket; if not they go through the transport.</summary>
    public static FastPath Path { get; } = Binding.Status();

    private readonly List<ClientSession> _pending = [];

    public bool HasPending => _pending.Count > 0;

    public static bool Supported => Path.On;

    /// <summary>The connection number the transport stamps on a connection's datagrams.</summary>
    public static byte ConnectionNumber(LiteNetPeer peer) => ConnectionNumberOf?.Invoke(peer) ?? 0;

    /// <summary>
    /// Adds one message for <paramref name="session"/> to what goes out at the next <see cref="Flush"/>; a full
    /// batch goes out at once. False when the message is too long for a datagram of its own, for the transport.
    /// </summary>
    public bool TryAdd(ClientSession session, ReadOnlySpan<byte> message)
    {
        var mtu = session.Peer.Mtu;
        var entry = LengthBytes + FrameBytes + message.Length;
        if (FrameBytes + entry > Math.Min(mtu, StreamBatch.Capacity))
            return false;
        var batch = session.StreamBatches[shard] ??= new StreamBatch();
        if (batch.Length > 0 && batch.Length + entry > mtu)
            Send(session, batch);
        if (batch.Length == 0)
        {
            batch.Data[0] = Frame(MergedFrame, session.ConnectionNumber);
            batch.Length = FrameBytes;
        }
        if (!batch.Pending)
        {
            batch.Pending = true;
            _pending.Add(session);
        }
        var at = batch.Data.AsSpan(batch.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(at, (ushort)(FrameBytes + message.Length));
        at[LengthBytes] = Frame(UnreliableFrame, session.ConnectionNumber);
        message.CopyTo(at[(LengthBytes + FrameBytes)..]);
        batch.Length += entry;
        batch.Count++;
        return true;
    }

    /// <summary>Sends every batch that waits.</summary>
    public void Flush()
    {
        foreach (var session in _pending)
        {
            var batch = session.StreamBatches[shard]!;
            batch.Pending = false;
            if (batch.Length > 0)
                Send(session, batch);
        }
        _pending.Clear();
    }

    private void Send(ClientSession session, StreamBatch batch)
    {
        // One message goes in the plain frame: its frame byte and payload, without the merged frame's length.
        var datagram = batch.Count == 1
            ? batch.Data.AsSpan(FrameBytes + LengthBytes, batch.Length - FrameBytes - LengthBytes)
            : batch.Data.AsSpan(0, batch.Length);
        batch.Length = 0;
        batch.Count = 0;
        if (session.Dropped || session.Disconnected || session.Peer.ConnectionState != ConnectionState.Connected)
            return;
        try
        {
            transport.Socket.SendTo(datagram, SocketFlags.None, session.SocketAddress);
        }
        catch (SocketException)
        {
            // As with any unreliable message: a datagram the system would not take is lost.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static byte Frame(byte kind, byte connection) => (byte)(kind | connection << ConnectionShift);
}

/// <summary>One member's stream updates waiting on one shard, framed for the wire.</summary>
internal sealed class StreamBatch
{
    /// <summary>Room for the largest datagram the transport sends (its MTU tops out below this).</summary>
    public const int Capacity = 1500;

    public readonly byte[] Data = new byte[Capacity];
    public int Length;
    public int Count;

    /// <summary>Listed for the shard's next flush.</summary>
    public bool Pending;
}
