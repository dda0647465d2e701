using Pellora.Backend.Store;

namespace Pellora.Backend.Rooms;

/// <summary>
/// Everything a room needs to go on elsewhere after its process is gone: the seats with their scores and turn
/// state, the room's options and properties, the turn clock and the battle so far. Times are the room clock's
/// milliseconds; <see cref="SavedAt"/> tells how old the copy is when it is picked up again.
/// </summary>
public sealed record RoomState(
    string Name,
    double SavedAt,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    bool PublishUserId,
    Dictionary<string, string> Properties,
    string[] LobbyKeys,
    int NextActor,
    int MasterActor,
    List<RoomState.SeatState> Seats,
    int Turn,
    double TurnStart,
    double TurnDuration,
    bool TurnCompleted,
    bool TurnTimeEnded,
    string BattleId,
    long BattleStartedAt,
    bool BattleOver,
    bool Recorded,
    int QuestionCount,
    List<int> QuestionIds,
    List<BattleMove> Moves,
    List<BattleScoreAdd> ScoreAdds,
    string FirstAccount,
    string SecondAccount)
{
    /// <summary>One held seat: who sits in it and where its player stands in the battle.</summary>
    public sealed record SeatState(
        int Actor,
        string AccountId,
        string NickName,
        Dictionary<string, string> Properties,
        int Score,
        int MoveTurn,
        double MoveSeconds,
        int AddTurn,
        int AddedThisTurn);
}
