
namespace Cubefire.Platform.Net;

/// <summary>A member of the current room as this machine knows it.</summary>
public sealed class RoomPlayer
{
    private readonly RoomClient _client;

    internal RoomPlayer(RoomClient client, int actorNumber, string nickName, WireTable properties, bool isInactive)
    {
        _client = client;
        ActorNumber = actorNumber;
        NickName = nickName;
        Properties = new PropertyTable(properties);
        IsInactive = isInactive;
    }

    public int ActorNumber { get; }

    /// <summary>The member's name in the room; the local player's follows <see cref="RoomClient.NickName"/>.</summary>
    public string NickName { get; internal set; }

    /// <summary>
    /// The player's table: as last heard from the server, with the local player's own writes showing at once. A key
    /// never written reads as null.
    /// </summary>
    public WireTable CustomProperties => Properties.Visible;

    /// <summary>Anything the game hangs on this member here (its character, say); this machine's only, never sent.</summary>
    public object? TagObject { get; set; }

    public bool IsInactive { get; internal set; }

    /// <summary>A computer player filling a place (see <see cref="Common.BotNames"/>).</summary>
    public bool IsBot => Common.BotNames.IsBot(NickName);

    public bool IsLocal => _client.LocalActor == ActorNumber;
    public bool IsMasterClient => _client.MasterActor == ActorNumber;

    internal PropertyTable Properties { get; }

    public object? this[string key] => CustomProperties.GetValueOrDefault(key);

    /// <summary>
    /// Merges into the local player's table (other members' tables are theirs to write): this machine's copy changes
    /// at once and its notification runs now; the other members get it when the server passes it on.
    /// </summary>
    public void SetCustomProperties(WireTable changes) => _client.SetPlayerProperties(this, changes);

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>The room this machine is in.</summary>
public sealed class CurrentRoom
{
    private readonly RoomClient _client;

    internal CurrentRoom(RoomClient client, JoinedRoomEvent joined)
    {
        _client = client;
        Name = joined.Name;
        MaxPlayers = joined.MaxPlayers;
        IsOpen = joined.IsOpen;
        IsVisible = joined.IsVisible;
        Properties = new PropertyTable(joined.Properties);
        PropertiesListedInLobby = joined.LobbyKeys;
        Level = joined.Level;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }

    /// <summary>The room's table: as last heard from the server, with this machine's own writes showing at once.</summary>
    public WireTable CustomProperties => Properties.Visible;

    public string[] PropertiesListedInLobby { get; }
    public object? Level { get; internal set; }
    public int PlayerCount => _client.PlayerList.Count;

    internal PropertyTable Properties { get; }

    public object? this[string key] => CustomProperties.GetValueOrDefault(key);

    /// <summary>
    /// Merges into the room's table (no expected-value conditions): this machine's copy changes at once and its
    /// notification runs now; the other members get it when the server passes it on. Two members writing the same
    /// key at once end with the same value everywhere: the one the server handled last.
    /// </summary>
    public void SetCustomProperties(WireTable changes) => _client.SetRoomProperties(this, changes);

    /// <summary>
    /// Adds <paramref name="delta"/> to an integer property (a missing key counts as 0) on the server's table, so
    /// members adding at the same moment all count, where reading, adding and writing back would lose one. This
    /// machine's copy shows the add at once.
    /// </summary>
    public void AddToProperty(string key, int delta) => _client.AddToRoomProperty(this, key, delta);

    /// <summary>Master client only.</summary>
    public void SetFlags(bool isOpen, bool isVisible) => _client.Send(new SetRoomFlagsOp(isOpen, isVisible));
}
