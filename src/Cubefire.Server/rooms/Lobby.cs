namespace Cubefire.Server.Rooms;

/// <summary>The rooms of one application version, and the clients of that version.</summary>
internal sealed class Lobby(string appVersion)
{
    public string AppVersion { get; } = appVersion;
    public Dictionary<string, Room> Rooms { get; } = new(StringComparer.Ordinal);
    public HashSet<ClientSession> Clients { get; } = [];

    /// <summary>Something the room list shows has changed since the last push.</summary>
    public bool ListChanged { get; set; }
    public double NextPushAt { get; set; }

    public int PlayersInRooms => Rooms.Values.Sum(r => r.Members.Count);

    public IEnumerable<ClientSession> Browsing => Clients.Where(c => c.Room is null);
}
