using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Cubefire.Server.Rooms;

/// <summary>
/// The room server: lobbies per application version, rooms, properties, RPC and state-stream relaying, the
/// buffered event cache, view ownership and the clock, over UDP.
/// <para>
/// It runs on several shards (<see cref="RoomServerOptions.Threads"/>), each a thread with a socket of its own on
/// the one port; the system spreads clients over the sockets. Each room lives on one shard, whose thread alone
/// touches it, so a room's messages keep one order; the lobbies (room names, lists, per-address holdings, head
/// counts) live on shard 0. A client's packets arrive on its socket's shard and are handed, in the order they
/// came, to the thread that owns the client now: the lobby's, or its room's. Joining and leaving move a client
/// between them; while a move is under way its later packets wait on the receiving shard. Threads hand each
/// other work through queues, so nothing on the hot path takes a lock. What a room relays goes out at the end of
/// its shard's turn: stream updates from that shard's own socket (<see cref="StreamSends"/>), everything else
/// through the transport of the member's socket.
/// </para>
/// </summary>
public sealed partial class RoomServer : IAsyncDisposable, IDisposable
{
    private const int LobbyShard = 0;

    private readonly RoomServerOptions _options;
    private readonly Shard[] _shards;
    private readonly Dictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    private readonly Cubefire.Platform.Scene.IClock _clock;
    private readonly double _clockStart;
    private readonly Action<string> _log;
    private readonly AddressLimiter _addresses;
    private readonly ConnectCookies _cookies;
    private readonly IDisposable _transportWarnings;
    private const double CookieSlotSeconds = 10;
    private readonly LogSummary _summary;
    private readonly int[] _roomsPerShard;
    private volatile bool _stopping;
    private double _nextLobbyCheck;
    private int _admitted;
    private long _badPackets;
    private long _refusedConnections;
    private long _refusedOperations;
    private long _challenges;
    private volatile RoomCounts _counts = new(0, 0, 0, 0);

    private RoomServer(RoomServerOptions options, int threads)
    {
        _options = options;
        _clock = options.Clock ?? Cubefire.Platform.Scene.SystemClock.Instance;
        _clockStart = _clock.Seconds;
        _log = options.Log ?? (line => Console.WriteLine(line));
        _addresses = new AddressLimiter(options);
        _cookies = new ConnectCookies(CookieSlotSeconds);
        _book = options.Rules.Enabled ? RuleBook.Game : null;
        _summary = new LogSummary(_log, () => Now, "rooms: ", options.LogSummaryWindow.TotalSeconds);
        _roomsPerShard = new int[threads];
        // The transport says nothing of who sent what it warns about: its warnings are summarised by kind.
        _transportWarnings = Cubefire.Platform.Net.TransportLog.Install((kind, line) => _summary.Write(kind, "unconnected sources", "rooms: " + line));
        _shards = new Shard[threads];
        for (var i = 0; i < threads; i++)
            _shards[i] = NewShard(i, shared: threads > 1);
        foreach (var shard in _shards)
            shard.All = _shards;
    }

    private Shard NewShard(int index, bool shared)
    {
        var listener = new EventBasedNetListener();
        var manager = new ShardTransport(listener, index, _options.FlushInterval)
        {
            AutoRecycle = true,
            DisconnectTimeout = (int)_options.DisconnectTimeout.TotalMilliseconds,
            UnsyncedEvents = false,
            IPv6Enabled = false,
            // Per-peer packet counts tell a peer that acknowledges nothing (see CheckQueues).
            EnableStatistics = true,
            UnconnectedMessagesEnabled = _options.AnswersDiscovery,
            // Several sockets on one port: the system hands each client's datagrams to one of them.
            ReuseAddress = shared,
            // Packets wait in a connection's queues until acknowledged; a pool that holds them all allocates none.
            PacketPoolSize = 8192,
            // A turn takes what came in its millisecond; a flood takes several turns, each still sending.
            MaxPacketPerManualReceive = 1024,
            // The transport looks connections up by the address the socket hands over only in its managed form.
            UseNativeSockets = false,
        };
        manager.FillPool();
        var shard = new Shard(index, manager, listener);
        listener.ConnectionRequestEvent += request => OnConnectionRequest(shard, request);
        listener.PeerDisconnectedEvent += (peer, info) => OnPeerDisconnected(shard, peer, info);
        listener.NetworkReceiveEvent += (peer, reader, _, method) => OnReceive(shard, peer, reader, method);
        listener.NetworkErrorEvent += (endPoint, error) =>
            _summary.Write("network errors", endPoint.Address.ToString(), $"rooms: network error {error} from {endPoint}");
        listener.NetworkReceiveUnconnectedEvent += (from, reader, _) => OnDiscoveryRequest(shard, from, reader);
        shard.Thread = new Thread(() => Run(shard)) { IsBackground = true, Name = $"room server {index}" };
        return shard;
    }

