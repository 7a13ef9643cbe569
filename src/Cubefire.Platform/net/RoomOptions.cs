using Cubefire.Net.Wire;

namespace Cubefire.Net;

/// <summary>How a room is created. A "Password" among the properties is kept by the server, never listed.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; set; } = 8;
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    public WireTable CustomRoomProperties { get; set; } = new();
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}

/// <summary>A room in the lobby's list.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, WireTable CustomProperties);
