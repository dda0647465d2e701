namespace Pellora.Backend.Rooms;

/// <summary>
/// One room as the hub sees it: a single-threaded unit that takes its players' requests in arrival order
/// and answers them with messages to the players' sessions. Nothing outside the room touches its state,
/// so a room can live on another node (a grain, a shard) without the hub changing.
/// </summary>
public interface IRoom
{
    string Name { get; }

    /// <summary>Seats the session; null when it was seated, else why not.</summary>
    Task<JoinFailure?> JoinAsync(RoomSession session);

    /// <summary>Gives up the session's seat at once.</summary>
    Task LeaveAsync(RoomSession session);

    /// <summary>The session's connection dropped: its seat is held for the grace window.</summary>
    void Drop(RoomSession session);

    /// <summary>Puts a new connection of a seated account into its seat; false when the seat is gone.</summary>
    Task<bool> RejoinAsync(RoomSession session);

    void SetRoomProperties(RoomSession session, IReadOnlyDictionary<string, string?> properties);

    void SetPlayerProperties(RoomSession session, IReadOnlyDictionary<string, string?> properties);

    void AddScore(RoomSession session, int amount);

    void ResetScore(RoomSession session);

    void Call(RoomSession session, string method, IReadOnlyList<string> arguments);

    void BeginTurn(RoomSession session, double durationSeconds);

    void SendMove(RoomSession session, int turn, string move, bool finalMove);
}
