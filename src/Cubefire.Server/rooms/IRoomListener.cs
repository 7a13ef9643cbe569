namespace Cubefire.Server.Rooms;

/// <summary>
/// Hears what the lobby's room list shows change, on the lobby's thread: a room listed or changed, a room gone.
/// A listener must not block; it copies what it needs and returns.
/// </summary>
public interface IRoomListener
{
    void RoomChanged(RoomNotice room);

    void RoomClosed(string lobby, string name);
}

/// <summary>A room as its lobby lists it: the listing, whether it is listed at all, and the places kept for players away.</summary>
public sealed record RoomNotice(string Lobby, RoomListing Listing, bool IsVisible, int Inactive);
