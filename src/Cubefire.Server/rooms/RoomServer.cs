using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cubefire.Net.Wire;
using LiteNetLib;

namespace Cubefire.Server.Rooms;

/// <summary>
/// The room server: lobbies per application version, rooms, properties, RPC and state-stream relaying, the
/// buffered event cache, view ownership and the clock, over UDP. All state lives on one poll thread, so nothing
/// here takes a lock; the few figures read from other threads are copied out with volatile writes.
/// </summary>
public sealed partial class RoomServer : IAsyncDisposable, IDisposable
{
    private readonly RoomServerOptions _options;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly Dictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly WireWriter _writer = new(1024);
    private readonly Action<string> _log;
    private readonly AddressLimiter _addresses;
    private readonly LogSummary _summary;
    private readonly Thread _thread;
    private volatile bool _stopping;
    private bool _sentThisTurn;
    private double _nextActivityCheck;
    private long _badPackets;
    private long _relayed;
    private long _refusedConnections;
    private long _refusedOperations;
    private volatile RoomCounts _counts = new(0, 0, 0, 0);

    private RoomServer(RoomServerOptions options)
    {
        _options = options;
        _log = options.Log ?? (line => Console.WriteLine(line));
        _addresses = new AddressLimiter(options);
        _summary = new LogSummary(_log, () => Now, "rooms: ", options.LogSummaryWindow.TotalSeconds);
        Cubefire.Net.TransportLog.Install();
        _manager = new NetManager(_listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = (int)options.DisconnectTimeout.TotalMilliseconds,
            UnsyncedEvents = false,
            IPv6Enabled = false,
            // Per-peer packet counts tell a peer that acknowledges nothing (see CheckQueues).
            EnableStatistics = true,
            UnconnectedMessagesEnabled = options.AnswersDiscovery,
        };
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.NetworkErrorEvent += (endPoint, error) =>
            _summary.Write("network errors", endPoint.Address.ToString(), $"rooms: network error {error} from {endPoint}");
        _listener.NetworkReceiveUnconnectedEvent += OnDiscoveryRequest;
        _thread = new Thread(Run) { IsBackground = true, Name = "room server" };
    }

    /// <summary>The UDP port the server listens on (the one the system picked when the options said 0).</summary>
    public int Port { get; private set; }

    public IPEndPoint EndPoint => new(IPAddress.Parse(_options.BindAddress) is var a && a.Equals(IPAddress.Any) ? IPAddress.Loopback : a, Port);

    /// <summary>Seconds on the server's clock; never 0 once a client has it, which clients read as "no time yet".</summary>
    public double ServerTime => 1.0 + _clock.Elapsed.TotalSeconds;

    public RoomCounts Counts => _counts;

    public long BadPackets => Interlocked.Read(ref _badPackets);

    /// <summary>Messages passed on to members (RPCs and stream updates, counted per receiver).</summary>
    public long RelayedMessages => Interlocked.Read(ref _relayed);

