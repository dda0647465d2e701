namespace Pellora.Backend.Rooms;

/// <summary>
/// Keeps a copy of a room's state outside its process, so that the room can be picked up again if the
/// process dies. Called on the room's own thread, in the order the state changed: a keeper must not block.
/// </summary>
public interface IRoomKeeper
{
    /// <summary>
    /// The room's state after a run of its requests. Its moves and score adds are the room's own growing lists:
    /// read them during the call only.
    /// </summary>
    void Keep(RoomState state);

    /// <summary>The room is gone for good: its copy is dropped.</summary>
    void Gone();
}
