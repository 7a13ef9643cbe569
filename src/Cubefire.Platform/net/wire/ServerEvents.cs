namespace Cubefire.Platform.Net.Wire;

/// <summary>A message from the server to a client.</summary>
public interface IServerEvent
{
    EventCode Code { get; }

    void WriteBody(WireWriter w);
}

/// <summary>First message after the connection is accepted.</summary>
public sealed record WelcomeEvent(string AppVersion, string Nickname, double ServerTime) : IServerEvent
{
    public EventCode Code => EventCode.Welcome;

    public void WriteBody(WireWriter w)
    {
        w.PutString(AppVersion);
        w.PutString(Nickname);
        w.PutDouble(ServerTime);
    }

    internal static WelcomeEvent Read(ref WireReader r) => new(r.String(), r.String(), r.Double());
}

/// <summary>
/// A room as the lobby sees it; <see cref="LobbyProperties"/> holds only the declared lobby-visible keys.
/// <see cref="HasPassword"/> says a join needs a password, whatever the keys show; the password itself never travels.
/// </summary>
public sealed record RoomListing(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, WireTable LobbyProperties,
    bool HasPassword = false)
{
    public void Write(WireWriter w)
    {
        w.PutString(Name);
        w.PutUShort((ushort)PlayerCount);
        w.PutByte((byte)MaxPlayers);
        w.PutBool(IsOpen);
        ValueCodec.WriteTable(w, LobbyProperties);
        w.PutBool(HasPassword);
    }

    internal static RoomListing Read(ref WireReader r) =>
        new(r.String(), r.UShort(), r.Byte(), r.Bool(), ValueCodec.ReadTable(ref r), r.Bool());
}

/// <summary>The whole room list of the client's lobby, with the lobby's head counts.</summary>
public sealed record RoomListEvent(RoomListing[] Rooms, int RoomCount, int PlayersInRooms, int PlayersOnline) : IServerEvent
{
    public EventCode Code => EventCode.RoomList;

    public void WriteBody(WireWriter w)
    {
        w.PutCount(Rooms.Length);
        foreach (var room in Rooms)
            room.Write(w);
        w.PutInt(RoomCount);
        w.PutInt(PlayersInRooms);
        w.PutInt(PlayersOnline);
    }

    internal static RoomListEvent Read(ref WireReader r)
    {
        var rooms = new RoomListing[r.Count(r.Limits.MaxListEntries, 6)];
        for (var i = 0; i < rooms.Length && !r.Failed; i++)
            rooms[i] = RoomListing.Read(ref r);
        return new RoomListEvent(rooms, r.Int(), r.Int(), r.Int());
    }
}

public sealed record PlayerInfo(int Actor, string Nickname, WireTable Properties, bool IsInactive)
{
    public void Write(WireWriter w)
    {
        w.PutInt(Actor);
        w.PutString(Nickname);
        ValueCodec.WriteTable(w, Properties);
        w.PutBool(IsInactive);
    }

    internal static PlayerInfo Read(ref WireReader r) =>
        new(r.Int(), r.String(r.Limits.MaxNameBytes), ValueCodec.ReadTable(ref r), r.Bool());
}

