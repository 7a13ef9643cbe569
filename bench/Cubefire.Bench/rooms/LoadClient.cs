using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Cubefire.Bench.Rooms;

/// <summary>
/// One simulated player of the load processes: a LiteNetLib manager in manual mode stepped by a driver thread,
/// streaming a character's state 10 times a second and sending 2 RPCs a second, each stamped with its send time.
/// Against the room server it creates or joins its room and instantiates its view first; against the bare relay
/// its group is the room's name. Receipts are read straight from the bytes, so the players cost their process
/// little and the server's figure stays the server's.
/// </summary>
internal sealed class LoadClient
{
    public const double StreamInterval = 0.1;
    public const double RpcInterval = 0.5;

    private readonly EventBasedNetListener _listener = new();
    private readonly Manager _manager;
    private readonly bool _roomProtocol;
    private readonly WireWriter _writer = new(256);
    // A character's update as the game streams it (so the server follows it as it follows a player's), the
    // send time last.
    private readonly object?[] _streamValues =
    [
        true, new Vector3(12.5f, 2f, 30.25f), Quaternion.Identity, "Player1", new Vector3(0f, 1.6f, 0f), Quaternion.Identity,
        "KORVEX", "run", "hands-rifle", "AK", "rifle", false, 0L,
    ];
    private readonly object?[] _rpcArgs = [0L, "syncMachineGun", 1.5f];
    private NetPeer? _peer;
    private IPEndPoint? _server;
    private static readonly ConnectRequest Request = new("bench", "bot");
    private int _sequence;
    private bool _instantiated;
    private bool _asked;

    public LoadClient(bool roomProtocol, LoadRoom room, bool creates)
    {
        _roomProtocol = roomProtocol;
        Room = room;
        Creates = creates;
        _manager = new Manager(_listener) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 15_000 };
        _listener.NetworkReceiveEvent += (_, reader, _, _) => OnReceive(reader.GetRemainingBytesSpan());
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            if (RoomHandshake.Answer(_manager, _server!, Request, info) is { } retried)
                _peer = retried;
            else
                Lost = true;
        };
        _manager.StartInManualMode(0);
    }

    public LoadRoom Room { get; }
    public bool Creates { get; }
    public Socket Socket => _manager.Socket;
    public int Actor { get; private set; }
    public bool Ready { get; private set; }
    public bool Lost { get; private set; }
    public string? Failure { get; private set; }
    public LoadCounters? Counters { get; set; }
    public double NextStream { get; set; }
    public double NextRpc { get; set; }

    private int ViewId => Actor * 1000 + 1;

    public void Connect(int port)
    {
        _server = new IPEndPoint(IPAddress.Loopback, port);
        var data = _roomProtocol ? Request.Encode() : Encoding.UTF8.GetBytes(Room.Name);
        _peer = _manager.Connect(_server, data);
    }

    /// <summary>Moves the client towards its room, or sends what is due once it is there.</summary>
    public void Tick(double now, long stamp)
    {
        if (_peer?.ConnectionState != ConnectionState.Connected || Lost)
            return;
        if (!_roomProtocol)
            Ready = true;
        else if (!Room.Created && Creates && !_asked)
        {
            _asked = true;
            Send(new CreateRoomOp(Room.Name, LoadRoom.Size, true, true, new WireTable(), []), DeliveryMethod.ReliableOrdered);
        }
        else if (Room.Created && Actor == 0 && !_asked)
        {
            _asked = true;
            Send(new JoinRoomOp(Room.Name, ""), DeliveryMethod.ReliableOrdered);
        }
        else if (Actor != 0 && !_instantiated)
        {
            _instantiated = true;
            Send(new InstantiateOp([ViewId], "Characters/Team1/Player1", default, Quaternion.Identity, 0, [], false, false),
                DeliveryMethod.ReliableOrdered);
            Ready = true;
        }
        if (!Ready || !Room.Started)
            return;
        if (now >= NextStream)
        {
            NextStream += StreamInterval;
            _streamValues[^1] = stamp;
            Send(new StreamOp(ViewId, ++_sequence, _streamValues), DeliveryMethod.Unreliable);
            Counters!.Sent(stamp, isRpc: false);
        }
        if (now >= NextRpc)
        {
            NextRpc += RpcInterval;
            _rpcArgs[0] = stamp;
            Send(new RpcOp(ViewId, RpcTarget.Others, 0, "SyncWeaponsRPC", _rpcArgs), DeliveryMethod.ReliableOrdered);
            Counters!.Sent(stamp, isRpc: true);
        }
    }

    public void Receive() => _manager.PollEvents();

    public void Update(float elapsedMs) => _manager.ManualUpdate(elapsedMs);

    public void Stop() => _manager.Stop();

    private void Send(IClientOp op, DeliveryMethod method)
    {
        _writer.Reset();
        Protocol.Write(_writer, op);
        _peer!.Send(_writer.Span, method);
    }

    private void OnReceive(ReadOnlySpan<byte> packet)
    {
        if (packet.IsEmpty)
            return;
        if (_roomProtocol)
            ServerEvent(packet);
        else
            Relayed(packet, (OpCode)packet[0] == OpCode.Rpc, hasSender: false);
    }

    private void ServerEvent(ReadOnlySpan<byte> packet)
    {
        switch ((EventCode)packet[0])
        {
            case EventCode.Stream: Relayed(packet, isRpc: false, hasSender: true); return;
            case EventCode.Rpc: Relayed(packet, isRpc: true, hasSender: true); return;
            case EventCode.JoinedRoom:
                if (Protocol.ParseEvent(packet, WireLimits.FromServer).Value is JoinedRoomEvent joined)
                {
                    Actor = joined.LocalActor;
                    Room.Created = true;
                }
                return;
            case EventCode.CreateFailed or EventCode.JoinFailed:
                Failure = (Protocol.ParseEvent(packet, WireLimits.FromServer).Value as JoinFailedEvent)?.Message ?? "join failed";
                return;
        }
    }

    /// <summary>
    /// The send stamp is an RPC's first value (after the code, the sender from the room server, the view and the
    /// target) and a stream update's last.
    /// </summary>
    private void Relayed(ReadOnlySpan<byte> packet, bool isRpc, bool hasSender)
    {
        if (!isRpc)
        {
            const int Stamp = 1 + sizeof(long);
            if (packet.Length < Stamp || packet[^Stamp] != (byte)ValueTag.Long)
                return;
            var last = new WireReader(packet[^(Stamp - 1)..], WireLimits.FromServer);
            Counters?.Received(last.Long(), isRpc: false);
            return;
        }
        var r = new WireReader(packet, WireLimits.FromServer);
        r.Byte();
        if (hasSender)
            r.Varint();
        r.Int();
        r.Byte();
        r.Int();
        r.Text();
        r.UShort();
        if (r.Failed || r.Remaining < 9 || (ValueTag)r.Byte() != ValueTag.Long)
            return;
        Counters?.Received(r.Long(), isRpc);
    }

    /// <summary>Gives the driver the socket to wait on, so idle clients cost no system call each turn.</summary>
    private sealed class Manager(INetEventListener listener) : NetManager(listener)
    {
        public Socket Socket => _udpSocketv4;
    }
}

