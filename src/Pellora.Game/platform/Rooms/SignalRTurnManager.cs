/*
 * Holds the current turn for the service and sends the local player's turn requests. The service
 * loads it from a room snapshot, updates it from turn messages and clears it when the room is
 * gone. BeginTurn and SendMove change nothing locally; the state moves only when the server's
 * message comes back. Turn 0 means that no turn has begun.
 */
namespace Pellora.Rooms;

/// <summary>The turn state of the current room as the server last told it; remaining time read on the estimated server clock.</summary>
internal sealed class SignalRTurnManager(SignalRRoomService service) : ITurnManager
{
    private readonly HashSet<int> finished = [];
    /// <summary>
    /// The length asked for in the next BeginTurn; roomDuration is the one the server set for the
    /// running turn.
    /// </summary>
    private float requestedDuration = 15f;
    private double roomDuration;
    /// <summary>
    /// Milliseconds on the server clock, while roomDuration is in seconds. With start 50000,
    /// duration 15 and the clock at 62000, 3 seconds remain.
    /// </summary>
    private double start;
    private bool timeEnded;

    public float TurnDuration
    {
        // During a turn the server's length is shown, so a value set meanwhile is not visible
        // until no turn is loaded, yet BeginTurn sends it.
        get => Turn > 0 && roomDuration > 0 ? (float)roomDuration : requestedDuration;
        set => requestedDuration = value;
    }

    public int Turn { get; private set; }

    public double TurnStartServerTime => start / 1000;

    // Just after the turn began, a clock estimate a few milliseconds behind the server's would show
    // more time than the turn has.
    public float RemainingSecondsInTurn =>
        Turn == 0 ? 0f : (float)Math.Clamp((start + (roomDuration * 1000) - service.ServerMilliseconds) / 1000, 0, Math.Max(0, roomDuration));

    public bool IsFinishedByMe => Turn > 0 && finished.Contains(service.LocalActor);

    /// <summary>
    /// True as soon as the estimated clock runs out, even before the server's message sets
    /// timeEnded.
    /// </summary>
    public bool IsOver => Turn == 0 || timeEnded || RemainingSecondsInTurn <= 0f;

    public string BattleId { get; private set; } = "";

    public event Action<int>? TurnBegins;

    public event Action<RoomPlayer, int, string>? PlayerFinished;

    public event Action<int>? TurnCompleted;

    public event Action<int>? TurnTimeEnded;

    public void BeginTurn() => service.SendInRoom("BeginTurn", (double)requestedDuration);

    public void SendMove(string move, bool finalMove) => service.SendInRoom("SendMove", Turn, move, finalMove);

    internal void Clear()
    {
        Turn = 0;
        start = 0;
        roomDuration = 0;
        timeEnded = false;
        BattleId = "";
        finished.Clear();
    }

    /// <summary>
    /// Restores a turn in progress, including who has finished, without raising TurnBegins.
    /// </summary>
    internal void Load(RoomWire.TurnState state, int localActor)
    {
        Turn = state.Turn;
        start = state.StartServerTime;
        roomDuration = state.Duration;
        BattleId = state.BattleId ?? "";
        timeEnded = state.TimeEnded;
        finished.Clear();
        finished.UnionWith(state.FinishedActors ?? []);
    }

    internal void Began(RoomWire.TurnEvent turn)
    {
        Turn = turn.Turn;
        start = turn.StartServerTime;
        roomDuration = turn.Duration;
        BattleId = turn.BattleId ?? "";
        timeEnded = false;
        finished.Clear();
        TurnBegins?.Invoke(turn.Turn);
    }

    internal void Finished(RoomPlayer player, RoomWire.MoveEvent move)
    {
        // A move for another turn must not mark the player as finished in this one, but it is
        // still passed on with its own turn number.
        if (move.Turn == Turn)
        {
            finished.Add(player.ActorNumber);
        }

        PlayerFinished?.Invoke(player, move.Turn, move.Move);
    }

    internal void Completed(RoomWire.TurnEvent turn)
    {
        TurnCompleted?.Invoke(turn.Turn);
    }

    internal void TimeEnded(RoomWire.TurnEvent turn)
    {
        // A late notice for an earlier turn leaves the running one open; the event is raised
        // either way.
        if (turn.Turn == Turn)
        {
            timeEnded = true;
        }

        TurnTimeEnded?.Invoke(turn.Turn);
    }
}
