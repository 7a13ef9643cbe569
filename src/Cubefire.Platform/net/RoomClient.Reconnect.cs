
namespace Cubefire.Platform.Net;

// Winning a lost connection back: retries with growing waits, then the room. The server keeps a dropped member's
// slot for a while, and the ticket it handed out takes that slot back with its actor number, properties and
// objects. When the slot is gone the client joins the room afresh (or makes it again after a server restart)
// and writes its player properties back. Until then the room, its players and this machine's objects stay as
// they were, and the game carries on; what it sends meanwhile is lost.
public sealed partial class RoomClient
{
    private const string PasswordKey = "Password";

    /// <summary>What to get back into after a reconnection, and how far the attempt has got.</summary>
    private sealed class RoomToResume
    {
        public required string Name { get; init; }
        public required int Actor { get; init; }
        public required string Ticket { get; init; }
        public required string Password { get; init; }
        public required RoomOptions Options { get; init; }
        public ResumeStep Step { get; set; }
    }

    private enum ResumeStep { Rejoin, Join, Create, JoinAfterRace }

    private string _host = "";
    private int _port;

    /// <summary>The server the game connected to, which a redirect to another server of the region does not change.</summary>
    private (string Host, int Port) _entry = ("", 0);
    private (string Host, int Port) _reconnectingTo;
    private bool _everConnected;
    private string _rejoinTicket = "";
    private string _roomPassword = "";
    private ReconnectPhase _phase;
    private int _attempt;
    private double _retryAt;
    private double _lostAt;
    private DisconnectCause? _lastCause;
    private RoomToResume? _resume;

    /// <summary>How a lost connection is retried; <see cref="ReconnectPolicy.Off"/> reports it at once instead.</summary>
    public ReconnectPolicy Reconnection { get; set; } = ReconnectPolicy.Default;

    public bool IsReconnecting => _phase != ReconnectPhase.None;

    public ReconnectState ReconnectState => _phase == ReconnectPhase.None
        ? ReconnectState.None
        : new ReconnectState(_phase, _attempt, Math.Max(0, _retryAt - RealTime), _lastCause);

    /// <summary>How long the server may stay silent before the connection counts as lost.</summary>
    public TimeSpan DisconnectTimeout
    {
        get => _connection.DisconnectTimeout;
        set => _connection.DisconnectTimeout = value;
    }

    private double RealTime => _world.Time.RealtimeSinceStartupAsDouble;

    private void ForgetServer()
    {
        StopReconnecting();
        _host = "";
        _entry = ("", 0);
        _everConnected = false;
    }

    /// <summary>Ends a reconnection; true when the connection was down, so the caller reports the disconnection itself.</summary>
    private bool StopReconnecting()
    {
        if (_phase == ReconnectPhase.None)
            return false;
        var wasDown = _connection.Status == ConnectionStatus.Disconnected;
        _phase = ReconnectPhase.None;
        _resume = null;
        _attempt = 0;
        return wasDown;
    }

    /// <summary>Starts or continues a reconnection after <paramref name="cause"/>; false when this is the end.</summary>
    private bool TryReconnect(DisconnectCause cause)
    {
        var retry = Reconnection.Enabled && _host.Length > 0 && cause.Kind is not (DisconnectKind.ClientDisconnect or DisconnectKind.Rejected);
        if (!retry)
        {
            StopReconnecting();
            return false;
        }
        var now = RealTime;
        _lastCause = cause;
        var first = _phase == ReconnectPhase.None;
        if (first)
        {
            _lostAt = now;
            _attempt = 0;
            _resume = Room is null ? null : RoomToGetBack(Room);
            Log.Info(_everConnected
                ? $"Room service: connection to {_host}:{_port} lost ({cause}); reconnecting"
                : $"Room service: cannot reach {_host}:{_port} ({cause}); trying again");
        }
        if (now - _lostAt >= Reconnection.GiveUpAfter.TotalSeconds)
        {
            Log.Info($"Room service: no server at {_host}:{_port} for {now - _lostAt:0} s; giving up");
            StopReconnecting();
            return false;
        }
        _attempt++;
        // A little spread, so the players of a restarted server do not all knock in the same instant.
        var wait = Reconnection.Delay(_attempt).TotalSeconds * (1 + 0.25 * System.Random.Shared.NextDouble());
        _retryAt = now + wait;
        _phase = ReconnectPhase.Waiting;
        Log.Info($"Room service: attempt {_attempt} in {wait:0.0} s");
        if (first)
            Notify(nameof(IRoomCallbacks.OnReconnecting), c => c.OnReconnecting(cause), cause);
        return true;
    }

