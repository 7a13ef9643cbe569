namespace Cubefire.Server.Rooms;

/// <summary>
/// The rooms of one application version, and the clients of that version, as the lobby's thread keeps them: each
/// room by name with the face its own thread last sent.
/// </summary>
internal sealed class Lobby(string appVersion)
{
    public string AppVersion { get; } = appVersion;
    public Dictionary<string, LobbyRoom> Rooms { get; } = new(StringComparer.Ordinal);
    public HashSet<ClientSession> Clients { get; } = [];

    /// <summary>Connections accepted for this lobby whose client has not arrived yet; the lobby stays while any are on the way.</summary>
    public int Arriving { get; set; }

    /// <summary>Something the room list shows has changed since the last push.</summary>
    public bool ListChanged { get; set; }
    public double NextPushAt { get; set; }

    public int PlayersInRooms => Rooms.Values.Sum(r => r.Face?.Members ?? 0);

    public bool IsEmpty => Clients.Count == 0 && Rooms.Count == 0 && Arriving == 0;

    public IEnumerable<ClientSession> Browsing => Clients.Where(c => c.Browsing);
}

/// <summary>A room in its lobby's list; listed once its own thread has let the creator in and said so.</summary>
internal sealed class LobbyRoom(Room room)
{
    public Room Room { get; } = room;
    public RoomFace? Face { get; set; }
}