    public static RoomServer Start(RoomServerOptions options)
    {
        var server = new RoomServer(options);
        var address = IPAddress.Parse(options.BindAddress);
        // A loopback server stays loopback on IPv6 too, so an embedded server is never reachable from outside.
        var address6 = IPAddress.IsLoopback(address) ? IPAddress.IPv6Loopback : IPAddress.IPv6Any;
        if (!server._manager.Start(address, address6, options.Port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        server.Port = server._manager.LocalPort;
        server._thread.Start();
        return server;
    }

    public void Dispose()
    {
        if (_stopping)
            return;
        _stopping = true;
        _thread.Join(TimeSpan.FromSeconds(5));
        // Said, so clients know to come back rather than wait for a time-out.
        var why = Encoding.UTF8.GetBytes(ShutdownMessage);
        _manager.DisconnectAll(why, 0, why.Length);
        _manager.Stop(sendDisconnectMessages: true);
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    private double Now => _clock.Elapsed.TotalSeconds;

    private void Run()
    {
        while (!_stopping)
        {
            try
            {
                _manager.PollEvents();
                Housekeeping();
            }
            catch (Exception e)
            {
                // One bad turn must not stop the server for everyone.
                _log($"rooms: error in the poll loop: {e}");
            }
            if (_sentThisTurn)
            {
                _sentThisTurn = false;
                _manager.TriggerUpdate();
            }
            Thread.Sleep(1);
        }
    }

    private void Housekeeping()
    {
        var now = Now;
        foreach (var lobby in _lobbies.Values)
            if (lobby.ListChanged && now >= lobby.NextPushAt)
                PushRoomList(lobby, now);
        if (now >= _nextActivityCheck)
        {
            _nextActivityCheck = now + 0.25;
            CheckActivity();
            CheckQueues(now);
            ExpireSlots(now);
            PublishCounts();
            PublishStatus();
            _addresses.Sweep(now);
            _summary.Flush();
        }
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (_manager.ConnectedPeersCount >= _options.MaxConnections)
        {
            Reject(request, "server full");
            return;
        }
        var data = request.Data;
        var parsed = ConnectRequest.Parse(data.RawData.AsSpan(data.Position, data.AvailableBytes), _options.Limits);
        var address = request.RemoteEndPoint.Address;
        if (!parsed.Ok)
        {
            RejectLogged(request, "malformed connection requests", parsed.Error!);
            return;
        }
        var version = parsed.Value!.AppVersion;
        if (_addresses.ConnectionProblem(address, version) is { } problem)
        {
            RejectLogged(request, "refused connections", problem);
            return;
        }
        if (!_lobbies.ContainsKey(version) && _lobbies.Count >= _options.MaxLobbies)
        {
            RejectLogged(request, "refused connections", "too many application versions");
            return;
        }
        var peer = request.Accept();
        var lobby = LobbyFor(version);
        var session = new ClientSession(peer, lobby, parsed.Value.Nickname, _options, Now);
        peer.Tag = session;
        lobby.Clients.Add(session);
        _addresses.Connected(address, version);
    }

    private void Reject(ConnectionRequest request, string reason)
    {
        Interlocked.Increment(ref _refusedConnections);
        request.Reject(Encoding.UTF8.GetBytes(reason));
    }

    private void RejectLogged(ConnectionRequest request, string kind, string reason)
    {
        _summary.Write(kind, request.RemoteEndPoint.Address.ToString(),
            $"rooms: refused a connection from {request.RemoteEndPoint}: {LogText.Escape(reason)}");
        Reject(request, reason);
    }

    private void OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag is not ClientSession session)
            return;
        Send(session, new WelcomeEvent(session.Lobby.AppVersion, session.Nickname, ServerTime));
        session.Welcomed = true;
        SendRoomList(session);
        session.Lobby.ListChanged = true;
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not ClientSession session)
            return;
        peer.Tag = null;
        if (session.Room is not null && KeepsSlot(session, info.Reason))
            KeepSlot(session);
        else if (session.Room is not null)
            RemoveFromRoom(session);
        session.Lobby.Clients.Remove(session);
        session.Lobby.ListChanged = true;
        _addresses.Disconnected(session.Address, session.Lobby.AppVersion);
        if (session.Lobby.Clients.Count == 0 && session.Lobby.Rooms.Count == 0)
            _lobbies.Remove(session.Lobby.AppVersion);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not ClientSession session || session.Dropped)
            return;
        var packet = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
        var parsed = Protocol.ParseOp(packet, _options.Limits);
        if (!parsed.Ok)
        {
            BadPacket(session, parsed.Error!);
            return;
        }
        try
        {
            Handle(session, parsed.Value!, packet);
        }
        catch (Exception e)
        {
            _log($"rooms: error handling {parsed.Value!.Code} from {session}: {e}");
        }
    }

    private void Handle(ClientSession session, IClientOp op, ReadOnlySpan<byte> packet)
    {
        switch (op)
        {
            case TimeRequestOp time:
                Send(session, new TimeReplyEvent(time.ClientTime, ServerTime), DeliveryMethod.Unreliable);
                break;
            case SetNicknameOp nick: SetNickname(session, nick); break;
            case CreateRoomOp create: CreateRoom(session, create); break;
            case JoinRoomOp join: JoinRoom(session, join); break;
            case LeaveRoomOp: LeaveRoom(session); break;
            case RejoinRoomOp rejoin: RejoinRoom(session, rejoin); break;
            default:
                if (session.Room is null)
                {
                    Refuse(session, op.Code, "not in a room");
                    return;
                }
                HandleInRoom(session, session.Room, op, packet);
                break;
        }
    }

    private void HandleInRoom(ClientSession session, Room room, IClientOp op, ReadOnlySpan<byte> packet)
    {
        switch (op)
        {
            case SetRoomPropertiesOp set: SetRoomProperties(session, room, set); break;
            case SetPlayerPropertiesOp set: SetPlayerProperties(session, room, set); break;
            case SetRoomFlagsOp flags: SetRoomFlags(session, room, flags); break;
            case LoadLevelOp load: LoadLevel(session, room, load); break;
            case RpcOp rpc: Rpc(session, room, rpc, packet); break;
            case InstantiateOp create: Instantiate(session, room, create, packet); break;
            case DestroyOp destroy: Destroy(session, room, destroy); break;
            case StreamOp stream: Stream(session, room, stream, packet); break;
            case RequestOwnershipOp request: RequestOwnership(session, room, request); break;
            case AddRoomPropertyOp add: AddRoomProperty(session, room, add); break;
            case RemoveViewRpcsOp remove: RemoveViewRpcs(session, room, remove); break;
            case RemovePlayerRpcsOp remove: RemovePlayerRpcs(session, room, remove); break;
        }
    }

    private void BadPacket(ClientSession session, string reason)
    {
        Interlocked.Increment(ref _badPackets);
        var now = Now;
        session.BadPacketAllowance.TryTake(now);
        _summary.Write("bad packets", session.Address.ToString(), $"rooms: dropped a bad packet from {session}: {LogText.Escape(reason)}");
        if (!session.BadPacketAllowance.HasToken(now))
            Drop(session, "too many bad packets");
    }

    private void Drop(ClientSession session, string reason)
    {
        if (session.Dropped)
            return;
        session.Dropped = true;
        _summary.Write("disconnections", session.Address.ToString(), $"rooms: disconnecting {session}: {reason}");
        _manager.DisconnectPeer(session.Peer, Encoding.UTF8.GetBytes(reason));
    }

    private void Refuse(ClientSession session, OpCode op, string reason)
    {
        Interlocked.Increment(ref _refusedOperations);
        var now = Now;
        if (!session.RefusalAllowance.TryTake(now))
        {
            Drop(session, "too many refused operations");
            return;
        }
        if (session.Refusals.TryTake(now))
            Send(session, new RefusedEvent(op, reason));
    }

    /// <summary>A refusal worth a log line; repeats from one address are summarised.</summary>
    private void RefuseLogged(ClientSession session, OpCode op, string reason, string kind, string line)
    {
        _summary.Write(kind, session.Address.ToString(), "rooms: " + line);
        Refuse(session, op, reason);
    }

    private Lobby LobbyFor(string appVersion)
    {
        if (!_lobbies.TryGetValue(appVersion, out var lobby))
            _lobbies[appVersion] = lobby = new Lobby(appVersion);
        return lobby;
    }

    private void CheckActivity()
    {
        var quietMs = _options.InactiveAfter.TotalMilliseconds;
        foreach (var lobby in _lobbies.Values)
            foreach (var room in lobby.Rooms.Values)
                foreach (var member in room.Members.Values)
                {
                    if (member.Disconnected)
                        continue;
                    var inactive = member.Peer.TimeSinceLastPacket > quietMs;
                    if (inactive == member.IsInactive)
                        continue;
                    member.IsInactive = inactive;
                    Broadcast(room, new PlayerActivityEvent(member.Actor, inactive), except: null);
                }
    }

    private void PublishCounts()
    {
        var rooms = 0;
        var inRooms = 0;
        var online = 0;
        foreach (var lobby in _lobbies.Values)
        {
            rooms += lobby.Rooms.Count;
            inRooms += lobby.PlayersInRooms;
            online += lobby.Clients.Count;
        }
        _counts = new RoomCounts(_lobbies.Count, rooms, inRooms, online);
    }

    private void Send(ClientSession session, IServerEvent e, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        _writer.Reset();
        Protocol.Write(_writer, e);
        SendWritten(session, method);
    }

    private void SendWritten(ClientSession session, DeliveryMethod method)
    {
        if (session.Dropped || session.Disconnected)
            return;
        CountGiven(session, _writer.Length);
        session.Peer.Send(_writer.Span, method);
        _sentThisTurn = true;
    }

    private void SendBytes(ClientSession session, ReadOnlySpan<byte> packet, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (session.Dropped || session.Disconnected)
            return;
        CountGiven(session, packet.Length);
        session.Peer.Send(packet, method);
        _sentThisTurn = true;
    }

    private void Broadcast(Room room, IServerEvent e, ClientSession? except)
    {
        _writer.Reset();
        Protocol.Write(_writer, e);
        foreach (var member in room.Members.Values)
            if (member != except)
                SendWritten(member, DeliveryMethod.ReliableOrdered);
    }
}

/// <summary>Head counts over all lobbies.</summary>
public sealed record RoomCounts(int Lobbies, int Rooms, int PlayersInRooms, int PlayersOnline);