    private void TickReconnect()
    {
        if (_phase != ReconnectPhase.Waiting || RealTime < _retryAt || _connection.Status != ConnectionStatus.Disconnected)
            return;
        _phase = ReconnectPhase.Connecting;
        // Sent to another server of the region, it also tries, every other time, the one it came in through.
        var (host, port) = _entry.Host.Length > 0 && _entry != (_host, _port) && _attempt % 2 == 0 ? _entry : (_host, _port);
        _connection.Connect(host, port, _connection.AppVersion, NickName);
        _reconnectingTo = (host, port);
    }

    /// <summary>The server said welcome; true when a reconnection handles it instead of the usual notification.</summary>
    private bool ReconnectedToServer()
    {
        var first = !_everConnected;
        _everConnected = true;
        if (_phase == ReconnectPhase.None)
            return false;
        (_host, _port) = _reconnectingTo;
        Log.Info($"Room service: {(first ? "connected" : "reconnected")} to {_host}:{_port} after {_attempt} attempt(s)");
        if (first)
        {
            // It never had a connection to win back: this is simply the first one, and the game hears of it as such.
            StopReconnecting();
            return false;
        }
        if (_resume is null)
        {
            FinishReconnecting();
            return true;
        }
        _phase = ReconnectPhase.Rejoining;
        _resume.Step = _resume.Ticket.Length > 0 ? ResumeStep.Rejoin : ResumeStep.Join;
        SendResumeStep(_resume);
        return true;
    }

    private RoomToResume RoomToGetBack(CurrentRoom room)
    {
        var properties = new WireTable(room.CustomProperties);
        // Others see only a marker in place of the password; what this machine typed or set is the real one.
        properties.Remove(PasswordKey);
        if (_roomPassword.Length > 0)
            properties[PasswordKey] = _roomPassword;
        return new RoomToResume
        {
            Name = room.Name,
            Actor = LocalActor,
            Ticket = _rejoinTicket,
            Password = _roomPassword,
            Options = new RoomOptions
            {
                MaxPlayers = room.MaxPlayers,
                IsOpen = room.IsOpen,
                IsVisible = room.IsVisible,
                CustomRoomProperties = properties,
                CustomRoomPropertiesForLobby = room.PropertiesListedInLobby,
            },
        };
    }

    private void SendResumeStep(RoomToResume resume)
    {
        var o = resume.Options;
        Send(resume.Step switch
        {
            ResumeStep.Rejoin => new RejoinRoomOp(resume.Name, resume.Actor, resume.Ticket),
            ResumeStep.Create => new CreateRoomOp(resume.Name, o.MaxPlayers, o.IsVisible, o.IsOpen, o.CustomRoomProperties, o.CustomRoomPropertiesForLobby),
            _ => new JoinRoomOp(resume.Name, resume.Password),
        });
    }

    /// <summary>The server's answers to the resume steps; everything else takes the usual way.</summary>
    private bool HandledWhileRejoining(IServerEvent e)
    {
        if (_phase != ReconnectPhase.Rejoining || _resume is not { } resume)
            return false;
        switch (e)
        {
            case JoinedRoomEvent joined when resume.Step == ResumeStep.Rejoin && joined.LocalActor == resume.Actor:
                TakeSlotBack(joined);
                break;
            case JoinedRoomEvent joined:
                var properties = LocalPlayer is { } local ? new WireTable(local.CustomProperties) : null;
                DiscardCopies(_ => true);
                EnterRoom(joined, properties);
                Log.Info($"Room service: back in \"{joined.Name}\" as actor {joined.LocalActor}{(joined.Created ? ", made again" : "")}");
                break;
            case JoinFailedEvent failed:
                var next = (resume.Step, failed.Reason) switch
                {
                    (ResumeStep.Rejoin, _) => ResumeStep.Join,
                    (ResumeStep.Join, JoinFailure.RoomNotFound) => ResumeStep.Create,
                    (ResumeStep.Create, JoinFailure.NameTaken) => ResumeStep.JoinAfterRace,
                    _ => (ResumeStep?)null,
                };
                if (next is { } step)
                {
                    resume.Step = step;
                    SendResumeStep(resume);
                    return true;
                }
                LoseRoom(resume, failed.Message);
                return true;
            default:
                return false;
        }
        FinishReconnecting();
        return true;
    }

