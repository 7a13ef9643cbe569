using System.Numerics;

namespace Cubefire.Platform.Net;

/// <summary>
/// A World's room-service client: connection, lobby, room, players, properties, network views, RPCs, state
/// streams, networked instantiation and the clock. It joins the World's frame: network events are handled in
/// the early update of the frame, on the World's thread, and owned views stream after LateUpdate.
/// </summary>
public sealed partial class RoomClient : IFrameSystem, IDisposable
{
    public const string SendRateSetting = "net.sendRate";
    public const float DefaultSendRate = 10f;

    private readonly World _world;
    private readonly RoomConnection _connection;
    /// <summary>
    /// Keyed by view id. Loops that run game code or destroy objects go over a copy, because views
    /// may register or unregister meanwhile; the loops that just reset stream writers go over the
    /// table itself.
    /// </summary>
    private readonly Dictionary<int, NetworkView> _views = [];
    /// <summary>
    /// Sorted by actor number, which gives PlayerList and OtherPlayers their order.
    /// </summary>
    private readonly SortedDictionary<int, RoomPlayer> _players = [];
    private List<RoomInfo> _roomList = [];
    /// <summary>
    /// Offset of the next id to try inside this actor's block, from 1 to 999; ResetRoom puts it
    /// back to 1, since the next room may give another actor number.
    /// </summary>
    private int _nextOwnId = 1;
    /// <summary>
    /// Next room-object id to try, running from 999 down to 1 and round again. ResetRoom leaves it
    /// where it is, and NextRoomId skips ids still in use.
    /// </summary>
    private int _nextRoomId = ViewIds.Block - 1;
    /// <summary>
    /// Set once the lobby has been announced, so that later room lists do not raise OnJoinedLobby
    /// again. Entering a room clears it, so the first list after leaving announces the lobby anew.
    /// </summary>
    private bool _wasInLobby;

    private RoomClient(World world)
    {
        _world = world;
        _connection = new RoomConnection(line => Log.Info(line));
        _connection.Connected += OnConnected;
        _connection.Disconnected += OnDisconnected;
        _connection.EventReceived += OnEvent;
        Regions = new RegionTable(world.Settings);
        // Read once, here; a rate of zero or less in the settings gives the default, while
        // SendRate set to zero later stops the streams (see WriteStreams).
        var rate = world.Settings.GetFloat(SendRateSetting);
        SendRate = rate > 0 ? rate : DefaultSendRate;
        world.Scenes.sceneLoaded += OnSceneLoaded;
    }

    public static RoomClient Of(World world) => world.GetService(w => new RoomClient(w));

    /// <summary>The client of the World running on this thread.</summary>
    public static RoomClient Current => Of(World.Current);

    public int Order => -100;

    public RegionTable Regions { get; }

    /// <summary>State-stream sends per second of each owned view.</summary>
    public float SendRate { get; set; }

    public string AppVersion => _connection.AppVersion;
    public ConnectionStatus Status => _connection.Status;
    public bool IsConnected => _connection.Status == ConnectionStatus.Connected;
    public bool InLobby => IsConnected && Room is null && _wasInLobby;
    /// <summary>In a room, also while the connection is being won back (messages sent meanwhile are lost).</summary>
    public bool InRoom => Room is not null && (IsConnected || IsReconnecting || _replaying);
    public CurrentRoom? Room { get; private set; }
    public IReadOnlyList<RoomInfo> RoomList => _roomList;
    public int CountOfRooms { get; private set; }
    public int CountOfPlayersInRooms { get; private set; }
    public int CountOfPlayers { get; private set; }
    public int LocalActor { get; private set; }
    public int MasterActor { get; private set; }
    public bool IsMasterClient => InRoom && LocalActor == MasterActor;
    public RoomPlayer? LocalPlayer => FindPlayer(LocalActor);
    public RoomPlayer? MasterClient => FindPlayer(MasterActor);
    public IReadOnlyList<RoomPlayer> PlayerList => [.. _players.Values];
    public IReadOnlyList<RoomPlayer> OtherPlayers => [.. _players.Values.Where(p => !p.IsLocal)];

    /// <summary>The last seconds of other machines' stream updates as they arrived here, for the kill cam.</summary>
    public StreamHistory ReceivedStreams { get; } = new();