/// <summary>
/// The room as the joining client first sees it. Buffered events follow it in their original order.
/// <see cref="Level"/> is the level the master client last loaded, or null.
/// </summary>
public sealed record JoinedRoomEvent(
    bool Created, string Name, int MaxPlayers, bool IsOpen, bool IsVisible, WireTable Properties,
    string[] LobbyKeys, int MasterActor, int LocalActor, object? Level, PlayerInfo[] Players) : IServerEvent
{
    public EventCode Code => EventCode.JoinedRoom;

    public void WriteBody(WireWriter w)
    {
        w.PutBool(Created);
        w.PutString(Name);
        w.PutByte((byte)MaxPlayers);
        w.PutBool(IsOpen);
        w.PutBool(IsVisible);
        ValueCodec.WriteTable(w, Properties);
        WireText.PutList(w, LobbyKeys);
        w.PutInt(MasterActor);
        w.PutInt(LocalActor);
        w.PutBool(Level is not null);
        if (Level is not null)
            WireText.PutLevel(w, Level);
        w.PutCount(Players.Length);
        foreach (var player in Players)
            player.Write(w);
    }

    internal static JoinedRoomEvent Read(ref WireReader r)
    {
        var created = r.Bool();
        var name = r.String();
        var max = r.Byte();
        var open = r.Bool();
        var visible = r.Bool();
        var properties = ValueCodec.ReadTable(ref r);
        var lobbyKeys = WireText.ReadList(ref r, r.Limits.MaxTableEntries, r.Limits.MaxKeyBytes);
        var master = r.Int();
        var local = r.Int();
        var level = r.Bool() ? WireText.ReadLevel(ref r) : null;
        var players = new PlayerInfo[r.Count(r.Limits.MaxListEntries, 8)];
        for (var i = 0; i < players.Length && !r.Failed; i++)
            players[i] = PlayerInfo.Read(ref r);
        return new JoinedRoomEvent(created, name, max, open, visible, properties, lobbyKeys, master, local, level, players);
    }
}

/// <summary>Creating (<see cref="EventCode.CreateFailed"/>) or joining (<see cref="EventCode.JoinFailed"/>) was refused.</summary>
public sealed record JoinFailedEvent(bool WhileCreating, JoinFailure Reason, string Message) : IServerEvent
{
    public EventCode Code => WhileCreating ? EventCode.CreateFailed : EventCode.JoinFailed;

    public void WriteBody(WireWriter w)
    {
        w.PutByte((byte)Reason);
        w.PutString(Message);
    }

    internal static JoinFailedEvent Read(ref WireReader r, bool whileCreating)
    {
        var reason = r.Byte();
        if (reason > (byte)JoinFailure.RateLimited)
            r.Fail($"unknown join failure {reason}");
        return new JoinFailedEvent(whileCreating, (JoinFailure)reason, r.String());
    }
}

public sealed record LeftRoomEvent : IServerEvent
{
    public static LeftRoomEvent Instance { get; } = new();

    public EventCode Code => EventCode.LeftRoom;

    public void WriteBody(WireWriter w) { }
}

public sealed record PlayerJoinedEvent(PlayerInfo Player) : IServerEvent
{
    public EventCode Code => EventCode.PlayerJoined;

    public void WriteBody(WireWriter w) => Player.Write(w);

    internal static PlayerJoinedEvent Read(ref WireReader r) => new(PlayerInfo.Read(ref r));
}

public sealed record PlayerLeftEvent(int Actor) : IServerEvent
{
    public EventCode Code => EventCode.PlayerLeft;

    public void WriteBody(WireWriter w) => w.PutInt(Actor);

    internal static PlayerLeftEvent Read(ref WireReader r) => new(r.Int());
}

public sealed record MasterChangedEvent(int NewMaster, int PreviousMaster) : IServerEvent
{
    public EventCode Code => EventCode.MasterChanged;

    public void WriteBody(WireWriter w)
    {
        w.PutInt(NewMaster);
        w.PutInt(PreviousMaster);
    }

    internal static MasterChangedEvent Read(ref WireReader r) => new(r.Int(), r.Int());
}

/// <summary>
/// Keys merged into the room's table by <see cref="Sender"/>; null values were removed. <see cref="Sequence"/> is the
/// sender's number for the write; a refused write comes back to its sender alone with no changes.
/// </summary>
public sealed record RoomPropertiesEvent(int Sender, WireTable Changes, int Sequence = 0) : IServerEvent
{
    public EventCode Code => EventCode.RoomProperties;

    public void WriteBody(WireWriter w)
    {
        w.PutInt(Sender);
        ValueCodec.WriteTable(w, Changes);
        w.PutInt(Sequence);
    }

    internal static RoomPropertiesEvent Read(ref WireReader r) => new(r.Int(), ValueCodec.ReadTable(ref r), r.Int());
}

/// <summary>Keys merged into one member's table, by that member; as <see cref="RoomPropertiesEvent"/> otherwise.</summary>
public sealed record PlayerPropertiesEvent(int Actor, WireTable Changes, int Sequence = 0) : IServerEvent
{
    public EventCode Code => EventCode.PlayerProperties;

