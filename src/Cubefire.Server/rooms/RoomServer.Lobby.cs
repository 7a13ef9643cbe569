
using Cubefire.Platform.Common;

namespace Cubefire.Server.Rooms;

// Creating, joining and leaving rooms, and the lobby's room list. The lobby's thread checks what the lobby knows
// (names, counts, per-address holdings) and hands the client to the room's thread, which checks the room and
// lets it in; the room's thread tells the lobby what its list should show.
public sealed partial class RoomServer
{
    /// <summary>In a room every member hears of a rename, the renamer too; a refused one tells the renamer its name.</summary>
    private void SetNickname(ClientSession session, SetNicknameOp op)
    {
        if (session.Room is not { } room)
        {
            session.Nickname = op.Nickname;
            return;
        }
        if (!session.PropertyWrites.TryTake(Now))
        {
            Send(session, new NicknameChangedEvent(session.Actor, session.Nickname, op.Sequence));
            Refuse(session, op.Code, "too many renames");
            return;
        }
        // A member is a bot or a person for as long as it stays: the seats were counted by what it was.
        if (BotNames.IsBot(op.Nickname) != BotNames.IsBot(session.Nickname))
        {
            Send(session, new NicknameChangedEvent(session.Actor, session.Nickname, op.Sequence));
            Refuse(session, op.Code, "a bot stays a bot in the room, and a player a player");
            return;
        }
        session.Nickname = op.Nickname;
        Broadcast(room, new NicknameChangedEvent(session.Actor, session.Nickname, op.Sequence), except: null);
    }

    /// <summary>On the room's thread: a member asking to create, join or rejoin is refused as it always was.</summary>
    private bool RefuseWhileInRoom(ClientSession session, IClientOp op)
    {
        var failure = session.RoomOperations.TryTake(Now) ? JoinFailure.AlreadyInRoom : JoinFailure.RateLimited;
        Send(session, new JoinFailedEvent(op is CreateRoomOp, failure, FailureText(failure)));
        return false;
    }