    /// <summary>Server time in seconds; 0 until the clock has its first reply.</summary>
    public double ServerTime => _replaying ? _replayServerTime : _connection.Clock.ServerTime;

    public int RoundTripMs => _connection.Clock.RoundTripMs;

    /// <summary>Bytes the room connection received and sent so far (what a player's line carries).</summary>
    public long BytesReceived => _connection.BytesReceived;

    public long BytesSent => _connection.BytesSent;

    /// <summary>State-stream updates received since connecting, and their bytes (without the UDP and IP headers).</summary>
    public (long Updates, long Bytes) StreamTraffic => (_connection.StreamPacketsReceived, _connection.StreamBytesReceived);

    /// <summary>
    /// Cleared while a scene loads: messages are held in order and handled once it is set again. <see cref="LoadLevel(string)"/>
    /// clears it; the game sets it again when the new scene has started.
    /// </summary>
    public bool IsMessageQueueRunning
    {
        get => !_connection.IsMessageQueuePaused;
        set => _connection.IsMessageQueuePaused = !value;
    }

    public IEnumerable<NetworkView> Views => _views.Values;

    /// <summary>
    /// Every notification, for C# listeners: the <see cref="IRoomCallbacks"/> method's name and its main argument
    /// (the player, the changes, the <see cref="RefusedEvent"/>, ...), before the components hear of it.
    /// </summary>
    public event Action<string, object?>? Notified;

    public RoomPlayer? FindPlayer(int actor) => _players.GetValueOrDefault(actor);

