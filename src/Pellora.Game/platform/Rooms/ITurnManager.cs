namespace Pellora.Rooms;

/// <summary>
/// The turn manager of the current room, refereed by the server: the server numbers the turns, starts
/// the shared clock, stamps every move with its own time and raises the end of a turn's time once for
/// every player. Remaining seconds are read on the server's clock as this client estimates it, so both
/// players' screens agree within a few milliseconds. Events arrive on the engine's main thread in a later frame.
/// </summary>
public interface ITurnManager
{
    /// <summary>
    /// Seconds one turn lasts. Outside a running battle it is the value the master will start the next turn
    /// with; once a battle runs it is the room's (the server fixes it at the first turn, within 1-120 s).
    /// </summary>
    float TurnDuration { get; set; }

    /// <summary>The current turn; 0 in a fresh room.</summary>
    int Turn { get; }

    /// <summary>The server time (seconds) at which the current turn began.</summary>
    double TurnStartServerTime { get; }

    /// <summary>Seconds left in the current turn on the server's clock (never below 0; 0 before the first turn).</summary>
    float RemainingSecondsInTurn { get; }

    /// <summary>The local player's final move of the current turn has been accepted by the server.</summary>
    bool IsFinishedByMe { get; }

    /// <summary>The current turn's time is used up (or no turn has begun).</summary>
    bool IsOver { get; }

    /// <summary>
    /// The battle id the server gave the battle of this room at its first turn (empty before); the battle
    /// record kept for the coin settlement is found under it.
    /// </summary>
    string BattleId { get; }

    /// <summary>Begins the next turn for everybody; master client only (others get <see cref="IRoomService.Refused"/>).</summary>
    void BeginTurn();

    /// <summary>
    /// Sends this turn's move. Only final moves exist (<paramref name="finalMove"/> false is refused). The server
    /// refuses a move after the turn's time, a second move in a turn and a move for another turn, and replaces
    /// a claimed "seconds left" above its own measure with its own figure before relaying.
    /// </summary>
    void SendMove(string move, bool finalMove);

    /// <summary>A turn began for everybody; the argument is the new turn number.</summary>
    event Action<int>? TurnBegins;

    /// <summary>A player's final move was accepted (the local player's own included): player, turn, move text as relayed.</summary>
    event Action<RoomPlayer, int, string>? PlayerFinished;

    /// <summary>Every player in the room has finished the turn.</summary>
    event Action<int>? TurnCompleted;

    /// <summary>The turn's time ran out on the server before every player had finished; raised once, for every player.</summary>
    event Action<int>? TurnTimeEnded;
}
