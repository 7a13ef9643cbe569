using System.Diagnostics;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Cubefire.Server.Rooms;

/// <summary>
/// A shard's socket, stepped by the shard's own thread (the transport starts no threads of its own): it
/// receives what waits on the socket, and once every <see cref="FlushEvery"/> it sends what was queued for its
/// clients since the last flush by updating only those clients' connections, not all of them. What a client is
/// given within one interval goes out together, in as few datagrams as the MTU allows. Every
/// <see cref="FullUpdateEvery"/> the whole transport is updated for its timers (pings, resends, time-outs).
/// Other threads queue a client for sending with <see cref="Queued"/>. Events of the transport fire on the thread
/// that causes them, so anything that can disconnect a client runs on the shard's thread.
/// </summary>
internal sealed class ShardTransport : NetManager
{
    public const double FullUpdateEvery = 0.015;

    private static readonly TransportBinding FlushBinding = new("peer flush");

    /// <summary>Sends what one connection has queued without advancing its timers; null when this build of the transport lacks it.</summary>
    private static readonly Action<LiteNetPeer, float>? FlushPeer =
        FlushBinding.Delegate<Action<LiteNetPeer, float>>(FlushBinding.Method(typeof(LiteNetPeer), "Update", typeof(void), typeof(float)));

    /// <summary>Whether flushes send only the connections that have something queued; if not, every flush updates all.</summary>
    public static FastPath FlushPath { get; } = FlushBinding.Status();

    private readonly HandOff<ClientSession> _queuedElsewhere = new();
    private List<ClientSession> _queuedHere = [];
    private List<ClientSession> _backlog = [];
    private List<ClientSession> _flushing = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFullUpdate;
    private double _lastFlush;
    private long _turn;

    public ShardTransport(INetEventListener listener, int shard, TimeSpan flushEvery) : base(listener)
    {
        FlushEvery = flushEvery.TotalSeconds;
        Streams = new StreamSends(this, shard);
    }

    public double FlushEvery { get; }

    /// <summary>Stream updates this shard sends from its socket itself, flushed with the rest.</summary>
    public StreamSends Streams { get; }

    /// <summary>Packets put in the pool at the start: more than a shard's clients have in flight at once.</summary>
    private const int PooledAtStart = 2048;

    private static readonly TransportBinding PoolBinding = new("pool fill");
    private static readonly Type? PacketType = PoolBinding.Type("LiteNetLib.NetPacket");
    private static readonly ConstructorInfo? NewPacket = PoolBinding.Constructor(PacketType, typeof(int));
    private static readonly MethodInfo? Recycle = PoolBinding.Method(typeof(LiteNetManager), "PoolRecycle", typeof(void), PacketType);

    /// <summary>Whether the packet pool starts full of packets that hold any datagram; if not it fills as it goes.</summary>
    public static FastPath PoolPath { get; } = PoolBinding.Status();

    /// <summary>
    /// Fills the transport's packet pool with packets that hold any datagram: a pooled packet too small for what is
    /// sent gets a new buffer, and a pool that runs dry makes small ones that later need new buffers.
    /// </summary>
    public void FillPool()
    {
        if (!PoolPath.On)
            return;
        for (var i = 0; i < PooledAtStart; i++)
            Recycle!.Invoke(this, [NewPacket!.Invoke([NetConstants.MaxPacketSize])]);
    }

    public Socket Socket => _udpSocketv4;

    private BatchReceive? _batch;
    private bool _batchTried;

    /// <summary>On the shard's thread: hands the transport what waits on the socket, many datagrams per system call where it can.</summary>
    public void Receive()
    {
        if (Batch is { } batch && batch.Receive(MaxPacketPerManualReceive))
            return;
        _batch = null;
        PollEvents();
    }

    /// <summary>On the shard's thread: a connection the transport accepted on this socket.</summary>
    public void Accepted(LiteNetPeer peer) => Batch?.Known(peer);

    /// <summary>On the shard's thread: a connection on this socket is gone.</summary>
    public void Gone(LiteNetPeer peer) => Batch?.Forget(peer);

    private BatchReceive? Batch
    {
        get
        {
            if (!_batchTried)
            {
                _batchTried = true;
                _batch = BatchReceive.Create(this);
            }
            return _batch;
        }
    }

    /// <summary>From any thread: something was queued for <paramref name="session"/>, whose connection is on this socket.</summary>
    public void Queued(ClientSession session, bool onThisThread)
    {
        // One entry per client per flush, whichever thread queues first.
        if (!session.MarkFlushPending())
            return;
        if (onThisThread)
            _queuedHere.Add(session);
        else
            _queuedElsewhere.Enqueue(session);
    }

    /// <summary>On the shard's thread: sends what was queued when the interval is up, and keeps the timers going.</summary>
    public void Send()
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (FlushPeer is null || now - _lastFullUpdate >= FullUpdateEvery)
        {
            // Marks come off first, so whatever is queued while the update runs is queued again.
            foreach (var session in _queuedHere)
                session.ClearFlushPending();
            _queuedHere.Clear();
            while (_queuedElsewhere.TryDequeue(out var session))
                session.ClearFlushPending();
            _backlog.Clear();
            Streams.Flush();
            ManualUpdate((float)((now - _lastFullUpdate) * 1000));
            _lastFullUpdate = now;
            _lastFlush = now;
            return;
        }
        if (now - _lastFlush < FlushEvery)
            return;
        _lastFlush = now;
        _turn++;
        Streams.Flush();
        // Sending can fire the transport's events, whose handlers queue more: those go with the next flush.
        (_flushing, _backlog) = (_backlog, _flushing);
        FlushAll();
        (_flushing, _queuedHere) = (_queuedHere, _flushing);
        FlushAll();
        while (_queuedElsewhere.TryDequeue(out var session))
            Flush(session);
    }

    private void FlushAll()
    {
        foreach (var session in _flushing)
            Flush(session);
        _flushing.Clear();
    }

    private void Flush(ClientSession session)
    {
        session.ClearFlushPending();
        if (session.FlushedInTurn == _turn)
            return;
        session.FlushedInTurn = _turn;
        FlushPeer!(session.Peer, 0);
        // More than the window of reliable packets waits: the rest goes as acknowledgements come back.
        if (session.Peer.GetPacketsCountInReliableQueue(0, ordered: true) > 0)
            _backlog.Add(session);
    }
}
