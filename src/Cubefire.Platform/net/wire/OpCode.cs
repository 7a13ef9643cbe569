namespace Cubefire.Platform.Net.Wire;

/// <summary>The first byte of every packet a client sends.</summary>
public enum OpCode : byte
{
    CreateRoom = 1,
    JoinRoom = 2,
    LeaveRoom = 3,
    SetRoomProperties = 4,
    SetPlayerProperties = 5,
    SetRoomFlags = 6,
    Rpc = 7,
    Instantiate = 8,
    Destroy = 9,
    Stream = 10,
    RequestOwnership = 11,
    LoadLevel = 12,
    TimeRequest = 13,
    SetNickname = 14,
    AddRoomProperty = 15,
    RemoveViewRpcs = 16,
    RemovePlayerRpcs = 17,

    // Far from the others so new operations can be numbered in order.
    RejoinRoom = 40,
}