    /// <summary>The UDP port the server listens on (the one the system picked when the options said 0).</summary>
    public int Port { get; private set; }

    public IPEndPoint EndPoint => new(IPAddress.Parse(_options.BindAddress) is var a && a.Equals(IPAddress.Any) ? IPAddress.Loopback : a, Port);

    /// <summary>How many shards (threads with a socket each) the server runs.</summary>
    public int Threads => _shards.Length;

    /// <summary>Seconds on the server's clock; never 0 once a client has it, which clients read as "no time yet".</summary>
    public double ServerTime => 1.0 + Now;

    public RoomCounts Counts => _counts;

    public long BadPackets => Interlocked.Read(ref _badPackets);

    /// <summary>Connection requests answered with a cookie to show (first tries, and forged or stale ones).</summary>
    public long ConnectChallenges => Interlocked.Read(ref _challenges);

    /// <summary>Messages passed on to members (RPCs and stream updates, counted per receiver).</summary>
    public long RelayedMessages => _shards.Sum(s => Volatile.Read(ref s.Relayed));

    /// <summary>
    /// What clients sent that the server has handled, its answers sent: messages, connection requests and
    /// goodbyes, counted at the end of the turn that handled them. A test that steps its machines together waits
    /// between steps until this reaches what they sent (with one shard and a flush every turn).
    /// </summary>
    public long HandledFromClients => _shards.Sum(s => Volatile.Read(ref s.Handled));

