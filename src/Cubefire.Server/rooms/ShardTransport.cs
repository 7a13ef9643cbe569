using System.Diagnostics;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Cubefire.Server.Rooms;

/// <summary>
/// A shard's socket, stepped by the shard's own thread (the transport starts no threads of its own): it
/// receives what waits on the socket, and it sends what was queued for a client this turn by updating only that
/// client's connection, not all of them; every <see cref="FullUpdateEvery"/> the whole transport is updated for
/// its timers (pings, resends, time-outs). Other threads queue a client for sending with <see cref="Queued"/>.
/// Events of the transport fire on the thread that causes them, so anything that can disconnect a client runs
/// on the shard's thread.
/// </summary>
internal sealed class ShardTransport(INetEventListener listener) : NetManager(listener)
{
    public const double FullUpdateEvery = 0.005;

    /// <summary>Sends what one connection has queued without advancing its timers; null when this build of the transport lacks it.</summary>
    private static readonly Action<LiteNetPeer, float>? FlushPeer =
        typeof(LiteNetPeer).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(float)])
            ?.CreateDelegate<Action<LiteNetPeer, float>>();

    private readonly HandOff<ClientSession> _queuedElsewhere = new();
    private List<ClientSession> _queuedHere = [];
    private List<ClientSession> _backlog = [];
    private List<ClientSession> _flushing = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFullUpdate;
    private long _turn;

    public Socket Socket => _udpSocketv4;

    public bool HasQueuedElsewhere => !_queuedElsewhere.IsEmpty;

    /// <summary>From any thread: something was queued for <paramref name="session"/>, whose connection is on this socket.</summary>
    public void Queued(ClientSession session, bool onThisThread)
    {
        if (onThisThread)
            _queuedHere.Add(session);
        else
            _queuedElsewhere.Enqueue(session);
    }

    /// <summary>On the shard's thread: sends what was queued since the last turn, and keeps the timers going.</summary>
    public void Send()
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (FlushPeer is null || now - _lastFullUpdate >= FullUpdateEvery)
        {
            ManualUpdate((float)((now - _lastFullUpdate) * 1000));
            _lastFullUpdate = now;
            _queuedHere.Clear();
            while (_queuedElsewhere.TryDequeue(out _))
            {
            }
            _backlog.Clear();
            return;
        }
        _turn++;
        // Sending can fire the transport's events, whose handlers queue more: those go next turn.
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
        if (session.FlushedInTurn == _turn)
            return;
        session.FlushedInTurn = _turn;
        FlushPeer!(session.Peer, 0);
        // More than the window of reliable packets waits: the rest goes as acknowledgements come back.
        if (session.Peer.GetPacketsCountInReliableQueue(0, ordered: true) > 0)
            _backlog.Add(session);
    }
}