    /// <summary>On the lobby's thread; true when the new room's thread took the creator in.</summary>
    /// <param name="reserved">The region's directory has given this server the name; the client is in transit meanwhile.</param>
    private bool CreateRoom(ClientSession session, CreateRoomOp op, bool reserved = false)
    {
        var lobby = session.Lobby;
        var failure = JoinFailure.None;
        var name = op.Name.Trim();
        if (!reserved && !session.RoomOperations.TryTake(Now))
            failure = JoinFailure.RateLimited;
        else if (name.Length == 0 || op.LobbyKeys.Length > _options.MaxLobbyKeys || op.LobbyKeys.Any(k => k.Length == 0))
            failure = JoinFailure.InvalidOptions;
        else if (lobby.Rooms.ContainsKey(name) || _options.Listener?.Elsewhere(lobby.AppVersion).Hosts.ContainsKey(name) == true)
            failure = JoinFailure.NameTaken;
        else if (lobby.Rooms.Count >= _options.MaxRoomsPerLobby)
            failure = JoinFailure.TooManyRooms;
        else if (!_addresses.MayCreateRoom(session.Address))
        {
            failure = JoinFailure.TooManyRooms;
            _summary.Write("refused rooms", session.Address.ToString(),
                $"rooms: refused a room from {session}: {_options.MaxRoomsPerAddress} rooms from this address exist");
        }
        var properties = new WireTable();
        RoomPassword? password = null;
        var lobbyKeys = op.LobbyKeys.Distinct(StringComparer.Ordinal).ToArray();
        if (failure == JoinFailure.None
            && (PasswordProblem(op.Properties) is not null
                || !TryMerge(properties, op.Properties, _options.MaxRoomPropertyBytes, ref password, out _)
                || LobbyBytes(properties, lobbyKeys) > _options.MaxLobbyPropertyBytes))
            failure = JoinFailure.InvalidOptions;
        if (failure != JoinFailure.None)
        {
            Send(session, new JoinFailedEvent(true, failure, FailureText(failure)));
            if (reserved)
            {
                // Several creates of one name here all hold the region's reservation: only the room made keeps it.
                if (!lobby.Rooms.ContainsKey(name))
                    _options.Listener!.Release(lobby.AppVersion, name);
                Settle(session);
            }
            return false;
        }
        if (!reserved && _options.Listener?.QuieterServer() is { Port: > 0 } quieter)
        {
            // New rooms go where there are fewer: the creator makes it there.
            Send(session, new RedirectEvent(name, quieter.Host, quieter.Port, Create: true));
            return false;
        }
        if (!reserved && _options.Listener is { ReservesNames: true } region)
        {
            // The name must be free on every server of the region; the directory answers, then the create goes on here.
            region.Reserve(lobby.AppVersion, name, held => PostLobby(() =>
            {
                if (held)
                    CreateRoom(session, op, reserved: true);
                else
                {
                    Send(session, new JoinFailedEvent(true, JoinFailure.NameTaken, FailureText(JoinFailure.NameTaken)));
                    Settle(session);
                }
            }));
            return true;
        }

        var maxPlayers = op.MaxPlayers <= 0 ? _options.MaxPlayersPerRoom : Math.Min(op.MaxPlayers, _options.MaxPlayersPerRoom);
        var shard = QuietestShard();
        var room = new Room(name, maxPlayers, op.IsVisible, op.IsOpen, lobbyKeys,
            new EventCache(_options.MaxBufferedEvents, _options.MaxBufferedBytes, _options.MemberBufferShare, _options.RoomBufferShare),
            shard, lobby)
        {
            Properties = properties,
            Password = password,
            CreatorAddress = session.Address,
            PasswordGuesses = new TokenBucket(_options.PasswordGuessesPerRoom, Now),
            RpcBytes = new TokenBucket(_options.RpcBytesPerRoom, Now),
        };
        lobby.Rooms[name] = new LobbyRoom(room);
        _roomsPerShard[shard]++;
        _addresses.RoomCreated(session.Address);
        session.Browsing = false;
        lobby.ListChanged = true;
        _log($"rooms: {LogText.Quote(name)} created in lobby {LogText.Quote(lobby.AppVersion)} by {LogText.Quote(session.Nickname)} from {session.Address}");
        _shards[shard].Post(Work.Run(() =>
        {
            Shard.Current.Rooms.Add(room);
            Enter(session, room, created: true);
            if (room.Properties.ContainsKey(RoomKeys.MapName))
                StartRecording(room);
            Settle(session);
        }));
        return true;
    }

    /// <summary>New rooms go to the shard that hosts the fewest.</summary>
    private int QuietestShard()
    {
        var best = 0;
        for (var i = 1; i < _roomsPerShard.Length; i++)
            if (_roomsPerShard[i] < _roomsPerShard[best])
                best = i;
        return best;
    }

    /// <summary>On the lobby's thread; true when the room's thread was handed the join.</summary>
    private bool JoinRoom(ClientSession session, JoinRoomOp op)
    {
        var failure = JoinFailure.None;
        session.Lobby.Rooms.TryGetValue(op.Name, out var listed);
        if (!session.RoomOperations.TryTake(Now))
            failure = JoinFailure.RateLimited;
        else if (listed is null && _options.Listener?.Elsewhere(session.Lobby.AppVersion).Hosts.TryGetValue(op.Name, out var host) == true && host.Port > 0)
        {
            // Another server of the region hosts it: the client goes there, where the room's own checks are made.
            Send(session, new RedirectEvent(op.Name, host.Host, host.Port));
            return false;
        }
        else if (listed is null)
            failure = JoinFailure.RoomNotFound;
        if (failure != JoinFailure.None)
        {
            Send(session, new JoinFailedEvent(false, failure, FailureText(failure)));
            return false;
        }
        var room = listed!.Room;
        _shards[room.Shard].Post(Work.Run(() => JoinAt(session, room, op.Password)));
        return true;
    }