    /// <summary>
    /// The server kept the slot: same actor, same objects. The copies of everyone else's objects are dropped, as
    /// the server sends them afresh after this; players, master and properties are brought up to date.
    /// </summary>
    private void TakeSlotBack(JoinedRoomEvent joined)
    {
        DiscardCopies(root => !IsOwnBlock(root.instantiationId));
        var room = Room!;
        var roomChanges = Difference(room.CustomProperties, joined.Properties);
        room.Properties.Reset(joined.Properties);
        room.IsOpen = joined.IsOpen;
        room.IsVisible = joined.IsVisible;
        var levelChanged = joined.Level is not null && !Equals(room.Level, joined.Level);
        room.Level = joined.Level;

        var mine = LocalPlayer is { } local ? new WireTable(local.CustomProperties) : new WireTable();
        var present = joined.Players.Select(p => p.Actor).ToHashSet();
        foreach (var gone in _players.Values.Where(p => !present.Contains(p.ActorNumber)).ToList())
        {
            _players.Remove(gone.ActorNumber);
            Notify(nameof(IRoomCallbacks.OnPlayerLeft), c => c.OnPlayerLeft(gone), gone);
        }
        foreach (var info in joined.Players)
        {
            if (!_players.TryGetValue(info.Actor, out var player))
            {
                var arrived = _players[info.Actor] = new RoomPlayer(this, info.Actor, info.Nickname, info.Properties, info.IsInactive);
                Notify(nameof(IRoomCallbacks.OnPlayerJoined), c => c.OnPlayerJoined(arrived), arrived);
                continue;
            }
            player.NickName = info.Nickname;
            player.IsInactive = info.IsInactive;
            if (info.Actor == LocalActor)
                continue;
            var changes = Difference(player.CustomProperties, info.Properties);
            player.Properties.Reset(info.Properties);
            if (changes.Count > 0)
                Notify(nameof(IRoomCallbacks.OnPlayerPropertiesChanged), c => c.OnPlayerPropertiesChanged(player, changes), player);
        }
        // The server has this machine's properties as they were when the line went; anything since is written back.
        var server = joined.Players.First(p => p.Actor == LocalActor).Properties;
        var back = Difference(server, mine);
        if (LocalPlayer is { } me)
        {
            me.Properties.Reset(server);
            if (back.Count > 0)
                WriteBack(me, back);
        }
        if (MasterActor != joined.MasterActor)
        {
            MasterActor = joined.MasterActor;
            if (FindPlayer(MasterActor) is { } master)
                Notify(nameof(IRoomCallbacks.OnMasterClientSwitched), c => c.OnMasterClientSwitched(master), master);
        }
        if (roomChanges.Count > 0)
            Notify(nameof(IRoomCallbacks.OnRoomPropertiesChanged), c => c.OnRoomPropertiesChanged(roomChanges), roomChanges);
        Log.Info($"Room service: took back actor {LocalActor} in \"{room.Name}\"");
        // The master moved everyone on while this machine was away.
        if (levelChanged)
            BeginLevelLoad(joined.Level!, ServerTime, own: false);
    }

    /// <summary>The room could not be had again: back to the lobby, as after leaving it.</summary>
    private void LoseRoom(RoomToResume resume, string why)
    {
        Log.Info($"Room service: could not get back into \"{resume.Name}\" ({why}); in the lobby");
        DiscardCopies(_ => true);
        ResetRoom();
        FinishReconnecting();
        Notify(nameof(IRoomCallbacks.OnLeftRoom), c => c.OnLeftRoom());
        // The room list came with the welcome, before any answer to the resume steps.
        _wasInLobby = true;
        Notify(nameof(IRoomCallbacks.OnJoinedLobby), c => c.OnJoinedLobby());
    }

    private void FinishReconnecting()
    {
        StopReconnecting();
        Notify(nameof(IRoomCallbacks.OnReconnected), c => c.OnReconnected());
    }

    private bool IsOwnBlock(int viewId) => viewId > LocalActor * ViewIds.Block && viewId < (LocalActor + 1) * ViewIds.Block;

    /// <summary>
    /// Destroys the local copies of instantiated objects whose root view matches, and forgets their view ids at
    /// once, so what the server sends next can take the same ids in the same frame.
    /// </summary>
    private void DiscardCopies(Func<NetworkView, bool> which)
    {
        var roots = _views.Values.Where(v => v.creatorId != 0 && v.viewID == v.instantiationId && which(v)).ToList();
        foreach (var root in roots)
        {
            foreach (var view in _views.Values.Where(v => v.instantiationId == root.instantiationId).ToList())
                Unregister(view);
            EngineObject.Destroy(root.sceneObject);
        }
    }

    /// <summary>What turns <paramref name="from"/> into <paramref name="to"/>: changed keys with their new value, removed ones as null.</summary>
    private static WireTable Difference(WireTable from, WireTable to)
    {
        var changes = new WireTable();
        foreach (var (key, value) in to)
            if (!from.TryGetValue(key, out var old) || !Equals(old, value))
                changes[key] = value;
        foreach (var key in from.Keys)
            if (!to.ContainsKey(key))
                changes[key] = null;
        return changes;
    }
}
