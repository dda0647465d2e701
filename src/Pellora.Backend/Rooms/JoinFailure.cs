namespace Pellora.Backend.Rooms;

/// <summary>Why a create or join failed; the numbers are the client's failure codes.</summary>
public enum JoinFailure
{
    RoomNotFound = 1,
    RoomFull = 2,
    RoomClosed = 3,
    NameTaken = 4,
    NoMatchFound = 5,
    InvalidRequest = 6,
    NotReady = 7,
}
