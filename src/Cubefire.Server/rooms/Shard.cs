using LiteNetLib;

namespace Cubefire.Server.Rooms;

/// <summary>
/// One of the server's threads: a socket of its own on the server's port (the system spreads clients over the
/// sockets), the clients that arrive on it, the rooms it hosts and an inbox for work other threads hand it.
/// Everything a shard owns is touched by its thread alone, so nothing here takes a lock; other threads reach it
/// through <see cref="Post"/>, and queue sends for its clients through its transport.
/// </summary>
internal sealed class Shard(int index, ShardTransport manager, EventBasedNetListener listener)
{
    [ThreadStatic] private static Shard? t_current;

    /// <summary>The shard whose thread is running; handlers write with its writer and count on it.</summary>
    public static Shard Current => t_current ?? throw new InvalidOperationException("not on a room server thread");

    public int Index { get; } = index;
    public ShardTransport Manager { get; } = manager;
    public EventBasedNetListener Listener { get; } = listener;
    public HandOff<Work> Inbox { get; } = new();
    public WireWriter Writer { get; } = new(1024);
    public WireWriter Measure { get; } = new(1024);

    /// <summary>Clients whose connection is on this shard's socket.</summary>
    public HashSet<ClientSession> Sessions { get; } = [];

    /// <summary>Rooms whose state this shard's thread owns.</summary>
    public HashSet<Room> Rooms { get; } = [];

    public Thread? Thread { get; set; }

    /// <summary>Written by this shard's thread only; read by others with <see cref="Volatile"/>.</summary>
    public long Relayed;

    /// <summary>What clients sent that reached this shard (messages, connection requests, goodbyes); its thread only.</summary>
    public long Arrived;

    /// <summary><see cref="Arrived"/> as of the end of the last full turn; read by others with <see cref="Volatile"/>.</summary>
    public long Handled;

    public double NextCheck { get; set; }

    /// <summary>The longest reliable queue (past the send window) of one of its clients at the last look; read with <see cref="Volatile"/>.</summary>
    public int LongestQueue;

    /// <summary>Every shard of the server, this one included.</summary>
    public Shard[] All { get; set; } = [];

    public void Enter() => t_current = this;

    /// <summary>Something was queued for <paramref name="session"/>: its own shard's transport sends it this turn or the next.</summary>
    public void Queue(ClientSession session)
    {
        var owner = All[session.Shard];
        owner.Manager.Queued(session, onThisThread: owner == this);
    }

    /// <summary>From any thread: hands the shard work, which it takes at its next turn.</summary>
    public void Post(in Work work) => Inbox.Enqueue(work);

    /// <summary>The size of a hand-off buffer: a datagram; longer packets (rare) take a buffer of their own.</summary>
    public const int BufferBytes = 1536;

    /// <summary>Buffers this shard lent out and others handed back: rented here only, returned from anywhere.</summary>
    private readonly HandOff<byte[]> _freeBuffers = new();

    /// <summary>On the shard's thread: copies a packet into one of its buffers for the hand-off; the receiver gives it back.</summary>
    public Work Packet(ClientSession session, ReadOnlySpan<byte> packet)
    {
        byte[] buffer;
        if (packet.Length > BufferBytes)
            buffer = packet.ToArray();
        else if (!_freeBuffers.TryDequeue(out buffer!))
            buffer = new byte[BufferBytes];
        packet.CopyTo(buffer);
        return new Work(WorkKind.Packet, session, buffer, packet.Length, Lender: this);
    }

    /// <summary>From any thread: a buffer this shard lent comes back.</summary>
    public void GiveBack(byte[] buffer)
    {
        if (buffer.Length == BufferBytes)
            _freeBuffers.Enqueue(buffer);
    }
}

internal enum WorkKind : byte
{
    /// <summary>A client's packet, for the thread that owns the client now.</summary>
    Packet,
    /// <summary>The client's connection is gone.</summary>
    Disconnected,
    /// <summary>Anything rare (joins, leaves, what the lobby hears from rooms): a call made on the receiving thread.</summary>
    Call,
}

/// <summary>What one thread hands another; packets travel in buffers lent by the receiving shard, so the hot path allocates nothing.</summary>
internal readonly record struct Work(
    WorkKind Kind, ClientSession? Session, byte[]? Buffer = null, int Length = 0, Action? Call = null,
    DisconnectReason Reason = default, Shard? Lender = null)
{
    public static Work Run(Action call) => new(WorkKind.Call, null, Call: call);

    public ReadOnlySpan<byte> Bytes => Buffer.AsSpan(0, Length);

    public void Release()
    {
        if (Buffer is not null)
            Lender?.GiveBack(Buffer);
    }
}
