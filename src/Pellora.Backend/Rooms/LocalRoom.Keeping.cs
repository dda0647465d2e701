namespace Pellora.Backend.Rooms;

/// <summary>
/// A room whose state is kept elsewhere as it changes, and a room picked up again from such a copy: every seat
/// held for the rejoin window as if all its players had dropped at once, and the turn clock going on from where
/// the copy left it, on this process's clock.
/// </summary>
public sealed partial class LocalRoom
{
    private IRoomKeeper? keeper;
    private bool gone;

    /// <summary>Picks up a room from its kept state; <see cref="Resume"/> starts its clocks once it can be found.</summary>
    internal LocalRoom(RoomState state, RoomDirectory directory, RoomSettings settings, RoomClock clock, BattleRecorder recorder, ILogger log)
    {
        Name = state.Name;
        this.directory = directory;
        this.settings = settings;
        this.clock = clock;
        this.recorder = recorder;
        this.log = log;
        maxPlayers = state.MaxPlayers;
        isOpen = state.IsOpen;
        isVisible = state.IsVisible;
        publishUserId = state.PublishUserId;
        foreach (var (key, value) in state.Properties)
        {
            properties[key] = value;
        }

        lobbyKeys = [.. state.LobbyKeys];
        nextActor = state.NextActor;
        masterActor = state.MasterActor;
        foreach (var kept in state.Seats)
        {
            var seat = new Seat { Actor = kept.Actor, AccountId = kept.AccountId, NickName = kept.NickName, Inactive = true };
            foreach (var (key, value) in kept.Properties)
            {
                seat.Properties[key] = value;
            }

            seat.Score = kept.Score;
            seat.MoveTurn = kept.MoveTurn;
            seat.MoveSeconds = kept.MoveSeconds;
            seat.AddTurn = kept.AddTurn;
            seat.AddedThisTurn = kept.AddedThisTurn;
            seats.Add(seat);
        }

        turn = state.Turn;
        turnStart = state.TurnStart;
        turnDuration = state.TurnDuration;
        turnCompleted = state.TurnCompleted;
        turnTimeEnded = state.TurnTimeEnded;
        battleId = state.BattleId;
        battleStartedAt = state.BattleStartedAt;
        battleOver = state.BattleOver;
        recorded = state.Recorded;
        questionCount = state.QuestionCount;
        questionIds = [.. state.QuestionIds];
        moves.AddRange(state.Moves);
        scoreAdds.AddRange(state.ScoreAdds);
        firstAccount = state.FirstAccount;
        secondAccount = state.SecondAccount;
        Restored = true;
        RestoredFrom = state.SavedAt;
    }

    /// <summary>True for a room picked up from a kept copy.</summary>
    internal bool Restored { get; }

    private double RestoredFrom { get; }

    /// <summary>From now on every change of the room is handed to <paramref name="roomKeeper"/> (null: to nobody).</summary>
    internal void KeepWith(IRoomKeeper? roomKeeper)
    {
        Volatile.Write(ref keeper, roomKeeper);
        if (roomKeeper is not null)
        {
            // The state as it stands now, without waiting for the next request.
            Post(static () => { });
        }
    }

    /// <summary>
    /// Starts a picked-up room's clocks: each seat's rejoin window from now, a running turn with the time it had
    /// left when the copy was made (the time the room was down is not charged to the players), and the record
    /// of a finished battle that had not been written.
    /// </summary>
    internal void Resume() => Post(() =>
    {
        var now = clock.NowMilliseconds;
        foreach (var seat in seats)
        {
            var generation = ++seat.DropGeneration;
            seat.GraceTimer = clock.Time.CreateTimer(
                _ => Post(() =>
                {
                    if (seat.Inactive && seat.DropGeneration == generation && seats.Contains(seat))
                    {
                        RemoveSeat(seat, "did not come back in time");
                    }
                }),
                null, TimeSpan.FromSeconds(Math.Max(0.001, settings.RejoinGraceSeconds)), Timeout.InfiniteTimeSpan);
        }

        if (turn >= 1 && !battleOver && !turnCompleted && !turnTimeEnded)
        {
            var left = Math.Max(0, turnStart + (turnDuration * 1000) - RestoredFrom);
            turnStart = now - ((turnDuration * 1000) - left);
            var thisTurn = turn;
            turnTimer = clock.Time.CreateTimer(_ => Post(() => TurnTimeUp(thisTurn)), null, TimeSpan.FromMilliseconds(Math.Max(1, left)), Timeout.InfiniteTimeSpan);
        }
        else if (battleOver && turn > questionCount && !recorded)
        {
            turnTimer = clock.Time.CreateTimer(_ => Post(() => FinishBattle(Store.BattleOutcome.Completed, "")), null,
                TimeSpan.FromSeconds(settings.LateScoreSeconds), Timeout.InfiniteTimeSpan);
        }

        PublishSummary();
    });

    /// <summary>
    /// A player is back in a picked-up room whose master is not: the player takes over, as when a master's
    /// connection drops in a running room.
    /// </summary>
    internal void TakeOverIfMasterAway(string accountId) => Post(() =>
    {
        var master = seats.FirstOrDefault(s => s.Actor == masterActor);
        var back = seats.FirstOrDefault(s => s.AccountId == accountId);
        if (back is { Inactive: false } && back != master && (master is null || master.Inactive))
        {
            masterActor = back.Actor;
            Broadcast(RoomEvents.MasterSwitched, _ => new Wire.ActorMessage(back.Actor, false));
        }
    });

    /// <summary>
    /// The session seated for the account when it is of the named connection, else null: whoever holds the
    /// room's sessions for it (a grain activated again) finds them here instead of making a second one.
    /// </summary>
    internal Task<RoomSession?> SeatedSessionAsync(string accountId, string connectionId) => Ask(() =>
        seats.FirstOrDefault(s => s.AccountId == accountId)?.Session is { } session && session.ConnectionId == connectionId ? session : null);

    /// <summary>
    /// Hands the state to the keeper after a run of requests (on the room's thread, so nothing moves under it).
    /// The moves and score adds are the room's own lists, not copies: they only grow, and a keeper writes what
    /// is new in them during the call.
    /// </summary>
    private void AfterBatch()
    {
        if (Volatile.Read(ref keeper) is not { } roomKeeper || gone)
        {
            return;
        }

        try
        {
            if (removed)
            {
                gone = true;
                roomKeeper.Gone();
                return;
            }

            roomKeeper.Keep(Capture());
        }
        catch (Exception exception)
        {
            LogRoomFault(log, exception, Name);
        }
    }

    private RoomState Capture() => new(
        Name, clock.NowMilliseconds, maxPlayers, isOpen, isVisible, publishUserId, new Dictionary<string, string>(properties, StringComparer.Ordinal),
        [.. lobbyKeys], nextActor, masterActor,
        [.. seats.Select(s => new RoomState.SeatState(
            s.Actor, s.AccountId, s.NickName, new Dictionary<string, string>(s.Properties, StringComparer.Ordinal), s.Score, s.MoveTurn, s.MoveSeconds,
            s.AddTurn, s.AddedThisTurn))],
        turn, turnStart, turnDuration, turnCompleted, turnTimeEnded, battleId, battleStartedAt, battleOver, recorded, questionCount,
        [.. questionIds], moves, scoreAdds, firstAccount, secondAccount);
}
