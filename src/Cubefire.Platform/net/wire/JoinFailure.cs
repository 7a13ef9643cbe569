namespace Cubefire.Platform.Net.Wire;

/// <summary>Why creating or joining a room was refused.</summary>
public enum JoinFailure : byte
{
    None = 0,
    RoomNotFound = 1,
    RoomFull = 2,
    RoomClosed = 3,
    IncorrectPassword = 4,
    NameTaken = 5,
    InvalidOptions = 6,
    AlreadyInRoom = 7,
    TooManyRooms = 8,
    RateLimited = 9,
}
