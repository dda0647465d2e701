namespace Pellora.Rooms;

/// <summary>The kinds of failed creates and joins.</summary>
public enum RoomFailureCode
{
    /// <summary>No room of that name exists.</summary>
    RoomNotFound = 1,

    /// <summary>Every seat of the room is taken.</summary>
    RoomFull = 2,

    /// <summary>The room accepts nobody new.</summary>
    RoomClosed = 3,

    /// <summary>A room of that name exists already.</summary>
    NameTaken = 4,

    /// <summary>No open, visible room with a free seat (and the expected properties) exists.</summary>
    NoMatchFound = 5,

    /// <summary>The request was malformed (an empty or too long name, invalid options).</summary>
    InvalidRequest = 6,

    /// <summary>Not connected, or already in a room.</summary>
    NotReady = 7,
}