    public void WriteBody(WireWriter w)
    {
        w.PutInt(Actor);
        ValueCodec.WriteTable(w, Changes);
        w.PutInt(Sequence);
    }

    internal static PlayerPropertiesEvent Read(ref WireReader r) => new(r.Int(), ValueCodec.ReadTable(ref r), r.Int());
}

/// <summary>A member's nickname as the server now holds it; the renamer also gets it back for a refused rename.</summary>
public sealed record NicknameChangedEvent(int Actor, string Nickname, int Sequence = 0) : IServerEvent
{
    public EventCode Code => EventCode.NicknameChanged;

    public void WriteBody(WireWriter w)
    {
        w.PutInt(Actor);
        w.PutString(Nickname);
        w.PutInt(Sequence);
    }

    internal static NicknameChangedEvent Read(ref WireReader r) => new(r.Int(), r.String(r.Limits.MaxNameBytes), r.Int());
}

public sealed record RoomFlagsEvent(bool IsOpen, bool IsVisible) : IServerEvent
{
    public EventCode Code => EventCode.RoomFlags;

    public void WriteBody(WireWriter w)
    {
        w.PutBool(IsOpen);
        w.PutBool(IsVisible);
    }

    internal static RoomFlagsEvent Read(ref WireReader r) => new(r.Bool(), r.Bool());
}

/// <summary>
/// An operation of another member passed on as it was sent, with the sender (a varint) in front. The server
/// forwards the original bytes, so relaying costs one copy.
/// </summary>
public sealed record RelayedEvent<TOp>(EventCode Code, int Sender, TOp Op) : IServerEvent where TOp : IClientOp
{
    public void WriteBody(WireWriter w)
    {
        w.PutVarint(Sender);
        Op.WriteBody(w);
    }
}

public sealed record OwnershipChangedEvent(int ViewId, int NewOwner, int PreviousOwner) : IServerEvent
{
    public EventCode Code => EventCode.OwnershipChanged;

    public void WriteBody(WireWriter w)
    {
        w.PutInt(ViewId);
        w.PutInt(NewOwner);
        w.PutInt(PreviousOwner);
    }

    internal static OwnershipChangedEvent Read(ref WireReader r) => new(r.Int(), r.Int(), r.Int());
}

/// <summary>The master client's level change, with the server time at which the server passed it on.</summary>
public sealed record LoadLevelEvent(object Level, double ServerTime = 0) : IServerEvent
{
    public EventCode Code => EventCode.LoadLevel;

    public void WriteBody(WireWriter w)
    {
        WireText.PutLevel(w, Level);
        w.PutDouble(ServerTime);
    }

    internal static LoadLevelEvent Read(ref WireReader r) => new(WireText.ReadLevel(ref r), r.Double());
}

public sealed record TimeReplyEvent(double ClientTime, double ServerTime) : IServerEvent
{
    public EventCode Code => EventCode.TimeReply;

    public void WriteBody(WireWriter w)
    {
        w.PutDouble(ClientTime);
        w.PutDouble(ServerTime);
    }

    internal static TimeReplyEvent Read(ref WireReader r) => new(r.Double(), r.Double());
}

/// <summary>An operation the server would not carry out, and why; sent at most a few times per second per client.</summary>
public sealed record RefusedEvent(OpCode Op, string Reason) : IServerEvent
{
    public EventCode Code => EventCode.Refused;

    public void WriteBody(WireWriter w)
    {
        w.PutByte((byte)Op);
        w.PutString(Reason);
    }

    internal static RefusedEvent Read(ref WireReader r) => new((OpCode)r.Byte(), r.String());
}

/// <summary>A member whose connection went quiet (inactive) or came back.</summary>
public sealed record PlayerActivityEvent(int Actor, bool IsInactive) : IServerEvent
{
    public EventCode Code => EventCode.PlayerActivity;

    public void WriteBody(WireWriter w)
    {
        w.PutInt(Actor);
        w.PutBool(IsInactive);
    }

    internal static PlayerActivityEvent Read(ref WireReader r) => new(r.Int(), r.Bool());
}