    /// <summary>On the room's thread: what only the room knows decides, and the move settles either way.</summary>
    private void JoinAt(ClientSession session, Room room, string password)
    {
        var failure = JoinFailure.None;
        if (room.Closed)
            failure = JoinFailure.RoomNotFound;
        else if (!room.IsOpen)
            failure = JoinFailure.RoomClosed;
        else if (room.IsFullFor(session.Nickname) || room.NextActor > Room.MaxActor)
            failure = JoinFailure.RoomFull;
        else if (room.Password is not null)
            failure = CheckPassword(session, room, password);
        if (failure != JoinFailure.None)
            Send(session, new JoinFailedEvent(false, failure, FailureText(failure)));
        else
            Enter(session, room, created: false);
        Settle(session);
    }

    private void Enter(ClientSession session, Room room, bool created)
    {
        session.Room = room;
        session.Actor = room.NextActor++;
        session.Properties = new WireTable();
        session.IsInactive = false;
        var botMaster = room.Members.TryGetValue(room.MasterActor, out var master) && BotNames.IsBot(master.Nickname);
        if (room.Members.Count == 0)
            room.MasterActor = session.Actor;
        Broadcast(room, new PlayerJoinedEvent(session.Info), except: null);
        room.Members[session.Actor] = session;
        room.Recording?.Joined(session.Nickname);
        Send(session, room.Snapshot(created, session.Actor));
        foreach (var packet in room.Cache.Packets)
            SendBytes(session, packet);
        // A person coming into a room of bots takes over from the bot that stood in as master.
        if (botMaster && !BotNames.IsBot(session.Nickname))
        {
            var was = room.MasterActor;
            room.MasterActor = session.Actor;
            Broadcast(room, new MasterChangedEvent(session.Actor, was), except: null);
        }
        IssueTicket(session);
        PublishFace(room, entered: session);
    }

    private void LeaveRoom(ClientSession session)
    {
        if (session.Room is null)
        {
            Refuse(session, OpCode.LeaveRoom, "not in a room");
            return;
        }
        RemoveFromRoom(session);
        Send(session, LeftRoomEvent.Instance);
        PostLobby(() => Browse(session));
    }

    /// <summary>On the lobby's thread: a client in the lobby that asked for the room list is sent it, and its updates.</summary>
    private void Browse(ClientSession session)
    {
        if (!session.ListsRooms)
            return;
        session.Browsing = true;
        SendRoomList(session);
    }

    /// <summary>
    /// Takes a member out: its objects go with it, room-owned objects it held return to the room, and the lowest
    /// remaining actor becomes master when the master leaves. The last one out closes the room.
    /// </summary>
    private void RemoveFromRoom(ClientSession session)
    {
        var room = session.Room!;
        var actor = session.Actor;
        session.Room = null;
        session.Actor = 0;
        session.Properties = new WireTable();
        session.Rules = null;
        room.Members.Remove(actor);
        if (room.Members.Count == 0)
        {
            CloseRoom(room);
            return;
        }
        // What it buffered on views placed in the scene would outlive it; what it buffered as master is the room's.
        room.Cache.RemoveAccount(actor, viewId => !room.Views.ContainsKey(viewId));
        Broadcast(room, new PlayerLeftEvent(actor), except: null);
        if (room.MasterActor == actor)
        {
            room.MasterActor = NextMaster(room);
            Broadcast(room, new MasterChangedEvent(room.MasterActor, actor), except: null);
        }
        foreach (var view in room.Views.Values.Distinct().Where(v => v.Owner == actor).ToList())
        {
            if (view.IsSceneObject)
            {
                view.Owner = 0;
                Broadcast(room, new OwnershipChangedEvent(view.RootId, 0, actor), except: null);
            }
            else
            {
                RemoveView(room, view);
                Broadcast(room, new RelayedEvent<DestroyOp>(EventCode.Destroy, actor, new DestroyOp(view.RootId)), except: null);
            }
        }
        PublishFace(room);
    }

