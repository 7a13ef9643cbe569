/*
 * Drives one simulated connection over loopback and measures how long messages take to arrive
 * through either a room server or a bare relay. The constructor's flag picks the protocol for both
 * connecting and parsing. Connect must come first, then repeated Update calls move traffic and
 * raise the handlers that fill in the actor, room state and counters. Each stream or RPC carries a
 * Stopwatch stamp, which the receiving client subtracts from its own clock.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using LiteNetLib;

namespace Cubefire.Bench.Rooms;

/// <summary>
/// One simulated player: a LiteNetLib manager in manual mode (no threads of its own; a driver thread steps many of
/// them), streaming a 100-byte state and sending RPCs, each stamped with the send time so receivers time the trip.
/// </summary>
internal sealed class BenchClient
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly bool _roomProtocol;
    private readonly WireWriter _writer = new(256);
    private readonly byte[] _state = new byte[80];
    private NetPeer? _peer;
    private IPEndPoint? _server;
    private static readonly ConnectRequest Request = new("bench", "bot");
    private int _sequence;

    public BenchClient(bool roomProtocol)
    {
        _roomProtocol = roomProtocol;
        _manager = new NetManager(_listener) { AutoRecycle = true, IPv6Enabled = false };
        _listener.NetworkReceiveEvent += (_, reader, _, _) => OnReceive(reader.GetRemainingBytesSpan());
        // A non-null answer replaces the peer, while null keeps the old one, so Connected then
        // reports that peer's state.
        _listener.PeerDisconnectedEvent += (_, info) => _peer = RoomHandshake.Answer(_manager, _server!, Request, info) ?? _peer;
        _manager.StartInManualMode(0);
    }

    public int Actor { get; private set; }
    public bool Connected => _peer?.ConnectionState == ConnectionState.Connected;
    public bool InRoom { get; private set; }
    public bool CreateFailed { get; private set; }
    public bool Measuring { get; set; }
    public long Sent { get; private set; }
    public long Received { get; private set; }
    public List<double>? Latencies { get; set; }
    public double NextStream { get; set; }
    public double NextRpc { get; set; }

    /// <summary>
    /// Actor 2 gives view 2001. Without the room protocol Actor stays 0, so the view is 1.
    /// </summary>
    public int ViewId => Actor * 1000 + 1;

    public void Connect(int port, string group)
    {
        _server = new IPEndPoint(IPAddress.Loopback, port);
        // The bare relay reads these bytes as its group key, so only clients passing the same text
        // hear each other.
        var data = _roomProtocol ? Request.Encode() : Encoding.UTF8.GetBytes(group);
        _peer = _manager.Connect(_server, data);
    }

    public void Update(float elapsedMs)
    {
        // Manual mode has no background thread, so this must run first to move packets for
        // PollEvents to hand to the listener.
        _manager.ManualUpdate(elapsedMs);
        _manager.PollEvents();
    }

    public void Send(IClientOp op, DeliveryMethod method)
    {
        _writer.Reset();
        Protocol.Write(_writer, op);
        _peer!.Send(_writer.Span, method);
        if (Measuring && op is StreamOp or RpcOp)
            Sent++;
    }

    /// <summary>
    /// The stamp goes last here but first in the RPC's arguments, and OnReceive depends on both
    /// positions.
    /// </summary>
    public void SendStream() =>
        Send(new StreamOp(ViewId, ++_sequence, [_state, Stopwatch.GetTimestamp()]), DeliveryMethod.Unreliable);

    public void SendRpc() =>
        Send(new RpcOp(ViewId, RpcTarget.Others, 0, "SyncWeaponsRPC", [Stopwatch.GetTimestamp(), "syncMachineGun", 1.5f]),
            DeliveryMethod.ReliableOrdered);

    public void Stop() => _manager.Stop();

    private void OnReceive(ReadOnlySpan<byte> packet)
    {
        object? stamp = null;
        if (_roomProtocol)
        {
            var parsed = Protocol.ParseEvent(packet, WireLimits.FromServer);
            switch (parsed.Value)
            {
                case JoinedRoomEvent joined: Actor = joined.LocalActor; InRoom = true; return;
                case JoinFailedEvent: CreateFailed = true; return;
                case RelayedEvent<StreamOp> s: stamp = s.Op.Values[^1]; break;
                case RelayedEvent<RpcOp> r: stamp = r.Op.Args[0]; break;
            }
        }
        else
        {
            // The relay forwards a sender's bytes unchanged, so they parse as client operations,
            // not server events.
            var parsed = Protocol.ParseOp(packet, WireLimits.Default);
            stamp = parsed.Value switch
            {
                StreamOp s => s.Values[^1],
                RpcOp r => r.Args[0],
                _ => null,
            };
        }
        // Arrivals outside the measuring window are dropped, even if they were sent inside it.
        if (stamp is not long sentAt || !Measuring)
            return;
        Received++;
        Latencies?.Add(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
    }
}
