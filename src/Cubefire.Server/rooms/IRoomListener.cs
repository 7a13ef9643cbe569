namespace Cubefire.Server.Rooms;

/// <summary>
/// Hears what the lobby's room list shows change, on the lobby's thread: a room listed or changed, a room gone.
/// A listener must not block; it copies what it needs and returns.
/// </summary>
public interface IRoomListener
{
    void RoomChanged(RoomNotice room);

    void RoomClosed(string lobby, string name);

    /// <summary>Whether a new room's name must first be reserved with <see cref="Reserve"/>.</summary>
    bool ReservesNames => false;

    /// <summary>Asks for a name across the region; <paramref name="answer"/> comes later, on any thread: true when this server holds it.</summary>
    void Reserve(string lobby, string name, Action<bool> answer) => answer(true);

    /// <summary>A reserved name whose room was not made after all.</summary>
    void Release(string lobby, string name)
    {
    }

    /// <summary>Another server of the region that should host a new room, having clearly fewer; null: this one.</summary>
    (string Host, int Port)? QuieterServer() => null;

    /// <summary>The rooms the region's other servers host in this lobby; none for a server that is a region of its own.</summary>
    RegionLobby Elsewhere(string lobby) => RegionLobby.Empty;

    /// <summary>Moves on whenever what <see cref="Elsewhere"/> answers changes, so the lobby pushes its list again.</summary>
    long ElsewhereVersion => 0;
}

/// <summary>Other servers' rooms of one lobby: the listed ones, where each room (listed or not) is played, and the places taken in them.</summary>
public sealed record RegionLobby(IReadOnlyList<RoomListing> Rooms, IReadOnlyDictionary<string, (string Host, int Port)> Hosts, int PlayersInRooms)
{
    /// <summary>The clients of the lobby on the other servers, in rooms or not.</summary>
    public int PlayersOnline { get; init; }

    public static readonly RegionLobby Empty = new([], new Dictionary<string, (string, int)>(), 0);
}

/// <summary>A room as its lobby lists it: the listing, whether it is listed at all, and the places kept for players away.</summary>
public sealed record RoomNotice(string Lobby, RoomListing Listing, bool IsVisible, int Inactive);