    private void CloseRoom(Room room)
    {
        room.Closed = true;
        EndRecording(room);
        Shard.Current.Rooms.Remove(room);
        PostLobby(() =>
        {
            var lobby = room.Lobby;
            if (lobby.Rooms.TryGetValue(room.Name, out var listed) && listed.Room == room)
            {
                lobby.Rooms.Remove(room.Name);
                _options.Listener?.RoomClosed(lobby.AppVersion, room.Name);
            }
            _roomsPerShard[room.Shard]--;
            if (room.CreatorAddress is { } creator)
                _addresses.RoomClosed(creator);
            lobby.ListChanged = true;
            ForgetIfEmpty(lobby);
        });
    }

    /// <summary>From the room's thread: the lobby's copy of what its list shows of the room; a member that came in stops browsing.</summary>
    private void PublishFace(Room room, ClientSession? entered = null)
    {
        var face = room.Face();
        PostLobby(() =>
        {
            if (entered is not null)
                entered.Browsing = false;
            if (room.Lobby.Rooms.TryGetValue(room.Name, out var listed) && listed.Room == room)
            {
                listed.Face = face;
                room.Lobby.ListChanged = true;
                _options.Listener?.RoomChanged(new RoomNotice(room.Lobby.AppVersion, face.Listing, face.IsVisible, face.Inactive));
            }
        });
    }

    private void SendRoomList(ClientSession session)
    {
        var list = RoomListFor(session.Lobby, session.ListCredit, out var cut);
        SendBytes(session, list);
        session.ListCredit = Math.Min(_options.MaxRoomListBytes, session.ListCredit * 2);
        // The rest goes with a later push, once the client has taken this in.
        if (cut)
            session.Lobby.ListChanged = true;
    }

    private void PushRoomList(Lobby lobby, double now)
    {
        lobby.ListChanged = false;
        // Nobody browsing: whoever comes back to the lobby is sent the list then.
        if (!lobby.Browsing.Any())
            return;
        var longest = 0;
        Dictionary<int, (byte[] List, bool Cut)>? lists = null;
        // One that has not taken the last list in yet gets the next one later: a silent client holds one short list at most.
        foreach (var client in lobby.Browsing)
        {
            if (client.Peer.ConnectionState != LiteNetLib.ConnectionState.Connected || client.Peer.GetPacketsCountInReliableQueue(0, ordered: true) != 0)
            {
                lobby.ListChanged = true;
                continue;
            }
            lists ??= [];
            if (!lists.TryGetValue(client.ListCredit, out var list))
                lists[client.ListCredit] = list = (RoomListFor(lobby, client.ListCredit, out var cut), cut);
            SendBytes(client, list.List);
            client.ListCredit = Math.Min(_options.MaxRoomListBytes, client.ListCredit * 2);
            lobby.ListChanged |= list.Cut;
            longest = Math.Max(longest, list.List.Length);
        }
        // A long list goes out less often, so what one browsing client is sent per second stays bounded.
        lobby.NextPushAt = now + Math.Max(1.0 / _options.RoomListPushesPerSecond, (double)longest / _options.RoomListBytesPerSecond);
    }

    private byte[] RoomListFor(Lobby lobby, int maxBytes, out bool cut)
    {
        var writer = Writer;
        writer.Reset();
        var elsewhere = _options.Listener?.Elsewhere(lobby.AppVersion) ?? RegionLobby.Empty;
        Protocol.Write(writer, new RoomListEvent(ListedRooms(lobby, maxBytes, out cut), lobby.Rooms.Count + elsewhere.Hosts.Count,
            lobby.PlayersInRooms + elsewhere.PlayersInRooms, lobby.Clients.Count + elsewhere.PlayersOnline));
        return writer.ToArray();
    }

    private static string FailureText(JoinFailure failure) => failure switch
    {
        JoinFailure.RoomNotFound => "no room of that name",
        JoinFailure.RoomFull => "the room is full",
        JoinFailure.RoomClosed => "the room is closed",
        JoinFailure.IncorrectPassword => "incorrect password",
        JoinFailure.NameTaken => "a room of that name exists",
        JoinFailure.InvalidOptions => "invalid room options",
        JoinFailure.AlreadyInRoom => "already in a room",
        JoinFailure.TooManyRooms => "too many rooms",
        JoinFailure.RateLimited => "too many room operations, slow down",
        _ => "",
    };
}
