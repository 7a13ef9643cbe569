namespace Cubefire.Platform.Net.Wire;

/// <summary>The first byte of every packet the server sends.</summary>
public enum EventCode : byte
{
    Welcome = 1,
    RoomList = 2,
    JoinedRoom = 3,
    CreateFailed = 4,
    JoinFailed = 5,
    LeftRoom = 6,
    PlayerJoined = 7,
    PlayerLeft = 8,
    MasterChanged = 9,
    RoomProperties = 10,
    PlayerProperties = 11,
    RoomFlags = 12,
    Rpc = 13,
    Instantiate = 14,
    Destroy = 15,
    Stream = 16,
    OwnershipChanged = 17,
    LoadLevel = 18,
    TimeReply = 19,
    Refused = 20,
    PlayerActivity = 21,
    NicknameChanged = 22,

    // Far from the others so new events can be numbered in order.
    RejoinTicket = 40,
    Redirect = 41,
}
