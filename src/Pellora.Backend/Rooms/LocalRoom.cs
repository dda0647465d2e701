/*
 * Runs one game room in this process: its seats, its properties, the turn clock, and the battle
 * whose moves and scores end up in one record. The public operations wrap their work in Post or
 * Ask, which queue it; RunQueued drains the queue, AfterBatch hands the state to the keeper, and
 * Release gives up the room's turn. A battle goes from the master's first BeginTurn through
 * SendMove and AddScore to the turn after the last question, or to the first seat lost, and
 * FinishBattle records it once. Timer callbacks can arrive late, so they carry the turn or drop
 * number they were made for and check it when they run.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Pellora.Backend.Rooms.Wire;
using Pellora.Backend.Store;

namespace Pellora.Backend.Rooms;

/// <summary>
/// A room held in this process. Requests are queued and run one at a time (an actor's mailbox), by the
/// caller that finds the room idle or else on the thread pool: the room's state is touched by no two
/// threads at once, and no lock is shared with any other room. Timers (the turn clock, the rejoin windows)
/// post into the same queue.
/// </summary>
public sealed partial class LocalRoom : IRoom, IThreadPoolWorkItem
{
    /// <summary>
    /// The score is kept twice, as a number in the seat and as text under this key for the clients.
    /// SetPlayerProperties refuses the key, so a client cannot set the text apart from the number.
    /// </summary>
    private const string ScoreKey = "score";
    /// <summary>
    /// This call is relayed like the others, but its single argument is also read for the question
    /// ids, whose count decides the battle's length.
    /// </summary>
    private const string QuestionListCall = "ReceivedChoosenQuestions";

    // A plain queue under its own lock: a concurrent queue's first segment alone is most of a kilobyte.
    private readonly Queue<Action> mailbox = new(4);
    private readonly RoomDirectory directory;
    private readonly RoomSettings settings;
    private readonly RoomClock clock;
    private readonly BattleRecorder recorder;
    private readonly ILogger log;
    /// <summary>
    /// In joining order, dropped players included while their seat is held. SwitchMaster relies on
    /// the order: the earliest suitable seat takes over.
    /// </summary>
    private readonly List<Seat> seats = [];
    private readonly Dictionary<string, string> properties = new(StringComparer.Ordinal);
    /// <summary>
    /// The keys of the room properties that are copied into the lobby summary; a change to other
    /// keys publishes nothing.
    /// </summary>
    private readonly string[] lobbyKeys;
    private readonly bool isOpen;
    private readonly bool isVisible;
    private readonly bool publishUserId;
    private readonly int maxPlayers;
    // Set on a thread while it runs a room, so a room reached from another's run is queued, not nested.
    [ThreadStatic]
    private static bool runningRoom;

    /// <summary>
    /// Read and written under the mailbox lock. It is true from the Post that finds the room idle
    /// until Release sees an empty queue, and whoever turned it true owes the room a run.
    /// </summary>
    private bool scheduled;
    /// <summary>
    /// It only grows, so a number is not given again after its seat is gone, and a master or sender
    /// number cannot come to mean a newer player.
    /// </summary>
    private int nextActor = 1;
    private int masterActor;
    /// <summary>
    /// Set when the last seat goes. Requests still queued run after that, so joining, rejoining and
    /// publishing check it.
    /// </summary>
    private bool removed;

    // The turn clock and the battle it referees.
    private int turn;
    /// <summary>
    /// In milliseconds of the room's clock, while turnDuration is in seconds; hence the factor of
    /// 1000 wherever the two meet.
    /// </summary>
    private double turnStart;
    private double turnDuration;
    /// <summary>
    /// A turn ends in one of two ways: every seat has moved (this flag) or the clock ran out (the
    /// next one). BeginTurn needs one of them before it goes on.
    /// </summary>
    private bool turnCompleted;
    private bool turnTimeEnded;
    /// <summary>
    /// Used for two waits that do not overlap: the running turn's clock, and after the last turn
    /// the delay before the record is written.
    /// </summary>
    private ITimer? turnTimer;
    private string battleId = "";
    private long battleStartedAt;
    /// <summary>
    /// The battle can be over but not yet recorded: in that gap late score adds for the last
    /// question are still taken.
    /// </summary>
    private bool battleOver;
    private bool recorded;
    /// <summary>
    /// Fixed when the first turn begins; a turn number above it means the end of the battle.
    /// </summary>
    private int questionCount;
    private List<int> questionIds = [];
    private readonly List<BattleMove> moves = [];
    private readonly List<BattleScoreAdd> scoreAdds = [];
    /// <summary>
    /// The two accounts outlive their seats, so the record can name a player who has already left.
    /// </summary>
    private string firstAccount = "";
    private string secondAccount = "";

    /// <summary>
    /// Expects options that passed Validate. It seats the creator as actor 1 and makes it master
    /// but sends nothing; that is left to Open.
    /// </summary>
    internal LocalRoom(
        string name, CreateRoomRequest options, RoomSession creator, RoomDirectory directory, RoomSettings settings, RoomClock clock,
        BattleRecorder recorder, ILogger log)
    {
        Name = name;
        this.directory = directory;
        this.settings = settings;
        this.clock = clock;
        this.recorder = recorder;
        this.log = log;
        maxPlayers = options.MaxPlayers;
        isOpen = options.IsOpen;
        isVisible = options.IsVisible;
        publishUserId = options.PublishUserId;
        foreach (var (key, value) in options.Properties ?? new Dictionary<string, string>())
        {
            properties[key] = value;
        }

        // Repeated keys are dropped by ordinal comparison, as in the properties dictionary: "Map"
        // and "map" stay two keys.
        lobbyKeys = [.. (options.LobbyProperties ?? []).Distinct(StringComparer.Ordinal)];
        var seat = Seat.For(creator, nextActor++);
        seats.Add(seat);
        masterActor = seat.Actor;
    }

    public string Name { get; }

    /// <summary>Checks what a client asks to create a room with; null when acceptable.</summary>
    public static string? Validate(string? name, CreateRoomRequest? options, RoomSettings settings)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > settings.MaxRoomNameLength || name.Any(char.IsControl))
        {
            return "the room name is empty, too long or holds control characters";
        }

        if (options is null || options.MaxPlayers is < 1 or > 16)
        {
            return "a room has 1 to 16 seats";
        }

        var props = options.Properties ?? new Dictionary<string, string>();
        if (props.Count > settings.MaxProperties || props.Any(p => !ValidProperty(p.Key, p.Value, settings)))
        {
            return "the room properties are too many or too long";
        }

        // A null key is caught before its length is read, which would throw.
        if ((options.LobbyProperties?.Count ?? 0) > settings.MaxProperties || (options.LobbyProperties ?? []).Any(k => k is null || k.Length > settings.MaxPropertyKeyLength))
        {
            return "the lobby keys are too many or too long";
        }

        return null;
    }

    /// <summary>Called once the room can be found: the creator learns it is in, the lobby sees it.</summary>
    internal void Open() => Post(() =>
    {
        // The constructor put the creator in the first seat. Its session is used unchecked, so
        // this request has to run before any leave or drop of the creator.
        var creator = seats[0];
        firstAccount = creator.AccountId;
        creator.Session!.Send(RoomEvents.JoinedRoom, Snapshot(creator, created: true, rejoined: false));
        PublishSummary();
    });

    /// <summary>
    /// The checks run in order and the first that fails is the answer: a full room that is also
    /// closed reports RoomClosed.
    /// </summary>
    public Task<JoinFailure?> JoinAsync(RoomSession session) => Ask<JoinFailure?>(() =>
    {
        if (removed)
        {
            return JoinFailure.RoomNotFound;
        }

        // A held seat counts here too. An account that dropped gets NotReady from a join and has
        // to come back through RejoinAsync.
        if (seats.Any(s => s.AccountId == session.AccountId))
        {
            return JoinFailure.NotReady;
        }

        if (!isOpen)
        {
            return JoinFailure.RoomClosed;
        }

        // Held seats are counted, so a dropped player's place is not given away during the grace
        // window.
        if (seats.Count >= maxPlayers)
        {
            return JoinFailure.RoomFull;
        }

        var seat = Seat.For(session, nextActor++);
        seats.Add(seat);
        if (secondAccount.Length == 0 && seat.AccountId != firstAccount)
        {
            secondAccount = seat.AccountId;
        }

        directory.Seated(seat.AccountId, this);
        session.Room = this;
        // The joiner's snapshot already lists its own seat, so the PlayerEntered broadcast that
        // follows leaves it out.
        session.Send(RoomEvents.JoinedRoom, Snapshot(seat, created: false, rejoined: false));
        Broadcast(RoomEvents.PlayerEntered, recipient => PlayerOf(seat, recipient), except: seat);
        PublishSummary();
        return null;
    });

    /// <summary>
    /// A session without a seat here only loses its pointer to this room. The returned value
    /// carries no meaning; Ask needs a result to complete the task.
    /// </summary>
    public Task LeaveAsync(RoomSession session) => Ask(() =>
    {
        if (SeatOf(session) is { } seat)
        {
            RemoveSeat(seat, "left the room");
        }
        else if (session.Room == this)
        {
            session.Room = null;
        }

        return true;
    });

    /// <summary>
    /// The seat is looked up by session, so the late drop of a connection that RejoinAsync has
    /// already replaced finds nothing and leaves the new connection alone.
    /// </summary>
    public void Drop(RoomSession session) => Post(() =>
    {
        if (SeatOf(session) is not { } seat)
        {
            return;
        }

        seat.Session = null;
        session.Room = null;
        if (settings.RejoinGraceSeconds <= 0)
        {
            RemoveSeat(seat, "lost its connection");
            return;
        }

        seat.Inactive = true;
        // Disposing a timer does not take back a callback already queued. If a player drops (1),
        // returns and drops again (2), the late callback of drop 1 sees generation 2 and does
        // nothing, so the second window runs its full length.
        var generation = ++seat.DropGeneration;
        seat.GraceTimer = clock.Time.CreateTimer(
            _ => Post(() =>
            {
                if (seat.Inactive && seat.DropGeneration == generation && seats.Contains(seat))
                {
                    RemoveSeat(seat, "did not come back in time");
                }
            }),
            null, TimeSpan.FromSeconds(settings.RejoinGraceSeconds), Timeout.InfiniteTimeSpan);
        Broadcast(RoomEvents.PlayerActivity, new ActorMessage(seat.Actor, true));
        // The role moves on at once, not at the end of the window, since only the master can begin
        // turns. Rejoining does not give it back.
        if (masterActor == seat.Actor)
        {
            SwitchMaster();
        }
    });

    /// <summary>
    /// The seat is matched by account, because the new connection comes with a session of its own.
    /// </summary>
    public Task<bool> RejoinAsync(RoomSession session) => Ask(() =>
    {
        var seat = seats.FirstOrDefault(s => s.AccountId == session.AccountId);
        if (removed || seat is null)
        {
            return false;
        }

        // The account may connect again before its old connection is known to be dead. The old
        // session is detached and closed here, and its own Drop will no longer match the seat.
        if (seat.Session is { } previous && previous != session)
        {
            previous.Room = null;
            previous.Close(CloseCause.ReplacedByAnotherConnection, "the account connected again");
        }

        seat.Session = session;
        seat.GraceTimer?.Dispose();
        seat.GraceTimer = null;
        session.Room = this;
        // The others hear of a return only if they were told of the drop; swapping one live
        // connection for another changes nothing for them.
        var wasInactive = seat.Inactive;
        seat.Inactive = false;
        session.Send(RoomEvents.JoinedRoom, Snapshot(seat, created: false, rejoined: true));
        if (wasInactive)
        {
            Broadcast(RoomEvents.PlayerActivity, new ActorMessage(seat.Actor, false), except: seat);
        }

        return true;
    });

    public void SetRoomProperties(RoomSession session, IReadOnlyDictionary<string, string?> changes) => Post(() =>
    {
        if (SeatOf(session) is not { } seat)
        {
            return;
        }

        // Compared with the current master on each request, so a client that lost the role while
        // its request waited in the queue is refused.
        if (seat.Actor != masterActor)
        {
            Refuse(seat, "SetRoomProperties", "only the master client sets room properties");
            return;
        }

        if (!ApplyChanges(properties, changes, seat, "SetRoomProperties"))
        {
            return;
        }

        // Actor 0 means the room itself, since seats are numbered from 1. The changes go out as
        // received, with null for a removed key.
        Broadcast(RoomEvents.Properties, new PropertiesMessage(0, changes));
        if (changes.Keys.Any(k => lobbyKeys.Contains(k)))
        {
            PublishSummary();
        }
    });

    public void SetPlayerProperties(RoomSession session, IReadOnlyDictionary<string, string?> changes) => Post(() =>
    {
        if (SeatOf(session) is not { } seat)
        {
            return;
        }

        if (changes.ContainsKey(ScoreKey))
        {
            Refuse(seat, "SetPlayerProperties", "the score changes only through its add");
            return;
        }

        if (ApplyChanges(seat.Properties, changes, seat, "SetPlayerProperties"))
        {
            Broadcast(RoomEvents.Properties, new PropertiesMessage(seat.Actor, changes));
        }
    });

    /// <summary>
    /// Adds points for the seat's latest accepted move, within what that move can earn. The seat's
    /// MoveTurn and MoveSeconds, set by SendMove, decide both the turn and the limit.
    /// </summary>
    public void AddScore(RoomSession session, int amount) => Post(() =>
    {
        if (SeatOf(session) is not { } seat)
        {
            return;
        }

        if (amount < 0)
        {
            Refuse(seat, "AddScore", "a score add is never negative");
            return;
        }

        // An add counts for the player's latest move: in the current turn, or in the one before while the
        // player's reveal of it overlaps the master's next turn (and the last turn until the record is written).
        var target = seat.MoveTurn;
        // With 10 questions: during turn 5 a move of turn 5 or 4 can be scored. Turn 11 ends the
        // battle, and then only a move of turn 10 can be, until the record is written. A player
        // with no move yet has target 0 and is refused.
        var open = target >= 1 && !recorded && (target == turn || (target == turn - 1 && !battleOver) || (battleOver && target == questionCount));
        if (!open)
        {
            Refuse(seat, "AddScore", "no move of this player can be scored now");
            return;
        }

        // What one turn can give: the whole seconds left on the player's own move plus the one point
        // for the faster fraction, and never more than the turn's length plus one.
        var allowed = Math.Min((int)Math.Floor(turnDuration) + 1, (int)Math.Floor(seat.MoveSeconds) + 1);
        // The count belongs to the turn in AddTurn and starts from zero for another one. In a 10
        // second turn with 7.4 seconds left on the move, the limit is min(11, 8) = 8: after an add
        // of 5, an add of 3 passes and an add of 4 is refused.
        var addedThisTurn = seat.AddTurn == target ? seat.AddedThisTurn : 0;
        if (addedThisTurn + amount > allowed)
        {
            Refuse(seat, "AddScore", $"a turn gives at most {allowed} here");
            return;
        }

        seat.AddTurn = target;
        seat.AddedThisTurn = addedThisTurn + amount;
        seat.Score += amount;
        seat.Properties[ScoreKey] = seat.Score.ToString(CultureInfo.InvariantCulture);
        // An add of zero is still broadcast, as the answer to the player's request, but leaves no
        // entry for the record.
        if (amount > 0)
        {
            scoreAdds.Add(new BattleScoreAdd(seat.AccountId, target, amount, clock.NowUnixMilliseconds));
        }

        Broadcast(RoomEvents.Properties, new PropertiesMessage(seat.Actor, new Dictionary<string, string?> { [ScoreKey] = seat.Properties[ScoreKey] }));
    });

    /// <summary>
    /// Only the total goes back to zero. The list of adds and the turn's used allowance stay, so a
    /// reset does not let a player score the same move twice.
    /// </summary>
    public void ResetScore(RoomSession session) => Post(() =>
    {
        if (SeatOf(session) is not { } seat)
        {
            return;
        }

        seat.Score = 0;
        seat.Properties[ScoreKey] = "0";
        Broadcast(RoomEvents.Properties, new PropertiesMessage(seat.Actor, new Dictionary<string, string?> { [ScoreKey] = "0" }));
    });

    public void Call(RoomSession session, string method, IReadOnlyList<string> arguments) => Post(() =>
    {
        if (SeatOf(session) is not { } seat)
        {
            return;
        }

        if (method == QuestionListCall)
        {
            if (seat.Actor != masterActor)
            {
                Refuse(seat, "RaiseRemoteCall", "only the master client sends the question list");
                return;
            }

            // Read only before the first turn, because BeginTurn then fixes the question count.
            // "12*7*30" makes a battle of three questions; a list that cannot be read leaves the
            // earlier ids in place. In either case the call is relayed.
            if (turn == 0 && arguments.Count == 1 && ParseQuestionIds(arguments[0]) is { } ids)
            {
                questionIds = ids;
            }
        }

        var message = new CallMessage(seat.Actor, method, arguments);
        Broadcast(RoomEvents.Call, message, except: seat);
    });

    public void BeginTurn(RoomSession session, double durationSeconds) => Post(() =>
    {
        if (SeatOf(session) is not { } seat)
        {
            return;
        }

        if (seat.Actor != masterActor)
        {
            Refuse(seat, "BeginTurn", "only the master client begins turns");
            return;
        }

        if (battleOver)
        {
            Refuse(seat, "BeginTurn", "the battle of this room is over");
            return;
        }

        // Held seats count, so a turn can begin while the opponent is away but still within the
        // grace window.
        if (seats.Count < 2)
        {
            Refuse(seat, "BeginTurn", "a turn needs two players");
            return;
        }

        if (turn > 0 && !turnCompleted && !turnTimeEnded)
        {
            Refuse(seat, "BeginTurn", "the current turn is still running");
            return;
        }

        // What holds for the whole battle is set here once; the duration passed with later turns
        // is ignored.
        if (turn == 0)
        {
            // The finite check is needed because NaN compares false with both bounds and would
            // pass them.
            if (!double.IsFinite(durationSeconds) || durationSeconds < 1 || durationSeconds > settings.MaxTurnSeconds)
            {
                Refuse(seat, "BeginTurn", $"a turn lasts 1 to {settings.MaxTurnSeconds} seconds");
                return;
            }

            turnDuration = durationSeconds;
            // Time-ordered (its first 48 bits the time, the rest random): each table keyed by the battle
            // takes a new battle at the end of its index instead of on a random page of it, so a battle's
            // records write a few pages fewer at every commit. It stays as hard to guess as a random one.
            battleId = Guid.CreateVersion7().ToString("N");
            battleStartedAt = clock.NowUnixMilliseconds;
            questionCount = questionIds.Count > 0 ? questionIds.Count : settings.DefaultQuestionCount;
            if (secondAccount.Length == 0)
            {
                secondAccount = seats.FirstOrDefault(s => s.AccountId != firstAccount)?.AccountId ?? "";
            }

            LogBattleStarted(log, battleId, Name);
        }

        // The old timer must go before the new one is stored, or nothing would be left to dispose
        // it by.
        turnTimer?.Dispose();
        turnTimer = null;
        turn++;
        turnStart = clock.NowMilliseconds;
        turnCompleted = false;
        turnTimeEnded = false;
        var message = new TurnMessage(turn, turnStart, turnDuration, battleId);
        // With three questions, turns 1 to 3 are played and beginning turn 4 ends the battle.
        if (turn > questionCount)
        {
            // The turn after the last question is the battle's end: the clients open their result screens on it.
            battleOver = true;
            recorder.Ending(battleId, firstAccount, secondAccount);
            Broadcast(RoomEvents.TurnBegins, message);

            // The last turn's score adds may still be on their way from a slow reveal: the record waits for them.
            turnTimer = clock.Time.CreateTimer(_ => Post(() => FinishBattle(BattleOutcome.Completed, "")), null,
                TimeSpan.FromSeconds(settings.LateScoreSeconds), Timeout.InfiniteTimeSpan);
            return;
        }

        // The callback needs the number as it is now. Reading the field when the timer fires would
        // make a late callback look as if it belonged to the newer turn.
        var thisTurn = turn;
        turnTimer = clock.Time.CreateTimer(_ => Post(() => TurnTimeUp(thisTurn)), null, TimeSpan.FromSeconds(turnDuration), Timeout.InfiniteTimeSpan);
        Broadcast(RoomEvents.TurnBegins, message);
    });

    public void SendMove(RoomSession session, int moveTurn, string move, bool finalMove) => Post(() =>
    {
        if (SeatOf(session) is not { } seat)
        {
            return;
        }

        // Read once, so the deadline check, the measured time left and the time sent to the
        // players agree.
        var now = clock.NowMilliseconds;
        // The first reason that applies is the one reported. The deadline is inclusive: with a
        // start of 1000 and 10 seconds, a move at 11000 is taken and one at 11001 is not.
        string? refusal =
            !finalMove ? "only final moves are taken"
            : turn < 1 || battleOver ? "no turn is running"
            : moveTurn != turn ? $"the move is for turn {moveTurn}, the room is at turn {turn}"
            : seat.MoveTurn == turn ? "a second move in the same turn"
            : now > turnStart + (turnDuration * 1000) ? "the turn's time is over"
            : null;
        if (refusal is not null)
        {
            Refuse(seat, "SendMove", refusal);
            return;
        }

        if (!TryParseMove(move, out var answerId, out var claimed))
        {
            Refuse(seat, "SendMove", "the move is not an answer id and seconds left");
            return;
        }

        // A client cannot have had more time left than the server measured, give or take its round trip:
        // a larger claim is replaced by the server's own figure before anybody sees it.
        var measured = Math.Max(0, (turnStart + (turnDuration * 1000) - now) / 1000);
        // In a 10 second turn with 4 seconds gone, 6 are measured. With a tolerance of 0.5 a claim
        // of 6.4 stands and is relayed as sent; a claim of 8 becomes 6 and is relayed as "12*6"
        // for answer 12. A negative claim becomes 0.
        var seconds = claimed;
        var relayed = move;
        if (claimed > measured + session.MoveToleranceSeconds || claimed < 0)
        {
            seconds = Math.Round(claimed < 0 ? 0 : measured, 3);
            relayed = answerId.ToString(CultureInfo.InvariantCulture) + "*" + ((float)seconds).ToString("G7", CultureInfo.InvariantCulture);
        }

        // This stamp does three jobs: it blocks a second move in the turn, counts the seat as done
        // below, and opens the move for AddScore.
        seat.MoveTurn = turn;
        seat.MoveSeconds = seconds;
        // The record keeps both the claimed time and the time that was used.
        moves.Add(new BattleMove(seat.AccountId, turn, answerId, claimed, seconds, (long)now));
        var message = new MoveMessage(seat.Actor, turn, relayed, now);
        Broadcast(RoomEvents.PlayerFinished, message);
        // Seats of dropped players count as well, so a turn with somebody away runs until its
        // clock ends it, unless that player had already moved.
        if (seats.All(s => s.MoveTurn == turn))
        {
            turnCompleted = true;
            turnTimer?.Dispose();
            turnTimer = null;
            var completed = new TurnMessage(turn, turnStart, turnDuration, battleId);
            Broadcast(RoomEvents.TurnCompleted, completed);
        }
    });

    void IThreadPoolWorkItem.Execute() => RunQueued();

    /// <summary>Runs what is queued until the mailbox is empty; only the thread that took the room's turn calls it.</summary>
    private void RunQueued()
    {
        // The flag belongs to the thread, not to the room, so it is put back as it was found when
        // the run ends; a pool thread left marked would send later requests through the pool
        // needlessly.
        var outer = runningRoom;
        runningRoom = true;
        var holding = RoomSession.HoldWrites();
        try
        {
            RunUntilIdle();
        }
        finally
        {
            runningRoom = outer;

            // The players' messages of the whole run, one write per player.
            if (holding)
            {
                RoomSession.ReleaseWrites();
            }
        }
    }

    private void RunUntilIdle()
    {
        while (true)
        {
            while (TakeQueued(out var action))
            {
                try
                {
                    action();
                }
                catch (Exception exception)
                {
                    // A failed request does not stop the ones behind it. What it changed before it
                    // threw stays changed.
                    LogRoomFault(log, exception, Name);
                }
            }

            // Still the room's thread: the keeper sees the state after the whole run of requests.
            AfterBatch();
            // Requests may have come in while the keeper was called; then the room keeps its turn
            // and goes round again.
            if (Release())
            {
                return;
            }
        }
    }

    /// <summary>
    /// A null value is valid because it stands for removing the key.
    /// </summary>
    private static bool ValidProperty(string? key, string? value, RoomSettings settings) =>
        !string.IsNullOrEmpty(key) && key.Length <= settings.MaxPropertyKeyLength && (value is null || value.Length <= settings.MaxPropertyValueLength);

    /// <summary>
    /// All or nothing: one part that is not a whole number, as in "5*x" or an empty text, rejects
    /// the list. Between 1 and 100 ids are accepted, in order and with repeats kept.
    /// </summary>
    private static List<int>? ParseQuestionIds(string text)
    {
        var ids = new List<int>();
        foreach (var part in text.Split('*'))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                return null;
            }

            ids.Add(id);
        }

        return ids.Count is > 0 and <= 100 ? ids : null;
    }

    /// <summary>
    /// Reads "answer*seconds": "12*7.5" gives 12 and 7.5, while "*7.5" and "12" fail for want of an
    /// id or a star. Negative seconds pass here and are set to 0 by SendMove.
    /// </summary>
    private static bool TryParseMove(string move, out int answerId, out double seconds)
    {
        answerId = 0;
        seconds = 0;
        var star = move.IndexOf('*');
        if (move.Length > 64 || star < 1 || !int.TryParse(move.AsSpan(0, star), NumberStyles.Integer, CultureInfo.InvariantCulture, out answerId))
        {
            return false;
        }

        // Parsing accepts texts such as "NaN" and "Infinity", so finiteness is checked separately.
        if (!float.TryParse(move.AsSpan(star + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            return false;
        }

        seconds = value;
        return true;
    }

    private void Post(Action action)
    {
        bool start;
        // Queuing and claiming the run happen under one lock: of several callers that find the
        // room idle together, just one gets to start it.
        lock (mailbox)
        {
            mailbox.Enqueue(action);
            start = !scheduled;
            scheduled = true;
        }

        if (!start)
        {
            return;
        }

        // A request that finds the room idle runs at once on the caller's thread (the connection's own
        // dispatch, a timer's callback): a hop through the pool per message mostly meant waking a sleeping
        // thread. The room still runs on one thread at a time, since only the caller that set
        // "scheduled" runs it. A room reached from inside another room's run, or from a caller with a
        // scheduler of its own, is queued instead, so no run grows by another room's work.
        if (!runningRoom && SynchronizationContext.Current is null && TaskScheduler.Current == TaskScheduler.Default)
        {
            RunQueued();
        }
        else
        {
            // The room itself is the work item, and the pool enters it through Execute. The
            // caller's execution context does not flow into the run.
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
    }

    /// <summary>The next request to run; false when none is waiting (the room's turn on the pool goes on).</summary>
    private bool TakeQueued([MaybeNullWhen(false)] out Action action)
    {
        lock (mailbox)
        {
            return mailbox.TryDequeue(out action);
        }
    }

    /// <summary>Ends the room's turn on the pool when nothing came in meanwhile; false when a request did.</summary>
    private bool Release()
    {
        lock (mailbox)
        {
            // The check and the clearing of the flag must share the lock with Post. Otherwise a
            // request queued between them would see the room as still running and wait with nobody
            // to run it.
            if (mailbox.Count > 0)
            {
                return false;
            }

            scheduled = false;
            return true;
        }
    }

    private Task<T> Ask<T>(Func<T> action)
    {
        // Without this option the awaiting caller's code could run inside SetResult, on the room's
        // thread and in the middle of its run.
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            try
            {
                answer.SetResult(action());
            }
            catch (Exception exception)
            {
                answer.SetException(exception);
                // The caller gets the exception through its task; throwing it again lets the run
                // loop log it too.
                throw;
            }
        });
        return answer.Task;
    }

    private Seat? SeatOf(RoomSession session)
    {
        foreach (var seat in seats)
        {
            if (seat.Session == session)
            {
                return seat;
            }
        }

        return null;
    }

    /// <summary>
    /// Does nothing if the turn has ended or moved on, for example when the timer of turn 2 was
    /// queued behind the request that began turn 3. It only closes the turn; the next one waits for
    /// the master.
    /// </summary>
    private void TurnTimeUp(int timedTurn)
    {
        if (timedTurn != turn || turnCompleted || turnTimeEnded || battleOver)
        {
            return;
        }

        turnTimeEnded = true;
        turnTimer?.Dispose();
        turnTimer = null;
        var message = new TurnMessage(turn, turnStart, turnDuration, battleId);
        Broadcast(RoomEvents.TurnTimeEnded, message);
    }

    /// <summary>
    /// Leaving, dropping without a grace window and running out of it all end here. The seat comes
    /// out of the list first, so the broadcasts and the choice of a new master below no longer see
    /// it.
    /// </summary>
    private void RemoveSeat(Seat seat, string why)
    {
        seats.Remove(seat);
        seat.GraceTimer?.Dispose();
        directory.Unseated(seat.AccountId, this);
        if (seat.Session is { } session)
        {
            session.Room = null;
            session.Send(RoomEvents.LeftRoom, null);
        }

        LogSeatRemoved(log, seat.AccountId, Name, why);
        // One lost seat ends a running battle, however many players remain, and names the player
        // who left.
        if (turn >= 1 && !battleOver)
        {
            battleOver = true;
            turnTimer?.Dispose();
            turnTimer = null;
            FinishBattle(BattleOutcome.Abandoned, seat.AccountId);
        }

        if (seats.Count == 0)
        {
            removed = true;
            // The last player left during the wait for late scores. The timer is about to be
            // disposed, so the record is written now; if it already was, the call does nothing.
            if (battleOver && turn > questionCount)
            {
                FinishBattle(BattleOutcome.Completed, "");
            }

            turnTimer?.Dispose();
            directory.Removed(this);
            return;
        }

        Broadcast(RoomEvents.PlayerLeft, new ActorMessage(seat.Actor, false));
        if (masterActor == seat.Actor)
        {
            SwitchMaster();
        }

        PublishSummary();
    }

    private void SwitchMaster()
    {
        // A connected player is preferred, then a held seat. With no other seat the master stays
        // as it is.
        var next = seats.FirstOrDefault(s => !s.Inactive && s.Actor != masterActor) ?? seats.FirstOrDefault(s => s.Actor != masterActor);
        if (next is null)
        {
            return;
        }

        masterActor = next.Actor;
        Broadcast(RoomEvents.MasterSwitched, new ActorMessage(next.Actor, next.Inactive));
    }

    /// <summary>
    /// Reached from the late-score timer and from RemoveSeat; the flag makes the first caller's
    /// outcome the one that counts.
    /// </summary>
    private void FinishBattle(BattleOutcome outcome, string leaver)
    {
        if (recorded)
        {
            return;
        }

        recorded = true;
        // A player who has left has no seat to read, so the score is summed from the recorded
        // adds.
        int ScoreOf(string account) => seats.FirstOrDefault(s => s.AccountId == account)?.Score
            ?? scoreAdds.Where(a => a.AccountId == account).Sum(a => a.Amount);
        var record = new BattleRecord(
            battleId, Name, firstAccount, secondAccount, battleStartedAt, clock.NowUnixMilliseconds, outcome, leaver,
            [.. questionIds], ScoreOf(firstAccount), ScoreOf(secondAccount), [.. moves], [.. scoreAdds]);
        recorder.Record(record);
    }

    private bool ApplyChanges(Dictionary<string, string> target, IReadOnlyDictionary<string, string?> changes, Seat seat, string operation)
    {
        // Everything is checked before anything is changed, so a refused request leaves no part of
        // itself behind. Keys being removed still count: at a limit of 10 with 10 keys set,
        // removing one and adding a new one counts 11 and is refused.
        if (changes.Any(c => !ValidProperty(c.Key, c.Value, settings))
            || target.Keys.Union(changes.Where(c => c.Value is not null).Select(c => c.Key)).Count() > settings.MaxProperties)
        {
            Refuse(seat, operation, "the properties are too many or too long");
            return false;
        }

        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                target.Remove(key);
            }
            else
            {
                target[key] = value;
            }
        }

        return true;
    }

    /// <summary>
    /// Only the player who asked is told; a seat without a connection gets just the log line.
    /// </summary>
    private void Refuse(Seat seat, string operation, string reason)
    {
        LogRefusal(log, operation, seat.AccountId, Name, reason);
        seat.Session?.Send(RoomEvents.Refused, new RefusalMessage(operation, reason));
    }

    /// <summary>Sends one message to every seat but <paramref name="except"/>, serialised once for all of them.</summary>
    private void Broadcast(string method, object message, Seat? except = null)
    {
        // Counted first because the shared form pays off only from two recipients on; a single one
        // gets the message directly.
        var recipients = 0;
        foreach (var seat in seats)
        {
            if (seat != except && seat.Session is not null)
            {
                recipients++;
            }
        }

        if (recipients == 0)
        {
            return;
        }

        if (recipients == 1)
        {
            foreach (var seat in seats)
            {
                if (seat != except && seat.Session is { } only)
                {
                    only.Send(method, message);
                }
            }

            return;
        }

        var shared = RoomSession.Shared(method, message);
        foreach (var seat in seats)
        {
            if (seat != except && seat.Session is { } session)
            {
                session.Send(shared);
            }
        }
    }

    /// <summary>Sends each seat but <paramref name="except"/> a message made for it.</summary>
    private void Broadcast(string method, Func<Seat, object> message, Seat? except = null)
    {
        // For messages that differ by reader, such as PlayerEntered, where the account id may be
        // hidden.
        foreach (var seat in seats)
        {
            if (seat != except && seat.Session is { } session)
            {
                session.Send(method, message(seat));
            }
        }
    }

    private void PublishSummary()
    {
        // Publishing after the directory was told of the removal would hand it a summary of a room
        // that is gone.
        if (removed)
        {
            return;
        }

        var lobby = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in lobbyKeys)
        {
            // A lobby key with no property set is left out, not sent empty.
            if (properties.TryGetValue(key, out var value))
            {
                lobby[key] = value;
            }
        }

        directory.Publish(this, new RoomSummary(Name, isOpen, isVisible, seats.Count, maxPlayers, lobby));
    }

    /// <summary>
    /// Others see an empty account id unless the room publishes ids; players see their own. The
    /// properties are copied, so later changes to the seat do not alter the message.
    /// </summary>
    private PlayerSnapshot PlayerOf(Seat seat, Seat recipient) => new(
        seat.Actor, publishUserId || seat == recipient ? seat.AccountId : "", seat.NickName, seat.Inactive, new Dictionary<string, string>(seat.Properties));

    /// <summary>
    /// Gives a joining or returning client the whole room, including who has moved in the current
    /// turn. Before the first turn the duration is sent as 0, and the check for turn above 0 keeps
    /// seats with MoveTurn 0 from being listed as having moved in turn 0.
    /// </summary>
    private RoomSnapshot Snapshot(Seat recipient, bool created, bool rejoined) => new(
        Name, isOpen, isVisible, maxPlayers, masterActor, recipient.Actor,
        [.. seats.Select(s => PlayerOf(s, recipient))],
        new Dictionary<string, string>(properties), lobbyKeys,
        new TurnSnapshot(turn, turnStart, turn == 0 ? 0 : turnDuration, battleId,
            [.. seats.Where(s => s.MoveTurn == turn && turn > 0).Select(s => s.Actor)], turnTimeEnded || battleOver),
        created, rejoined);

    [LoggerMessage(EventId = 40, Level = LogLevel.Debug, Message = "Refused {Operation} of {Account} in room {Room}: {Reason}")]
    private static partial void LogRefusal(ILogger logger, string operation, string account, string room, string reason);

    [LoggerMessage(EventId = 41, Level = LogLevel.Debug, Message = "Battle {BattleId} began in room {Room}")]
    private static partial void LogBattleStarted(ILogger logger, string battleId, string room);

    [LoggerMessage(EventId = 42, Level = LogLevel.Debug, Message = "{Account} left room {Room}: {Why}")]
    private static partial void LogSeatRemoved(ILogger logger, string account, string room, string why);

    [LoggerMessage(EventId = 43, Level = LogLevel.Error, Message = "A request of room {Room} failed")]
    private static partial void LogRoomFault(ILogger logger, Exception exception, string room);

    /// <summary>
    /// The actor number, account and nickname stay for the seat's life, while the session changes
    /// with each rejoin.
    /// </summary>
    private sealed class Seat
    {
        public int Actor { get; init; }

        public string AccountId { get; init; } = "";

        public string NickName { get; init; } = "";

        /// <summary>
        /// Null while the player is disconnected; sends skip such a seat.
        /// </summary>
        public RoomSession? Session { get; set; }

        public bool Inactive { get; set; }

        public int DropGeneration { get; set; }

        public ITimer? GraceTimer { get; set; }

        /// <summary>
        /// Starts with a score of "0", so clients can read one before the first add.
        /// </summary>
        public Dictionary<string, string> Properties { get; } = new(StringComparer.Ordinal) { [ScoreKey] = "0" };

        public int Score { get; set; }

        /// <summary>
        /// The turn of the latest accepted move, 0 before the first. It is compared with the room's
        /// turn, so nothing has to be cleared when a new turn begins.
        /// </summary>
        public int MoveTurn { get; set; }

        /// <summary>
        /// The seconds left as accepted by SendMove, not as claimed; they set the limit for
        /// AddScore.
        /// </summary>
        public double MoveSeconds { get; set; }

        /// <summary>
        /// Says which turn AddedThisTurn belongs to; for another turn that count is taken as zero.
        /// </summary>
        public int AddTurn { get; set; }

        public int AddedThisTurn { get; set; }

        public static Seat For(RoomSession session, int actor) =>
            new() { Actor = actor, AccountId = session.AccountId, NickName = session.NickName, Session = session };
    }
}
