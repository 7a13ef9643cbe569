
namespace Cubefire.Platform.Net;

/// <summary>
/// How a room is created. A "Password" among the properties is kept by the server and never sent to anyone: members
/// and the lobby see a marker instead, and the room list says the room has one (<see cref="RoomInfo.HasPassword"/>).
/// </summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; set; } = 8;
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    public WireTable CustomRoomProperties { get; set; } = new();
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}

/// <summary>A room in the lobby's list; <see cref="HasPassword"/> is the lock icon (a join needs the password).</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, WireTable CustomProperties, bool HasPassword);
