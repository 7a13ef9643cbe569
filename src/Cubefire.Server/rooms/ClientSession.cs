using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Cubefire.Server.Rooms;

/// <summary>
/// One connected client: where it is (its lobby, maybe a room) and what it has been allowed so far. Its state
/// belongs to one thread at a time, its home: the lobby's while it browses, its room's while it is in one. The
/// shard its connection arrives on keeps the fields marked as the receiving shard's, and hands each packet home.
/// </summary>
internal sealed class ClientSession(NetPeer peer, Lobby lobby, string nickname, RoomServerOptions options, double now, int shard, int shards)
{
    public NetPeer Peer { get; } = peer;
    public IPAddress Address { get; } = peer.Address;

    /// <summary>Where its datagrams go, as the system takes it; shards send it stream updates from their own sockets.</summary>
    public SocketAddress SocketAddress { get; } = peer.Serialize();

    /// <summary>The transport's number for this connection, which every datagram to it carries.</summary>
    public byte ConnectionNumber { get; } = StreamSends.ConnectionNumber(peer);

    /// <summary>Per shard, that shard's stream updates for it that wait for the shard's next flush; each shard touches its own.</summary>
    public StreamBatch?[] StreamBatches { get; } = new StreamBatch?[shards];
    public Lobby Lobby { get; } = lobby;
    public string Nickname { get; set; } = nickname;
    public Room? Room { get; set; }
    public int Actor { get; set; }
    public WireTable Properties { get; set; } = new();
    public bool IsInactive { get; set; }

    /// <summary>The room thread's: its recent chat lines and mute.</summary>
    public ChatRecord Chat { get; } = new();

    /// <summary>The room thread's: what the match rules keep of it, made at its first call they look at.</summary>
    public RuleRecord? Rules { get; set; }

    private int _dropped;

    /// <summary>Being disconnected by the server; set once, from whichever thread found the reason.</summary>
    public bool Dropped => Volatile.Read(ref _dropped) != 0;

    /// <summary>True for the one caller that marks it dropped.</summary>
    public bool MarkDropped() => Interlocked.Exchange(ref _dropped, 1) == 0;

    /// <summary>A newer connection took this one's slot; whatever still arrives on this one is ignored.</summary>
    public volatile bool Replaced;

    /// <summary>The shard whose socket the connection is on (the receiving shard).</summary>
    public int Shard { get; } = shard;

    /// <summary>Receiving shard's: where its packets go now (the lobby's shard or its room's).</summary>
    public int Route { get; set; }

    /// <summary>
    /// Receiving shard's: a join, leave or disconnection is under way on another thread; until it settles, later
    /// packets wait in <see cref="Held"/> so they are handled in the order they came.
    /// </summary>
    public bool InTransit { get; set; }

    public Queue<Work>? Held { get; set; }

    private int _flushPending;

    /// <summary>From any thread: true for the one caller that queues the client for its shard's next flush.</summary>
    public bool MarkFlushPending() => Volatile.Read(ref _flushPending) == 0 && Interlocked.Exchange(ref _flushPending, 1) == 0;

    /// <summary>Receiving shard's, before its connection sends: what is queued after this goes with a later flush.</summary>
    public void ClearFlushPending() => Volatile.Write(ref _flushPending, 0);

    /// <summary>Receiving shard's: the transport's turn in which its connection last sent.</summary>
    public long FlushedInTurn { get; set; } = -1;

    /// <summary>It asked for the room list when it connected.</summary>
    public bool ListsRooms { get; init; }

    /// <summary>The lobby's: shown the room list (connected, asked for it and in no room).</summary>
    public bool Browsing { get; set; }

    /// <summary>
    /// The lobby's: the most room list bytes it is sent at once. It starts small and doubles with each list sent
    /// while its queue is empty, so one that takes nothing in holds a short list, not the whole lobby.
    /// </summary>
    public int ListCredit { get; set; } = Math.Min(options.FirstRoomListBytes, options.MaxRoomListBytes);

    /// <summary>The connection is gone and the member's slot waits for it until <see cref="SlotExpiresAt"/>.</summary>
    public bool Disconnected { get; set; }
    public double SlotExpiresAt { get; set; }

    /// <summary>What a later connection shows to take this member's slot back.</summary>
    public string Ticket { get; set; } = "";

    public TokenBucket Rpcs { get; } = new(options.Rpcs, now);
    public TokenBucket RpcBytes { get; } = new(options.RpcBytesPerMember, now);
    public TokenBucket Streams { get; } = new(options.Streams, now);
    public TokenBucket PropertyWrites { get; } = new(options.PropertyWrites, now);
    public TokenBucket RoomOperations { get; } = new(options.RoomOperations, now);

    /// <summary>Refusals are reported back, but a flood of refused operations must not become a flood of replies.</summary>
    public TokenBucket Refusals { get; } = new(new RateLimit(5, 10), now);

    /// <summary>Runs out for a client that keeps being refused: past it the client is disconnected.</summary>
    public TokenBucket RefusalAllowance { get; } = new(options.RefusalsBeforeDisconnect, now);

    /// <summary>Bad packets forgiven slowly, so only a client that keeps sending them runs out.</summary>
    public TokenBucket BadPacketAllowance { get; } = new(new RateLimit(options.BadPacketsForgivenPerSecond, options.BadPacketLimit), now);

    /// <summary>Receiving shard's: reliable packets queued for it at the last look, and when that queue last shrank or was short.</summary>
    public int QueuedPackets { get; set; }
    public double QueueDrainedAt { get; set; } = now;

    private long _packetsGiven;

    /// <summary>Packets the server has given the transport for it (fragments of long messages each count).</summary>
    public long PacketsGiven => Interlocked.Read(ref _packetsGiven);

    public void Given(int packets) => Interlocked.Add(ref _packetsGiven, packets);

    /// <summary>Receiving shard's: the transport's packets out and in, and <see cref="PacketsGiven"/>, at the last look.</summary>
    public (long WentOut, long CameIn, long Given) Counted { get; set; }

    public PlayerInfo Info => new(Actor, Nickname, Properties, IsInactive);

    public override string ToString() => Room is null ? $"{Peer.Address}:{Peer.Port}" : $"{Peer.Address}:{Peer.Port} (actor {Actor} in {LogText.Quote(Room.Name)})";
}
