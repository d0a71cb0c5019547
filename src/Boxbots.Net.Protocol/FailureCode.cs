namespace Boxbots.Net.Protocol;

/// <summary>Why the relay refused a request; sent with a message the game can show.</summary>
public enum FailureCode : short
{
    None = 0,
    InvalidRequest = 1,
    NotInLobby = 2,
    NotInRoom = 3,
    AlreadyInRoom = 4,
    RoomNotFound = 10,
    RoomFull = 11,
    RoomClosed = 12,
    RoomExists = 13,
    NoMatchFound = 14,
    WrongPassword = 15,
    NotAllowed = 20,
    LimitReached = 21,
    ObjectNotFound = 22,
    IdInUse = 23,
    ProtocolMismatch = 30,
    WrongApplication = 31,
    RegionNotServed = 32,
    ServerFull = 33,
}