    public NetworkView? FindView(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>The region last connected to, so a screen that left it (a replay) can go back.</summary>
    public string Region { get; private set; } = "";

    public void ConnectToRegion(string region, string appVersion)
    {
        Region = region;
        var (host, port) = Regions.Resolve(region);
        Connect(host, port, appVersion);
    }

    /// <summary>The server this machine connects to, as "host:port" (empty before any connection).</summary>
    public string ServerAddress => _host.Length > 0 ? $"{_host}:{_port}" : "";

    public void Connect(string host, int port, string appVersion)
    {
        ForgetServer();
        (_host, _port) = _entry = (host, port);
        ResetRoom();
        _wasInLobby = false;
        _connection.Connect(host, port, appVersion, NickName);
    }

    public void Disconnect()
    {
        // Between two attempts the connection is already down and has nothing left to close, so
        // the end is reported from here. Otherwise the connection is closed, and TryReconnect does
        // not retry a ClientDisconnect cause.
        if (StopReconnecting())
            HandleDisconnected(new DisconnectCause(DisconnectKind.ClientDisconnect, ""));
        else
            _connection.Disconnect();
        ForgetServer();
    }

    public void CreateRoom(string name, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        SyncNickname();
        _roomPassword = options.CustomRoomProperties.GetValueOrDefault(PasswordKey) as string ?? "";
        _lastCreate = new CreateRoomOp(name, options.MaxPlayers, options.IsVisible, options.IsOpen, options.CustomRoomProperties,
            options.CustomRoomPropertiesForLobby);
        Send(_lastCreate);
    }

    /// <summary>Joins by name; the server checks <paramref name="password"/> against the room's.</summary>
    public void JoinRoom(string name, string password = "")
    {
        // Sent ahead of the join, so the server knows the current name when it lets this player
        // in.
        SyncNickname();
        _roomPassword = password;
        Send(new JoinRoomOp(name, password));
    }

    public void LeaveRoom() => Send(LeaveRoomOp.Instance);

    /// <summary>Creates a template on every member, owned by this machine; outside a room, only here.</summary>
    /// <param name="allowTakeover">Whether other members may ask for it (a vehicle others may board); the server holds
    /// everything else to its owner.</param>
    public SceneObject? Instantiate(string path, Vector3 position, Quaternion rotation, int group = 0, object?[]? data = null,
        bool allowTakeover = false) =>
        InstantiateNetworked(path, position, rotation, group, data ?? [], sceneObject: false, allowTakeover);

    /// <summary>A room-owned object, master client only: it stays when the master leaves, and passes to the next.</summary>
    public SceneObject? InstantiateSceneObject(string path, Vector3 position, Quaternion rotation, int group = 0, object?[]? data = null,
        bool allowTakeover = false)
    {
        // Outside a room there is no master to ask, so the object is built here, without network
        // ids.
        if (InRoom && !IsMasterClient)
        {
            Log.Error($"Only the master client creates room objects; {path} was not created");
            return null;
        }
        return InstantiateNetworked(path, position, rotation, group, data ?? [], sceneObject: true, allowTakeover);
    }

    /// <summary>Destroys a networked object on every member (owner, or master client for room objects).</summary>
    public void Destroy(EngineObject? target)
    {
        // Either an object or one of its components may be passed; null and other kinds of engine
        // object are ignored.
        var obj = target switch
        {
            SceneObject o => o,
            Component c => c.sceneObject,
            _ => null,
        };
        if (obj == null)
            return;
        var view = obj!.GetComponent<NetworkView>();
        // Without a room, a view id or a registered root view, this is a plain local destroy that
        // nobody else hears of.
        if (InRoom && view != null && view!.viewID != 0 && _views.ContainsKey(view.instantiationId))
        {
            // The owner may destroy its object, and the master may also destroy a scene view;
            // anyone else gets an error, and the object stays here too.
            if (!view.isMine && !(view.isSceneView && IsMasterClient))
            {
                Log.Error($"{view} is not this machine's to destroy");
                return;
            }
            // Names the root view, so the whole instantiated object goes on every member even if
            // the target was a child of it. The local target is switched to the root's object
            // below for the same reason, and is destroyed without waiting for the server.
            Send(new DestroyOp(view.instantiationId));
            ForgetOwnObject(view.instantiationId);
            obj = _views[view.instantiationId].sceneObject;
        }
        EngineObject.Destroy(obj);
    }

    public void Send(IClientOp op)
    {
        if (_replaying)
            return;
        if (_heldWhileBuilding is { } held)
            held.Add(op);
        else
            _connection.Send(op);
    }

    // What an instantiated object sends while it is being built (its Awake's RPCs), held until its instantiation
    // has gone out: the others must have the object before anything addressed to it.
    private List<IClientOp>? _heldWhileBuilding;

    void IFrameSystem.EarlyUpdate()
    {
        // A retry that is due starts before the poll, so the new attempt is served in the same
        // frame.
        TickReconnect();
        _connection.Poll();
        PollLan();
    }

    void IFrameSystem.PreRender() => WriteStreams();

    /// <summary>
    /// Steps the transport with the World's frames (it receives at the frame's start and sends when the caller says
    /// with <see cref="FlushLockstep"/>) and counts the server's clock on the World's: for machines a test steps
    /// together on one clock. Before connecting.
    /// </summary>
    public void UseLockstep() => _connection.UseLockstep(_world.Clock);

    /// <summary>In lockstep: sends what this frame queued.</summary>
    public void FlushLockstep() => _connection.Flush();

    /// <summary>What this client sent its server so far: messages, connection requests and goodbyes.</summary>
    public long MessagesSent => _connection.MessagesSent;

    public void Dispose()
    {
        StopReconnecting();
        _lan?.Dispose();
        _connection.Dispose();
    }

    internal void Register(NetworkView view)
    {
        // Id 0 means the view is not networked, and it stays out of the table.
        if (view.viewID == 0)
            return;
        // Two live views with one id are reported, and the newcomer takes the entry. A destroyed
        // view that still holds the id is replaced silently.
        if (_views.TryGetValue(view.viewID, out var other) && other != view && other.IsAlive)
            Log.Error($"Two network views share id {view.viewID}: {other.name} and {view.name}");
        _views[view.viewID] = view;
        // A view that came with no instantiation id becomes its own root: view 5 gets
        // instantiation id 5. Destroy and OwnershipChanged find an object's views by this id.
        if (view.instantiationId == 0)
            view.instantiationId = view.viewID;
    }

    internal void Unregister(NetworkView view)
    {
        // Checks the instance and not just the id: when a new view has taken over the id, the late
        // unregistering of the old one must not remove it.
        if (view.viewID != 0 && _views.TryGetValue(view.viewID, out var found) && ReferenceEquals(found, view))
            _views.Remove(view.viewID);
    }


    internal void SendRpc(NetworkView view, string method, RpcTarget target, RoomPlayer? player, object?[] args)
    {
        // Converted and checked before the room test, so arguments that cannot be sent are refused
        // outside a room as well, and local handlers get the same converted values as remote ones.
        var wire = args.Select(RpcArguments.ToWire).ToArray();
        if (!wire.All(ValueCodec.IsSupported))
        {
            Log.Error($"RPC {method} on {view} has an argument that cannot be sent; not sent");
            return;
        }
        if (!InRoom)
        {
            // Outside a room this machine is every member and the master; there are no others.
            if (target is not (RpcTarget.Others or RpcTarget.OthersBuffered or RpcTarget.Player))
                Dispatch(view, method, wire, sender: 0);
            return;
        }
        // Cases that run here at once, without a round trip: targets that include the sender
        // immediately, the master when this machine is the master, and a player who is the local
        // one.
        var toMyself = target.RunsOnSenderAtOnce()
            || (target == RpcTarget.MasterClient && IsMasterClient)
            || (target == RpcTarget.Player && player?.IsLocal == true);
        // The server is left out when this machine is the sole recipient. A master calling
        // MasterClient runs the method here and sends nothing; another member sends it to the
        // server.
        var toServer = !(target == RpcTarget.MasterClient && IsMasterClient) && !(target == RpcTarget.Player && player?.IsLocal == true);
        // Sent before the local call, so RPCs that the handler itself sends go out after this one.
        if (toServer)
            Send(new RpcOp(view.viewID, target, player?.ActorNumber ?? 0, method, wire));
        if (toMyself)
            Dispatch(view, method, wire, LocalActor);
    }

    private SceneObject? InstantiateNetworked(string path, Vector3 position, Quaternion rotation, int group, object?[] data, bool sceneObject,
        bool allowTakeover)
    {
        var template = _world.Resources.Load<Template>(path);
        if (template is null)
        {
            Log.Error($"No template at {path}; nothing instantiated");
            return null;
        }
        // Checked before anything is built: an object whose data cannot travel would otherwise
        // exist on this machine alone.
        if (!data.All(ValueCodec.IsSupported))
        {
            Log.Error($"Instantiation data for {path} cannot be sent; nothing instantiated");
            return null;
        }
        var networked = InRoom;
        // In a room the views draw fresh ids from the given method; outside one there is no id
        // source. Room objects carry 0 in place of the actor number, as in InstantiateRemote, so
        // both sides build them alike.
        var context = new InstantiationContext(networked ? (sceneObject ? NextRoomId : NextOwnId) : null, null,
            sceneObject ? 0 : LocalActor, LocalActor, sceneObject, data, group);
        // Saved because building can nest: if A's Awake instantiates B, the list is back to A's
        // when B's op is sent, so B and its messages land in A's list and go out after A.
        // Restoring it in the finally block keeps a failed build from holding back later messages.
        var outer = _heldWhileBuilding;
        var held = _heldWhileBuilding = [];
        SceneObject obj;
        try
        {
            obj = Build(template, position, rotation, context);
        }
        finally
        {
            _heldWhileBuilding = outer;
        }
        // A template without network views is built here and not announced to anyone.
        if (networked && context.Views.Count > 0)
        {
            // Taken in the order the views were built. The other members hand the ids out in this
            // same order, so a template must yield its views in the same sequence everywhere.
            int[] ids = [.. context.Views.Select(v => v.viewID)];
            Send(new InstantiateOp(ids, path, position, rotation, (byte)group, data, sceneObject, AllowTakeover: allowTakeover));
            if (!sceneObject)
            {
                // Filed under the first id, the root's, which is the one Destroy and the relayed
                // DestroyOp use to forget the object. Room objects are not recorded, as they do
                // not belong to this player.
                _ownObjects[ids[0]] = ids;
                _ownViewIds.UnionWith(ids);
            }
        }
        // The outer list is in force again here, so at the top level these go to the connection,
        // and in a nested build to the enclosing object's list.
        foreach (var op in held)
            Send(op);
        return obj;
    }

    private static SceneObject Build(Template template, Vector3 position, Quaternion rotation, InstantiationContext context)
    {
        // The context reaches the new views through this static, because Instantiate has no
        // parameter for it. The previous value is put back even after an exception, so nested
        // builds get their own ids and later objects do not pick up a stale context.
        var previous = NetworkView.s_building;
        NetworkView.s_building = context;
        try
        {
            return EngineObject.Instantiate(template, position, rotation);
        }
        finally
        {
            NetworkView.s_building = previous;
        }
    }

    /// <summary>
    /// Actor 3 draws from 3001 to 3999, the same range IsOwnBlock tests when a slot is taken back.
    /// </summary>
    private int NextOwnId() => NextFree(ref _nextOwnId, LocalActor * ViewIds.Block);

    private int NextRoomId()
    {
        // Room objects count down from 999 so they keep clear of the low ids views placed in scenes use.
        for (var tries = 0; tries < ViewIds.Block - 1; tries++)
        {
            var id = _nextRoomId;
            _nextRoomId = _nextRoomId <= 1 ? ViewIds.Block - 1 : _nextRoomId - 1;
            if (!_views.ContainsKey(id))
                return id;
        }
        // All 999 ids are in use. 0 marks a view as not networked, and Register leaves it out.
        return 0;
    }

    private int NextFree(ref int next, int blockStart)
    {
        for (var tries = 0; tries < ViewIds.Block - 1; tries++)
        {
            var id = blockStart + next;
            // Keeps the offset between 1 and 999, so a block's first number is not handed out: for
            // actor 2, 2999 is followed by 2001.
            next = next >= ViewIds.Block - 1 ? 1 : next + 1;
            // Ids recorded for this machine's own objects are skipped even when no view is
            // registered under them at the moment.
            if (!_views.ContainsKey(id) && !_ownViewIds.Contains(id))
                return id;
        }
        Log.Error("This player has no free network view ids left");
        return 0;
    }

    private void WriteStreams()
    {
        if (!InRoom || SendRate <= 0)
            return;
        var now = _world.Time.RealtimeSinceStartupAsDouble;
        var interval = 1.0 / SendRate;
        foreach (var view in _views.Values.ToList())
        {
            if (view.observedComponents.Count == 0 || !view.isActiveAndEnabled || !view.isMine || now < view.NextSendAt || Going(view))
                continue;
            view.NextSendAt = Math.Max(view.NextSendAt + (view.sendRate > 0 && view.sendRate < SendRate ? 1.0 / view.sendRate : interval), now);
            var stream = new StateStream(isWriting: true);
            foreach (var observed in view.observedComponents)
                if (observed is INetworkObserved o && observed != null)
                    Guard(() => o.OnSerializeView(stream, view), $"writing the stream of {view}");
            if (stream.Count > 0)
            {
                var sequence = ++view.SendSequence;
                Send(new StreamOp(view.viewID, sequence, view.StreamWriter.Encode(sequence, stream.Values)));
            }
        }
    }

    /// <summary>Its object goes at the end of this frame: the others have been told, and the server refuses its streams.</summary>
    private static bool Going(NetworkView view)
    {
        for (var t = view.transform; t != null; t = t.parent)
            if (t.sceneObject.DestroyQueued)
                return true;
        return false;
    }

    private void OnConnected()
    {
        if (Redirecting(left: null) || ReconnectedToServer())
            return;
        Notify(nameof(IRoomCallbacks.OnConnectedToServer), c => c.OnConnectedToServer());
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        if (Redirecting(cause))
            return;
        if (!TryReconnect(cause))
            HandleDisconnected(cause);
    }

    private void HandleDisconnected(DisconnectCause cause)
    {
        // Cleared before the notification, so a callback sees no room and may connect again.
        // Networked objects are not destroyed here, unlike on LeftRoomEvent.
        ResetRoom();
        _wasInLobby = false;
        _roomList = [];
        Log.Info($"Room service: disconnected ({cause})");
        Notify(nameof(IRoomCallbacks.OnDisconnected), c => c.OnDisconnected(cause), cause);
    }

    private void OnEvent(IServerEvent e)
    {
        if (HandledWhileRejoining(e))
            return;
        switch (e)
        {
            case RoomListEvent list:
                _roomList = [.. list.Rooms.Select(r => new RoomInfo(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.LobbyProperties, r.HasPassword))];
                (CountOfRooms, CountOfPlayersInRooms, CountOfPlayers) = (list.RoomCount, list.PlayersInRooms, list.PlayersOnline);
                if (!_wasInLobby && Room is null)
                {
                    _wasInLobby = true;
                    Notify(nameof(IRoomCallbacks.OnJoinedLobby), c => c.OnJoinedLobby());
                }
                Notify(nameof(IRoomCallbacks.OnRoomListUpdated), c => c.OnRoomListUpdated());
                ArrivedAfterRedirect();
                break;
            case RedirectEvent redirect:
                FollowRedirect(redirect);
                break;
            case JoinedRoomEvent joined:
                EnterRoom(joined, restoredProperties: null);
                break;
            case RejoinTicketEvent ticket:
                _rejoinTicket = ticket.Ticket;
                break;
            case JoinFailedEvent failed:
                Log.Info($"Room service: {(failed.WhileCreating ? "creating" : "joining")} a room failed: {failed.Message}");
                if (failed.WhileCreating)
                    Notify(nameof(IRoomCallbacks.OnCreateRoomFailed), c => c.OnCreateRoomFailed(failed.Reason, failed.Message), failed);
                else
                    Notify(nameof(IRoomCallbacks.OnJoinRoomFailed), c => c.OnJoinRoomFailed(failed.Reason, failed.Message), failed);
                break;
            case LeftRoomEvent:
                DestroyNetworkedObjects();
                ResetRoom();
                Notify(nameof(IRoomCallbacks.OnLeftRoom), c => c.OnLeftRoom());
                break;
            case PlayerJoinedEvent joinedPlayer:
                var player = new RoomPlayer(this, joinedPlayer.Player.Actor, joinedPlayer.Player.Nickname, joinedPlayer.Player.Properties,
                    joinedPlayer.Player.IsInactive);
                _players[player.ActorNumber] = player;
                // The newcomer knows none of the streamed values yet: the next update of every view carries all.
                foreach (var streamed in _views.Values)
                    streamed.StreamWriter.Reset();
                Notify(nameof(IRoomCallbacks.OnPlayerJoined), c => c.OnPlayerJoined(player), player);
                break;
            case PlayerLeftEvent left:
                if (_players.Remove(left.Actor, out var gone))
                    Notify(nameof(IRoomCallbacks.OnPlayerLeft), c => c.OnPlayerLeft(gone), gone);
                break;
            case MasterChangedEvent master:
                MasterActor = master.NewMaster;
                // Room objects now stream from another machine, whose readers wait for all of their values.
                foreach (var streamed in _views.Values)
                    streamed.StreamWriter.Reset();
                if (FindPlayer(master.NewMaster) is { } newMaster)
                    Notify(nameof(IRoomCallbacks.OnMasterClientSwitched), c => c.OnMasterClientSwitched(newMaster), newMaster);
                break;
            case RoomPropertiesEvent props when Room is not null:
                var roomChanges = Room.Properties.Hear(props.Changes, OwnSequence(props.Sender, props.Sequence));
                if (roomChanges.Count > 0)
                    Notify(nameof(IRoomCallbacks.OnRoomPropertiesChanged), c => c.OnRoomPropertiesChanged(new WireTable(roomChanges)), roomChanges);
                break;
            case PlayerPropertiesEvent props when FindPlayer(props.Actor) is { } target:
                var playerChanges = target.Properties.Hear(props.Changes, OwnSequence(props.Actor, props.Sequence));
                if (playerChanges.Count > 0)
                    Notify(nameof(IRoomCallbacks.OnPlayerPropertiesChanged), c => c.OnPlayerPropertiesChanged(target, new WireTable(playerChanges)), target);
                break;
            case NicknameChangedEvent renamed when FindPlayer(renamed.Actor) is { } renamedPlayer:
                Renamed(renamedPlayer, renamed);
                break;
            case RoomFlagsEvent flags when Room is not null:
                Room.IsOpen = flags.IsOpen;
                Room.IsVisible = flags.IsVisible;
                break;
            case PlayerActivityEvent activity when FindPlayer(activity.Actor) is { } member:
                member.IsInactive = activity.IsInactive;
                break;
            case RelayedEvent<RpcOp> rpc:
                if (FindView(rpc.Op.ViewId) is { } view)
                    Dispatch(view, rpc.Op.Method, rpc.Op.Args, rpc.Sender);
                else
                    Log.Info($"Room service: RPC {rpc.Op.Method} for unknown view {rpc.Op.ViewId} dropped");
                break;
            case RelayedEvent<InstantiateOp> create:
                InstantiateRemote(create.Sender, create.Op);
                break;
            case RelayedEvent<DestroyOp> destroy:
                ForgetOwnObject(destroy.Op.ViewId);
                if (FindView(destroy.Op.ViewId) is { } doomed)
                    EngineObject.Destroy(doomed.sceneObject);
                break;
            case RelayedEvent<StreamOp> stream:
                ReadStream(stream.Sender, stream.Op);
                break;
            case OwnershipChangedEvent owner:
                OwnershipChanged(owner);
                break;
            case LoadLevelEvent load:
                if (Room is not null)
                    Room.Level = load.Level;
                BeginLevelLoad(load.Level, load.ServerTime, own: false);
                break;
            case RefusedEvent refused:
                Log.Info($"Room service refused {refused.Op}: {refused.Reason}");
                Notify(nameof(IRoomCallbacks.OnOperationRefused), c => c.OnOperationRefused(refused.Op, refused.Reason), refused);
                break;
        }
    }

    /// <summary>
    /// Takes the room the server says this machine is in; <paramref name="restoredProperties"/> are the local
    /// player's properties from before a reconnection, written back before anyone is told.
    /// </summary>
    private void EnterRoom(JoinedRoomEvent joined, WireTable? restoredProperties)
    {
        // Must come first, because it clears the fields set below. LocalActor in turn must be set
        // before the properties are written back, since LocalPlayer is looked up by it.
        ResetRoom();
        _wasInLobby = false;
        Room = new CurrentRoom(this, joined);
        LocalActor = joined.LocalActor;
        MasterActor = joined.MasterActor;
        foreach (var p in joined.Players)
            _players[p.Actor] = new RoomPlayer(this, p.Actor, p.Nickname, p.Properties, p.IsInactive);
        if (restoredProperties is { Count: > 0 } && LocalPlayer is { } local)
            WriteBack(local, restoredProperties);
        // The creator hears both notifications, OnCreatedRoom first, with the room and its players
        // already in place.
        if (joined.Created)
            Notify(nameof(IRoomCallbacks.OnCreatedRoom), c => c.OnCreatedRoom());
        Notify(nameof(IRoomCallbacks.OnJoinedRoom), c => c.OnJoinedRoom());
    }

    private void InstantiateRemote(int sender, InstantiateOp op)
    {
        var template = _world.Resources.Load<Template>(op.Path);
        if (template is null)
        {
            Log.Error($"Room service: no template at {op.Path} for an instantiation by actor {sender}");
            return;
        }
        // Uses the sender's ids in their sent order and draws none itself, so the views carry the
        // same ids on both machines. Messages sent during this build are not held back by it, as
        // the object has already been announced.
        var context = new InstantiationContext(null, new Queue<int>(op.ViewIds), op.IsSceneObject ? 0 : sender, sender,
            op.IsSceneObject, op.Data, op.Group);
        Build(template, op.Position, op.Rotation, context);
    }

    private void ReadStream(int sender, StreamOp op)
    {
        if (FindView(op.ViewId) is not { } view)
            return;
        // Newest wins per view; a new writer (ownership moved) starts its own count.
        if (sender == view.LastStreamSender && op.Sequence <= view.LastReceivedSequence)
            return;
        if (sender != view.LastStreamSender)
            view.StreamReader.Reset();
        view.LastStreamSender = sender;
        view.LastReceivedSequence = op.Sequence;
        // An update that leaves out values this machine never heard waits for the next full one.
        if (view.StreamReader.Decode(op.Sequence, op.Values) is not { } values)
            return;
        ReceivedStreams.Record(view.viewID, _world.Time.timeAsDouble, values);
        foreach (var observed in view.observedComponents)
            if (observed is INetworkObserved o && observed != null)
                Guard(() => o.OnSerializeView(new StateStream(isWriting: false, values), view), $"reading the stream of {view}");
    }

    private void OwnershipChanged(OwnershipChangedEvent e)
    {
        if (FindView(e.ViewId) is not { } root)
            return;
        // Ownership moves for the whole object, so its child views follow the root. The copy is
        // needed because the callbacks may destroy views.
        foreach (var view in _views.Values.Where(v => v.instantiationId == root.instantiationId).ToList())
        {
            view.ownerId = e.NewOwner;
            // Readers start afresh when the sender changes, so the next update written here must
            // carry the full set of values.
            view.StreamWriter.Reset();
            Notify(nameof(IRoomCallbacks.OnOwnershipChanged), c => c.OnOwnershipChanged(view, e.PreviousOwner), view);
        }
    }

    private void Dispatch(NetworkView view, string method, object?[] args, int sender)
    {
        // Sender 0, used outside a room, matches no player, so handlers get no sender then.
        var info = new RpcInfo(FindPlayer(sender), view);
        var found = false;
        // Several components may handle the same method, and each gets the call. The array is a
        // copy, because a handler may add or remove components.
        foreach (var component in view.sceneObject.Components.ToArray())
        {
            var candidates = RpcArguments.Handlers(component.GetType(), method);
            if (candidates.Count == 0)
                continue;
            // Set before binding, so a handler with the wrong parameters is reported as that and
            // not also as missing.
            found = true;
            if (!RpcArguments.TryBind(candidates, args, info, this, out var handler, out var bound))
            {
                Log.Error($"RPC {method} on {view}: no handler of {component.GetType().Name} takes ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})");
                continue;
            }
            Guard(() => handler!.Invoke(component, bound), $"RPC {method} on {view}");
        }
        if (!found)
            Log.Error($"RPC {method} on {view}: no component has an [Rpc] method of that name");
    }

    private void SyncNickname()
    {
        // The NickName setter sends nothing outside a room, so a name changed since connecting is
        // passed on here, just before creating or joining. An unchanged name costs no message.
        if (IsConnected && Room is null && NickName != _connection.Nickname)
            Send(new SetNicknameOp(NickName));
    }

    private void DestroyNetworkedObjects()
    {
        // A creator other than 0 picks out instantiated objects and leaves views placed in scenes
        // alone; matching the root id destroys each object once and not once per child view.
        foreach (var view in _views.Values.Where(v => v.creatorId != 0 && v.viewID == v.instantiationId).ToList())
            EngineObject.Destroy(view.sceneObject);
    }

    private void ResetRoom()
    {
        Room = null;
        _rejoinTicket = "";
        _players.Clear();
        LocalActor = 0;
        MasterActor = 0;
        _nextOwnId = 1;
        _renameSequence = 0;
        _ownObjects.Clear();
        _ownViewIds.Clear();
        ReceivedStreams.Clear();
    }

    /// <summary>
    /// Tells C# listeners and every component that implements <see cref="IRoomCallbacks"/> on an active object,
    /// disabled components included (a component may wait disabled for a room to enable itself).
    /// </summary>
    private void Notify(string name, Action<IRoomCallbacks> call, object? argument = null)
    {
        Guard(() => Notified?.Invoke(name, argument), $"notification {name}");
        // Works on copies, because callbacks may create and destroy objects. Whether a component
        // is alive and active is tested just before its call, so one destroyed by an earlier
        // callback is skipped.
        foreach (var obj in _world.AllObjects().ToList())
            foreach (var component in obj.Components.ToArray())
                if (component is IRoomCallbacks callbacks && component.IsAlive && component.sceneObject.activeInHierarchy)
                    Guard(() => call(callbacks), $"{component.GetType().Name}.{name}");
    }

    private static void Guard(Action action, string what)
    {
        // Logs and swallows the exception, so one failing handler does not stop the remaining
        // callbacks, streams or events of the frame.
        try
        {
            action();
        }
        catch (Exception e)
        {
            // A handler's own fault, not the reflection call that reached it.
            Log.Error(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e, $"Room service: {what} failed");
        }
    }

    /// <summary>View id blocks, as the server hands them out.</summary>
    private static class ViewIds
    {
        /// <summary>
        /// Actor n's ids lie between n * 1000 and (n + 1) * 1000, both ends excluded. Ids 1 to 999
        /// are shared by scene views and room objects.
        /// </summary>
        public const int Block = 1000;
    }
}