/// <summary>The eight players of one room in a load process; created flags are read across the room's clients.</summary>
internal sealed class LoadRoom(string name)
{
    public const int Size = 8;

    public string Name { get; } = name;
    public volatile bool Created;
    public volatile bool Started;
}

/// <summary>
/// What one driver thread counted within the measured window: messages sent (as deliveries expected, one per
/// other member), received, and the latency of each receipt in 0.05 ms buckets.
/// </summary>
internal sealed class LoadCounters
{
    public const double BucketMs = 0.05;
    public const int Buckets = 4000;

    public long WindowStart = long.MaxValue;
    public long WindowEnd = long.MinValue;
    public long ExpectedStreams;
    public long ReceivedStreams;
    public long ExpectedRpcs;
    public long ReceivedRpcs;
    public readonly long[] Latency = new long[Buckets];

    public void Sent(long stamp, bool isRpc)
    {
        if (stamp < Volatile.Read(ref WindowStart) || stamp >= Volatile.Read(ref WindowEnd))
            return;
        if (isRpc)
            ExpectedRpcs += LoadRoom.Size - 1;
        else
            ExpectedStreams += LoadRoom.Size - 1;
    }

    public void Received(long stamp, bool isRpc)
    {
        if (stamp < Volatile.Read(ref WindowStart) || stamp >= Volatile.Read(ref WindowEnd))
            return;
        if (isRpc)
            ReceivedRpcs++;
        else
            ReceivedStreams++;
        var bucket = (int)(Stopwatch.GetElapsedTime(stamp).TotalMilliseconds / BucketMs);
        Latency[Math.Clamp(bucket, 0, Buckets - 1)]++;
    }

    public void Reset(long start, long end)
    {
        ExpectedStreams = ReceivedStreams = ExpectedRpcs = ReceivedRpcs = 0;
        Array.Clear(Latency);
        Volatile.Write(ref WindowStart, start);
        Volatile.Write(ref WindowEnd, end);
    }
}