    public static RoomServer Start(RoomServerOptions options)
    {
        var threads = options.Threads > 0 ? options.Threads : RoomServerOptions.DefaultThreads;
        var server = new RoomServer(options, threads);
        var address = IPAddress.Parse(options.BindAddress);
        // A loopback server stays loopback on IPv6 too, so an embedded server is never reachable from outside.
        var address6 = IPAddress.IsLoopback(address) ? IPAddress.IPv6Loopback : IPAddress.IPv6Any;
        // Sockets that share a port would also share it with another server started on it; a plain bind first
        // finds one that is already there.
        if (threads > 1 && options.Port != 0 && !PortIsFree(address, options.Port))
        {
            server._transportWarnings.Dispose();
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        var port = options.Port;
        foreach (var shard in server._shards)
        {
            if (!shard.Manager.StartInManualMode(address, address6, port))
            {
                foreach (var started in server._shards)
                    started.Manager.Stop();
                server._transportWarnings.Dispose();
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            }
            port = shard.Manager.LocalPort;
        }
        server.Port = port;
        server._log(TransportFastPaths.Line);
        if (options.Recording is { } recording)
        {
            server.Recorder = new Recording.Recorder(recording, server._log);
            server._log($"Recording matches to {recording.Directory}");
        }
        foreach (var shard in server._shards)
            shard.Thread!.Start();
        return server;
    }

    private static bool PortIsFree(IPAddress address, int port)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            probe.Bind(new IPEndPoint(address, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (_stopping)
            return;
        _stopping = true;
        foreach (var shard in _shards)
            shard.Thread!.Join(TimeSpan.FromSeconds(5));
        StopRecording();
        // Said, so clients know to come back rather than wait for a time-out.
        var why = Encoding.UTF8.GetBytes(ShutdownMessage);
        foreach (var shard in _shards)
            shard.Manager.DisconnectAll(why, 0, why.Length);
        foreach (var shard in _shards)
        {
            shard.Manager.Stop(sendDisconnectMessages: true);
        }
        _transportWarnings.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    private double Now => _clock.Seconds - _clockStart;

    /// <summary>The running shard's writer: each thread writes its messages in its own.</summary>
    private static WireWriter Writer => Shard.Current.Writer;

    private void Run(Shard shard)
    {
        shard.Enter();
        while (!_stopping)
        {
            var turnStarted = Stopwatch.GetTimestamp();
            try
            {
                shard.Manager.Receive();
                Drain(shard);
                if (shard.Index == LobbyShard)
                    LobbyHousekeeping();
                Housekeeping(shard);
                shard.Manager.Send();
                Volatile.Write(ref shard.Handled, shard.Arrived);
            }
            catch (Exception e)
            {
                // One bad turn must not stop the server for everyone.
                _log($"rooms: error in the poll loop: {e}");
            }
            ShardRest.Take(turnStarted);
        }
    }

    private void Drain(Shard shard)
    {
        while (shard.Inbox.TryDequeue(out var work))
        {
            try
            {
                switch (work.Kind)
                {
                    case WorkKind.Call: work.Call!(); break;
                    case WorkKind.Packet: Process(work.Session!, work.Bytes); break;
                    case WorkKind.Disconnected: Disconnected(work.Session!, work.Reason); break;
                }
            }
            catch (Exception e)
            {
                _log($"rooms: error handling work on shard {shard.Index}: {e}");
            }
            finally
            {
                work.Release();
            }
        }
    }

    private void Housekeeping(Shard shard)
    {
        var now = Now;
        if (now < shard.NextCheck)
            return;
        shard.NextCheck = now + 0.25;
        CheckActivity(shard);
        CheckQueues(shard, now);
        ExpireUnconnected(shard);
        ExpireSlots(shard, now);
        KeepRecording(shard);
    }

    private void LobbyHousekeeping()
    {
        var now = Now;
        foreach (var lobby in _lobbies.Values)
            if (lobby.ListChanged && now >= lobby.NextPushAt)
                PushRoomList(lobby, now);
        if (now < _nextLobbyCheck)
            return;
        _nextLobbyCheck = now + 0.25;
        if (_options.Listener is { ElsewhereVersion: var version } && version != _elsewhereSeen)
        {
            _elsewhereSeen = version;
            foreach (var lobby in _lobbies.Values)
                lobby.ListChanged = true;
        }
        PublishCounts();
        PublishStatus();
        _addresses.Sweep(now);
        SweepDiscoveryAskers(now);
        _summary.Flush();
    }

    /// <summary>The version of the region's other rooms that the lists last showed.</summary>
    private long _elsewhereSeen;

    private void PostLobby(Action call) => _shards[LobbyShard].Post(Work.Run(call));

    // ---- arriving: on the receiving shard ----

    // A connection request's datagram holds the transport's header and the target address before the client's data;
    // a refusal's holds a shorter header before the reason.
    private const int RequestHeaderBytes = 18 + 16;
    private const int RefusalHeaderBytes = 9;

    /// <summary>
    /// On the receiving shard. Until a request shows the cookie its address was sent, its source may be forged: it
    /// is answered once, with no more bytes than it came with, and nothing is kept for it.
    /// </summary>
    private void OnConnectionRequest(Shard shard, ConnectionRequest request)
    {
        shard.Arrived++;
        var data = request.Data;
        var bytes = data.RawData.AsSpan(data.Position, data.AvailableBytes);
        var parsed = ConnectRequest.Parse(bytes, _options.Limits);
        var mayAnswer = RequestHeaderBytes + bytes.Length - RefusalHeaderBytes;
        if (!parsed.Ok)
        {
            Interlocked.Increment(ref _refusedConnections);
            _summary.Write("malformed connection requests", request.RemoteEndPoint.Address.ToString(),
                $"rooms: refused a connection from {request.RemoteEndPoint}: {LogText.Escape(parsed.Error!)}");
            var reason = Encoding.UTF8.GetBytes(parsed.Error!);
            request.RejectForce(reason.AsSpan(0, Math.Clamp(mayAnswer, 0, reason.Length)));
            return;
        }
        var now = Now;
        if (!_cookies.Valid(request.RemoteEndPoint, parsed.Value!.Cookie, now))
        {
            Interlocked.Increment(ref _challenges);
            var challenge = ConnectChallenge.Encode(_cookies.Issue(request.RemoteEndPoint, now));
            if (challenge.Length <= mayAnswer)
                request.RejectForce(challenge);
            else
                request.RejectForce();
            return;
        }
        PostLobby(() => Admit(shard, request, parsed.Value!));
    }

    /// <summary>On the lobby's thread: the checks that need every client's count, then the accept on the receiving shard.</summary>
    private void Admit(Shard shard, ConnectionRequest request, ConnectRequest parsed)
    {
        if (_admitted >= _options.MaxConnections)
        {
            RejectLogged(shard, request, "refused connections", "server full");
            return;
        }
        var address = request.RemoteEndPoint.Address;
        var version = parsed.AppVersion;
        if (_addresses.ConnectionProblem(address, version) is { } problem)
        {
            RejectLogged(shard, request, "refused connections", problem);
            return;
        }
        if (!_lobbies.ContainsKey(version) && _lobbies.Count >= _options.MaxLobbies)
        {
            RejectLogged(shard, request, "refused connections", "too many application versions");
            return;
        }
        var lobby = LobbyFor(version);
        lobby.Arriving++;
        _admitted++;
        _addresses.Connected(address, version);
        // Accepted on the receiving shard, so the peer's tag is set before the first packet is polled there.
        shard.Post(Work.Run(() => Arrived(shard, request, lobby, parsed, address)));
    }

    private void Arrived(Shard shard, ConnectionRequest request, Lobby lobby, ConnectRequest parsed, IPAddress address)
    {
        // The transport hands back a connection it already has for the address (one it is refusing, or another
        // request's) rather than a new one when requests from one endpoint overtake each other: that is no arrival.
        var peer = request.Accept();
        if (peer is null || peer.Tag is not null || peer.ConnectionState != ConnectionState.Connected)
        {
            PostLobby(() =>
            {
                lobby.Arriving--;
                Left(lobby, address);
            });
            return;
        }
        shard.Manager.Accepted(peer);
        var session = new ClientSession(peer, lobby, parsed.Nickname, _options, Now, shard.Index, _shards.Length)
        {
            Route = LobbyShard,
            ListsRooms = parsed.ListsRooms,
        };
        peer.Tag = session;
        shard.Sessions.Add(session);
        PostLobby(() => Welcome(session));
    }

    /// <summary>On the lobby's thread: the welcome first, then the list if asked for; nothing reaches the client before them.</summary>
    private void Welcome(ClientSession session)
    {
        var lobby = session.Lobby;
        lobby.Arriving--;
        lobby.Clients.Add(session);
        Send(session, new WelcomeEvent(lobby.AppVersion, session.Nickname, ServerTime));
        Browse(session);
        lobby.ListChanged = true;
    }

    /// <summary>The transport answers on the request's own shard.</summary>
    private void Reject(Shard shard, ConnectionRequest request, string reason)
    {
        Interlocked.Increment(ref _refusedConnections);
        OnShard(shard, () => request.Reject(Encoding.UTF8.GetBytes(reason)));
    }

    private void RejectLogged(Shard shard, ConnectionRequest request, string kind, string reason)
    {
        _summary.Write(kind, request.RemoteEndPoint.Address.ToString(),
            $"rooms: refused a connection from {request.RemoteEndPoint}: {LogText.Escape(reason)}");
        Reject(shard, request, reason);
    }

    /// <summary>
    /// Runs <paramref name="call"/> on <paramref name="shard"/>'s thread: what can disconnect a client fires the
    /// transport's events on the calling thread, and those belong to the shard.
    /// </summary>
    private static void OnShard(Shard shard, Action call)
    {
        if (Shard.Current == shard)
            call();
        else
            shard.Post(Work.Run(call));
    }

    private void Disconnect(ClientSession session, string reason)
    {
        var shard = _shards[session.Shard];
        OnShard(shard, () => shard.Manager.DisconnectPeer(session.Peer, Encoding.UTF8.GetBytes(reason)));
    }

    private void OnReceive(Shard shard, NetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        shard.Arrived++;
        if (peer.Tag is not ClientSession session || session.Dropped || session.Replaced)
            return;
        // Reliable packets are acknowledged with whatever the connection sends next, this turn.
        if (method != DeliveryMethod.Unreliable)
            shard.Manager.Queued(session, onThisThread: true);
        Arrive(shard, session, reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
    }

    /// <summary>
    /// Hands a packet to the client's owner: at once when that is this shard, else through its inbox. A join,
    /// leave or rejoin starts a move; packets behind it wait until the move settles.
    /// </summary>
    private void Arrive(Shard shard, ClientSession session, ReadOnlySpan<byte> packet)
    {
        if (session.InTransit)
        {
            (session.Held ??= new Queue<Work>()).Enqueue(shard.Packet(session, packet));
            return;
        }
        session.InTransit = Moves(packet);
        if (session.Route == shard.Index)
            Process(session, packet);
        else
            _shards[session.Route].Post(shard.Packet(session, packet));
    }

    /// <summary>Operations that can take a client into a room or out of one.</summary>
    private static bool Moves(ReadOnlySpan<byte> packet) =>
        packet.Length > 0 && (OpCode)packet[0] is OpCode.CreateRoom or OpCode.JoinRoom or OpCode.RejoinRoom or OpCode.LeaveRoom;

    private void OnPeerDisconnected(Shard shard, NetPeer peer, DisconnectInfo info)
    {
        shard.Manager.Gone(peer);
        if (info.Reason == DisconnectReason.RemoteConnectionClose)
            shard.Arrived++;
        if (peer.Tag is ClientSession session)
            Lost(shard, session, info.Reason);
    }

    /// <summary>
    /// Sessions whose connection the transport no longer counts as connected without having said so go the same way,
    /// so the counts follow the connections that exist.
    /// </summary>
    private void ExpireUnconnected(Shard shard)
    {
        List<ClientSession>? gone = null;
        foreach (var session in shard.Sessions)
            if (!session.Dropped && session.Peer.ConnectionState != ConnectionState.Connected)
                (gone ??= []).Add(session);
        foreach (var session in gone ?? [])
        {
            shard.Manager.Gone(session.Peer);
            Lost(shard, session, DisconnectReason.Timeout);
        }
    }

    private void Lost(Shard shard, ClientSession session, DisconnectReason reason)
    {
        var peer = session.Peer;
        if (peer.Tag == session)
            peer.Tag = null;
        shard.Sessions.Remove(session);
        if (session.Replaced)
            return;
        var work = new Work(WorkKind.Disconnected, session, Reason: reason);
        if (session.InTransit)
        {
            (session.Held ??= new Queue<Work>()).Enqueue(work);
            return;
        }
        session.InTransit = true;
        _shards[session.Route].Post(work);
    }

    /// <summary>
    /// Called by the thread that finished a move: the receiving shard learns where the client's packets go now
    /// and hands on what waited.
    /// </summary>
    private void Settle(ClientSession session)
    {
        var route = session.Room?.Shard ?? LobbyShard;
        var shard = _shards[session.Shard];
        shard.Post(Work.Run(() =>
        {
            session.Route = route;
            session.InTransit = false;
            while (!session.InTransit && session.Held is { Count: > 0 } held)
            {
                var work = held.Dequeue();
                if (work.Kind == WorkKind.Disconnected)
                {
                    session.InTransit = true;
                    _shards[session.Route].Post(work);
                    continue;
                }
                try
                {
                    Arrive(shard, session, work.Bytes);
                }
                finally
                {
                    work.Release();
                }
            }
        }));
    }

    // ---- at home: the thread that owns the client ----

    private void Process(ClientSession session, ReadOnlySpan<byte> packet)
    {
        var moves = Moves(packet);
        var handedOn = false;
        try
        {
            if (session.Dropped || session.Replaced)
                return;
            if (session.Room is { } room && Relayed(session, room, packet))
                return;
            var parsed = Protocol.ParseOp(packet, _options.Limits);
            if (!parsed.Ok)
            {
                BadPacket(session, parsed.Error!);
                return;
            }
            handedOn = Handle(session, parsed.Value!, packet);
        }
        catch (Exception e)
        {
            _log($"rooms: error handling a packet from {session}: {e}");
        }
        finally
        {
            if (moves && !handedOn)
                Settle(session);
        }
    }

    /// <summary>Stream updates and RPCs, the bulk of the traffic, checked and passed on without building them.</summary>
    private bool Relayed(ClientSession session, Room room, ReadOnlySpan<byte> packet)
    {
        switch (RelayHeader.TryRead(packet, _options.Limits, out var header, out var error))
        {
            case RelayHeader.Outcome.Invalid:
                BadPacket(session, error!);
                return true;
            case RelayHeader.Outcome.Read when header.Code == OpCode.Stream:
                Stream(session, room, header, packet);
                return true;
            case RelayHeader.Outcome.Read:
                Rpc(session, room, header, packet);
                return true;
            default:
                return false;
        }
    }

    /// <summary>True when a move was handed to the room's thread, which settles it.</summary>
    private bool Handle(ClientSession session, IClientOp op, ReadOnlySpan<byte> packet)
    {
        switch (op)
        {
            case TimeRequestOp time:
                Send(session, new TimeReplyEvent(time.ClientTime, ServerTime), DeliveryMethod.Unreliable);
                return false;
            case SetNicknameOp nick: SetNickname(session, nick); return false;
            case CreateRoomOp create: return session.Room is null ? CreateRoom(session, create) : RefuseWhileInRoom(session, op);
            case JoinRoomOp join: return session.Room is null ? JoinRoom(session, join) : RefuseWhileInRoom(session, op);
            case RejoinRoomOp rejoin: return session.Room is null ? RejoinRoom(session, rejoin) : RefuseWhileInRoom(session, op);
            case LeaveRoomOp: LeaveRoom(session); return false;
            default:
                if (session.Room is null)
                    Refuse(session, op.Code, "not in a room");
                else
                    HandleInRoom(session, session.Room, op, packet);
                return false;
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
            case RpcOp rpc: Rpc(session, room, RelayHeader.Of(rpc), packet); break;
            case InstantiateOp create: Instantiate(session, room, create, packet); break;
            case DestroyOp destroy: Destroy(session, room, destroy); break;
            case StreamOp stream: Stream(session, room, RelayHeader.Of(stream), packet); break;
            case RequestOwnershipOp request: RequestOwnership(session, room, request); break;
            case AddRoomPropertyOp add: AddRoomProperty(session, room, add); break;
            case RemoveViewRpcsOp remove: RemoveViewRpcs(session, room, remove); break;
            case RemovePlayerRpcsOp remove: RemovePlayerRpcs(session, room, remove); break;
        }
    }

    /// <summary>On the owner's thread: the client's connection is gone; a member may keep its slot.</summary>
    private void Disconnected(ClientSession session, DisconnectReason reason)
    {
        if (session.Room is not null && KeepsSlot(session, reason))
            KeepSlot(session);
        else if (session.Room is not null)
            RemoveFromRoom(session);
        PostLobby(() => Gone(session));
    }

    /// <summary>On the lobby's thread: the client is no longer connected.</summary>
    private void Gone(ClientSession session)
    {
        var lobby = session.Lobby;
        lobby.Clients.Remove(session);
        lobby.ListChanged = true;
        _ruleBreakers.TryRemove(session, out _);
        Left(lobby, session.Address);
    }

    private void Left(Lobby lobby, IPAddress address)
    {
        _admitted--;
        _addresses.Disconnected(address, lobby.AppVersion);
        ForgetIfEmpty(lobby);
    }

    private void ForgetIfEmpty(Lobby lobby)
    {
        if (lobby.IsEmpty && _lobbies.TryGetValue(lobby.AppVersion, out var known) && known == lobby)
            _lobbies.Remove(lobby.AppVersion);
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

    /// <summary>From any thread: the transport does the disconnecting, and the shard it belongs to hears of it.</summary>
    private void Drop(ClientSession session, string reason)
    {
        if (!session.MarkDropped())
            return;
        _summary.Write("disconnections", session.Address.ToString(), $"rooms: disconnecting {session}: {reason}");
        Disconnect(session, reason);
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

    private void CheckActivity(Shard shard)
    {
        var quietMs = _options.InactiveAfter.TotalMilliseconds;
        foreach (var room in shard.Rooms)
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
        var writer = Writer;
        writer.Reset();
        Protocol.Write(writer, e);
        SendWritten(session, method);
    }

    private static void SendWritten(ClientSession session, DeliveryMethod method) =>
        SendBytes(session, Writer.Span, method);

    private static void SendBytes(ClientSession session, ReadOnlySpan<byte> packet, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (session.Dropped || session.Disconnected)
            return;
        CountGiven(session, packet.Length);
        session.Peer.Send(packet, method);
        Shard.Current.Queue(session);
    }

    private void Broadcast(Room room, IServerEvent e, ClientSession? except)
    {
        var writer = Writer;
        writer.Reset();
        Protocol.Write(writer, e);
        Record(room, writer.Span);
        foreach (var member in room.Members.Values)
            if (member != except)
                SendWritten(member, DeliveryMethod.ReliableOrdered);
    }
}

/// <summary>Head counts over all lobbies.</summary>
public sealed record RoomCounts(int Lobbies, int Rooms, int PlayersInRooms, int PlayersOnline);
