using Pellora.Backend.Rooms;

namespace Pellora.Backend.Cluster;

/// <summary>
/// A room of the cluster as one connection's hub sees it: each request goes to the room's grain, wherever it
/// lives, one after the other in the order the client sent them (a move never overtakes the turn it belongs to).
/// </summary>
public sealed partial class ClusterRoom(string name, IRoomGrain grain, string node, ILogger log) : IRoom
{
    private readonly object gate = new();
    private Task tail = Task.CompletedTask;

    public string Name => name;

    public async Task<JoinFailure?> JoinAsync(RoomSession session)
    {
        int code;
        try
        {
            code = await grain.Join(Ticket(session));
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            // The player hears that the join failed (and may try again) instead of waiting on an answer that never comes.
            LogCallFailed(log, name, exception);
            return JoinFailure.NotReady;
        }

        if (code < 0)
        {
            session.Room = this;
            return null;
        }

        return (JoinFailure)code;
    }

    /// <summary>
    /// Seats the creator at once and has the grain make the room behind it, ahead of any later request of the
    /// creator's; a room that cannot be made is told to the creator as the hub tells any failed create.
    /// </summary>
    internal void Create(RoomOptionsTicket options, RoomSession creator)
    {
        var ticket = Ticket(creator);
        creator.Room = this;
        _ = Enqueue(async () =>
        {
            var code = await grain.Create(options, ticket);
            if (code >= 0)
            {
                Refused(creator, (JoinFailure)code);
            }
        }, onFailure: () => Refused(creator, JoinFailure.NotReady));
    }

    private void Refused(RoomSession creator, JoinFailure failure)
    {
        if (creator.Room == this)
        {
            creator.Room = null;
        }

        creator.Send(RoomEvents.JoinFailed, new Rooms.Wire.FailureMessage(
            "create", (int)failure, failure == JoinFailure.NameTaken ? "a room of that name exists" : "no room can be made now"));
    }

    public async Task LeaveAsync(RoomSession session)
    {
        var ticket = Ticket(session);
        await Enqueue(() => grain.Leave(ticket));
        if (session.Room == this)
        {
            session.Room = null;
        }
    }

    public void Drop(RoomSession session)
    {
        var ticket = Ticket(session);
        if (session.Room == this)
        {
            session.Room = null;
        }

        _ = Enqueue(() => grain.Drop(ticket));
    }

    /// <summary>
    /// Until the cluster has declared a dead node dead, its rooms answer nobody: a player whose room was there and
    /// who is back through another node asks again until the room, picked up elsewhere, answers (or the wait is
    /// longer than any seat is held).
    /// </summary>
    public async Task<bool> RejoinAsync(RoomSession session)
    {
        var deadline = DateTimeOffset.UtcNow + RetryWindow(session);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                var rejoined = await grain.Rejoin(Ticket(session));
                if (rejoined)
                {
                    session.Room = this;
                }

                return rejoined;
            }
            catch (Exception exception) when (exception is not OperationCanceledException)
            {
                if (DateTimeOffset.UtcNow >= deadline || session.IsClosing)
                {
                    LogCallFailed(log, name, exception);
                    return false;
                }

                LogRetrying(log, name, attempt, exception.GetType().Name);
                await Task.Delay(RetryPause);
            }
        }
    }

    public void SetRoomProperties(RoomSession session, IReadOnlyDictionary<string, string?> properties)
    {
        var (ticket, copy) = (Ticket(session), new Dictionary<string, string?>(properties, StringComparer.Ordinal));
        _ = Enqueue(() => grain.SetRoomProperties(ticket, copy));
    }

    public void SetPlayerProperties(RoomSession session, IReadOnlyDictionary<string, string?> properties)
    {
        var (ticket, copy) = (Ticket(session), new Dictionary<string, string?>(properties, StringComparer.Ordinal));
        _ = Enqueue(() => grain.SetPlayerProperties(ticket, copy));
    }

    public void AddScore(RoomSession session, int amount)
    {
        var ticket = Ticket(session);
        _ = Enqueue(() => grain.AddScore(ticket, amount));
    }

    public void ResetScore(RoomSession session)
    {
        var ticket = Ticket(session);
        _ = Enqueue(() => grain.ResetScore(ticket));
    }

    public void Call(RoomSession session, string method, IReadOnlyList<string> arguments)
    {
        var (ticket, copy) = (Ticket(session), arguments.ToArray());
        _ = Enqueue(() => grain.Call(ticket, method, copy));
    }

    public void BeginTurn(RoomSession session, double durationSeconds)
    {
        var ticket = Ticket(session);
        _ = Enqueue(() => grain.BeginTurn(ticket, durationSeconds));
    }

    public void SendMove(RoomSession session, int turn, string move, bool finalMove)
    {
        var ticket = Ticket(session);
        _ = Enqueue(() => grain.SendMove(ticket, turn, move, finalMove));
    }

    /// <summary>Asks the room whether it still seats the session; frees the session when it does not.</summary>
    internal async Task CheckAsync(RoomSession session)
    {
        var deadline = DateTimeOffset.UtcNow + RetryWindow(session);
        while (true)
        {
            try
            {
                if (!await grain.Holds(Ticket(session)) && session.Room == this)
                {
                    session.Room = null;
                }

                return;
            }
            catch (Exception exception) when (exception is not OperationCanceledException)
            {
                if (DateTimeOffset.UtcNow >= deadline)
                {
                    LogCallFailed(log, name, exception);
                    return;
                }

                await Task.Delay(RetryPause);
            }
        }
    }

    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(500);

    private static TimeSpan RetryWindow(RoomSession session) => TimeSpan.FromSeconds(Math.Max(5, session.Settings.RejoinGraceSeconds));

    private RoomTicket Ticket(RoomSession session) =>
        new(session.ConnectionId, session.AccountId, session.NickName, node, session.MoveToleranceSeconds);

    /// <summary>Chains the call after the previous one of this connection; a failed call is logged, not thrown.</summary>
    private Task Enqueue(Func<Task> call, Action? onFailure = null)
    {
        lock (gate)
        {
            tail = tail.ContinueWith(async _ =>
            {
                try
                {
                    await call();
                }
                catch (Exception exception)
                {
                    LogCallFailed(log, name, exception);
                    onFailure?.Invoke();
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            return tail;
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Room} did not answer (attempt {Attempt}, {Error}): asked again")]
    private static partial void LogRetrying(ILogger logger, string room, int attempt, string error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A request to room {Room} did not reach it")]
    private static partial void LogCallFailed(ILogger logger, string room, Exception exception);
}
