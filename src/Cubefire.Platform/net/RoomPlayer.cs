using Cubefire.Net.Wire;

namespace Cubefire.Net;

/// <summary>A member of the current room as this machine knows it.</summary>
public sealed class RoomPlayer
{
    private readonly RoomClient _client;

    internal RoomPlayer(RoomClient client, int actorNumber, string nickName, WireTable properties, bool isInactive)
    {
        _client = client;
        ActorNumber = actorNumber;
        NickName = nickName;
        CustomProperties = properties;
        IsInactive = isInactive;
    }

    public int ActorNumber { get; }
    public string NickName { get; internal set; }

    /// <summary>The player's table as last heard from the server; a key never written reads as null.</summary>
    public WireTable CustomProperties { get; internal set; }

    public bool IsInactive { get; internal set; }
    public bool IsLocal => _client.LocalActor == ActorNumber;
    public bool IsMasterClient => _client.MasterActor == ActorNumber;

    public object? this[string key] => CustomProperties.GetValueOrDefault(key);

    /// <summary>Merges into this player's table; the server accepts it only for the local player.</summary>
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
        CustomProperties = joined.Properties;
        PropertiesListedInLobby = joined.LobbyKeys;
        Level = joined.Level;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public WireTable CustomProperties { get; }
    public string[] PropertiesListedInLobby { get; }
    public object? Level { get; internal set; }
    public int PlayerCount => _client.PlayerList.Count;

    public object? this[string key] => CustomProperties.GetValueOrDefault(key);

    /// <summary>Merges into the room's table (no expected-value conditions); members see it when the server confirms.</summary>
    public void SetCustomProperties(WireTable changes) => _client.Send(new SetRoomPropertiesOp(changes));

    /// <summary>Master client only.</summary>
    public void SetFlags(bool isOpen, bool isVisible) => _client.Send(new SetRoomFlagsOp(isOpen, isVisible));
}
