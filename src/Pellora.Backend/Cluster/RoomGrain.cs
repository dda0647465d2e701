using Microsoft.AspNetCore.SignalR;
using Orleans.Placement;
using Pellora.Backend.Rooms;
using StackExchange.Redis;

namespace Pellora.Backend.Cluster;

/// <summary>
/// A room of the cluster: the node's own single-threaded room, placed on its creator's node, with a stand-in
/// session for each player that writes to the player's connection wherever it is held. Every change of the room
/// is kept in the shared Redis, so when its node dies the first call afterwards activates the grain on another
/// node and picks the room up from there, its seats held for the players to come back.
/// </summary>
[PreferLocalPlacement]
[CollectionAgeLimit(Minutes = 2)]
public sealed partial class RoomGrain(
    RoomDirectory directory, RoomSettings settings, RoomClock clock, IHubContext<RoomHub> hub, ClusterSignals signals, ClusterSettings cluster,
    IConnectionMultiplexer redis, ClusterConnections connections, ILogger<RoomGrain> log)
    : Grain, IRoomGrain
{
    private const int Seated = -1;

    // One stand-in per connection, kept while the room may still write to it.
    private readonly Dictionary<string, RoomSession> standIns = new(StringComparer.Ordinal);

    private RedisRoomKeeper? keeper;

    private string Name => this.GetPrimaryKeyString();

    /// <summary>
    /// A room waiting in the lobby may go minutes without a request: while it exists the grain stays, and once
    /// it is gone the idle grain is collected. Deactivating at once instead would turn away the requests
    /// already queued behind the one that found the room gone (a create racing a late join).
    /// </summary>
    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(() =>
        {
            if (directory.Find(Name) is not null)
            {
                DelayDeactivation(TimeSpan.FromMinutes(3));
                keeper?.Touch();
            }

            return Task.CompletedTask;
        }, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));

        switch (directory.Find(Name))
        {
            case LocalRoom here:
                // An earlier activation on this node let the room go on without it: the lists are written afresh,
                // since what the room did meanwhile was not kept.
                var key = RedisRoomKeeper.KeyOf(cluster, Name);
                redis.GetDatabase().KeyDelete([key.Append(":moves"), key.Append(":adds")], CommandFlags.FireAndForget);
                Keep(here);
                break;
            case null:
                await PickUpAsync();
                break;
        }

        await base.OnActivateAsync(cancellationToken);
    }

    /// <summary>The room stops writing its copy: an activation elsewhere may pick it up from what is kept.</summary>
    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (directory.Find(Name) is LocalRoom room)
        {
            room.KeepWith(null);
        }

        return base.OnDeactivateAsync(reason, cancellationToken);
    }

    public Task Wake() => Task.CompletedTask;

    public Task<int> Create(RoomOptionsTicket options, RoomTicket creator)
    {
        if (directory.Find(Name) is not null)
        {
            return Task.FromResult((int)JoinFailure.NameTaken);
        }

        var (room, failure) = directory.Create(Name, options.ToRequest(), StandIn(creator));
        if (room is null)
        {
            standIns.Remove(creator.ConnectionId);
            return Task.FromResult((int)(failure ?? JoinFailure.NotReady));
        }

        if (room is LocalRoom local)
        {
            Keep(local);
        }

        signals.Seated(creator.AccountId, Name);
        return Task.FromResult(Seated);
    }

    public async Task<int> Join(RoomTicket player)
    {
        if (Room() is not { } room)
        {
            return (int)JoinFailure.RoomNotFound;
        }

        var failure = await room.JoinAsync(StandIn(player));
        if (failure is { } reason)
        {
            standIns.Remove(player.ConnectionId);
            return (int)reason;
        }

        signals.Seated(player.AccountId, Name);
        return Seated;
    }

    public async Task Leave(RoomTicket player)
    {
        if (Room() is { } room && await KnownAsync(room, player) is { } session)
        {
            standIns.Remove(player.ConnectionId);
            await room.LeaveAsync(session);
        }
    }

    public async Task Drop(RoomTicket player)
    {
        if (Room() is { } room && await KnownAsync(room, player) is { } session)
        {
            standIns.Remove(player.ConnectionId);
            room.Drop(session);
            session.Ended();
        }
    }

    public async Task<bool> Rejoin(RoomTicket player)
    {
        if (Room() is not { } room)
        {
            signals.SeatGone(player.AccountId, Name);
            return false;
        }

        if (!await room.RejoinAsync(await KnownAsync(room, player) ?? StandIn(player)))
        {
            standIns.Remove(player.ConnectionId);
            signals.SeatGone(player.AccountId, Name);
            return false;
        }

        // The stand-ins of the account's older connections were replaced by the room.
        foreach (var old in standIns.Where(s => s.Value.AccountId == player.AccountId && s.Key != player.ConnectionId).Select(s => s.Key).ToList())
        {
            standIns.Remove(old);
        }

        if (room is LocalRoom { Restored: true } local)
        {
            local.TakeOverIfMasterAway(player.AccountId);
        }

        signals.Seated(player.AccountId, Name);
        return true;
    }

    public Task SetRoomProperties(RoomTicket player, Dictionary<string, string?> properties) =>
        With(player, (room, session) => room.SetRoomProperties(session, properties));

    public Task SetPlayerProperties(RoomTicket player, Dictionary<string, string?> properties) =>
        With(player, (room, session) => room.SetPlayerProperties(session, properties));

    public Task AddScore(RoomTicket player, int amount) => With(player, (room, session) => room.AddScore(session, amount));

    public Task ResetScore(RoomTicket player) => With(player, (room, session) => room.ResetScore(session));

    public Task Call(RoomTicket player, string method, string[] arguments) => With(player, (room, session) => room.Call(session, method, arguments));

    public Task BeginTurn(RoomTicket player, double durationSeconds) => With(player, (room, session) => room.BeginTurn(session, durationSeconds));

    public Task SendMove(RoomTicket player, int turn, string move, bool finalMove) =>
        With(player, (room, session) => room.SendMove(session, turn, move, finalMove));

    public async Task<bool> Holds(RoomTicket player)
    {
        if (Room() is not { } room)
        {
            // The room is gone with its node and nothing of it was kept (or it let the player go unseen).
            Release(player);
            return false;
        }

        if (await KnownAsync(room, player) is not null)
        {
            return true;
        }

        // Picked up here after its node died: the player's connection, still open on its own node, takes its seat
        // back and is told the room's state as it stands.
        if (await Rejoin(player))
        {
            return true;
        }

        Release(player);
        return false;
    }

    private void Release(RoomTicket player)
    {
        hub.Clients.Client(player.ConnectionId).SendAsync(RoomEvents.LeftRoom, null);
        signals.Released(player, Name);
    }

    /// <summary>Picks the room up from its kept copy, if the cluster kept one: its node is gone.</summary>
    private async Task PickUpAsync()
    {
        var database = redis.GetDatabase();
        KeptRoom? kept;
        try
        {
            kept = await RedisRoomKeeper.ReadAsync(database, cluster, Name);
        }
        catch (Exception exception) when (exception is RedisException or TimeoutException or System.Text.Json.JsonException)
        {
            LogPickUpFailed(log, Name, exception);
            return;
        }

        if (kept is null || kept.State.Name != Name)
        {
            return;
        }

        var room = directory.Restore(kept.State);
        Keep(room, kept.State.Moves.Count, kept.State.ScoreAdds.Count);
        if (kept.Node != cluster.NodeName)
        {
            database.SetRemove(RedisRoomKeeper.RoomsOf(cluster, kept.Node), Name, CommandFlags.FireAndForget);
        }

        LogPickedUp(log, Name, kept.Node, kept.State.Seats.Count, kept.State.Turn);
    }

    /// <summary>Has the room's changes kept from now on; the moves and adds already kept are not written again.</summary>
    private void Keep(LocalRoom room, int movesKept = 0, int addsKept = 0)
    {
        keeper = new RedisRoomKeeper(redis.GetDatabase(), cluster, Name, movesKept, addsKept);
        room.KeepWith(keeper);
    }

    private IRoom? Room()
    {
        var room = directory.Find(Name);
        if (room is null)
        {
            standIns.Clear();
        }

        return room;
    }

    private async Task With(RoomTicket player, Action<IRoom, RoomSession> action)
    {
        if (Room() is { } room && await KnownAsync(room, player) is { } session)
        {
            // The player's node measures the round trip; the room grants the move tolerance from it.
            if (player.MoveToleranceSeconds > 0)
            {
                session.AddRoundTrip(player.MoveToleranceSeconds);
            }

            action(room, session);
        }
    }

    /// <summary>
    /// The connection's session in the room: this activation's own, or the one an earlier activation on this node
    /// made (the room keeps it; a second session for one connection would read to the room as a newer connection
    /// replacing the older, and close it).
    /// </summary>
    private async ValueTask<RoomSession?> KnownAsync(IRoom room, RoomTicket player)
    {
        if (standIns.TryGetValue(player.ConnectionId, out var session))
        {
            return session;
        }

        if (room is LocalRoom local && await local.SeatedSessionAsync(player.AccountId, player.ConnectionId) is { } seated)
        {
            standIns[player.ConnectionId] = seated;
            return seated;
        }

        return null;
    }

    private RoomSession StandIn(RoomTicket player)
    {
        if (standIns.TryGetValue(player.ConnectionId, out var known))
        {
            return known;
        }

        var session = new RoomSession(
            new RemoteCallerContext(player.ConnectionId, player.AccountId, () => connections.Cut(player.Node, player.ConnectionId)),
            new RemoteClientProxy(hub.Clients.Client(player.ConnectionId), player, Name, signals),
            player.AccountId, player.NickName, settings, clock.Time);
        standIns[player.ConnectionId] = session;
        return session;
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {Room} of node {Node} picked up here: {Seats} seats held, turn {Turn}")]
    private static partial void LogPickedUp(ILogger logger, string room, string node, int seats, int turn);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The kept copy of room {Room} could not be read")]
    private static partial void LogPickUpFailed(ILogger logger, string room, Exception exception);
}
