using Microsoft.AspNetCore.SignalR;
using Orleans.Placement;
using Pellora.Backend.Rooms;

namespace Pellora.Backend.Cluster;

/// <summary>
/// A room of the cluster: the node's own single-threaded room, placed on its creator's node, with a stand-in
/// session for each player that writes to the player's connection wherever it is held. The room keeps no state
/// outside its node's memory, so when the node dies the room is gone with it; the first call afterwards
/// activates an empty grain elsewhere, which answers as a room that no longer exists.
/// </summary>
[PreferLocalPlacement]
[CollectionAgeLimit(Minutes = 2)]
public sealed class RoomGrain(RoomDirectory directory, RoomSettings settings, RoomClock clock, IHubContext<RoomHub> hub, ClusterSignals signals)
    : Grain, IRoomGrain
{
    private const int Seated = -1;

    // One stand-in per connection, kept while the room may still write to it.
    private readonly Dictionary<string, RoomSession> standIns = new(StringComparer.Ordinal);

    private string Name => this.GetPrimaryKeyString();

    /// <summary>
    /// A room waiting in the lobby may go minutes without a request: while it exists the grain stays, and once
    /// it is gone the idle grain is collected. Deactivating at once instead would turn away the requests
    /// already queued behind the one that found the room gone (a create racing a late join).
    /// </summary>
    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(() =>
        {
            if (directory.Find(Name) is not null)
            {
                DelayDeactivation(TimeSpan.FromMinutes(3));
            }

            return Task.CompletedTask;
        }, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));
        return base.OnActivateAsync(cancellationToken);
    }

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
        if (Room() is { } room && standIns.Remove(player.ConnectionId, out var session))
        {
            await room.LeaveAsync(session);
        }
    }

    public Task Drop(RoomTicket player)
    {
        if (Room() is { } room && standIns.Remove(player.ConnectionId, out var session))
        {
            room.Drop(session);
            session.Ended();
        }

        return Task.CompletedTask;
    }

    public async Task<bool> Rejoin(RoomTicket player)
    {
        if (Room() is not { } room)
        {
            signals.SeatGone(player.AccountId, Name);
            return false;
        }

        if (!await room.RejoinAsync(StandIn(player)))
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

    public Task<bool> Holds(RoomTicket player)
    {
        var holds = Room() is not null && standIns.ContainsKey(player.ConnectionId);
        if (!holds)
        {
            // The room went down with its node (or let the player go unseen): the player is free again.
            hub.Clients.Client(player.ConnectionId).SendAsync(RoomEvents.LeftRoom, null);
            signals.Released(player, Name);
        }

        return Task.FromResult(holds);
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

    private Task With(RoomTicket player, Action<IRoom, RoomSession> action)
    {
        if (Room() is { } room && standIns.TryGetValue(player.ConnectionId, out var session))
        {
            // The player's node measures the round trip; the room grants the move tolerance from it.
            if (player.MoveToleranceSeconds > 0)
            {
                session.AddRoundTrip(player.MoveToleranceSeconds);
            }

            action(room, session);
        }

        return Task.CompletedTask;
    }

    private RoomSession StandIn(RoomTicket player)
    {
        if (standIns.TryGetValue(player.ConnectionId, out var known))
        {
            return known;
        }

        var session = new RoomSession(
            new RemoteCallerContext(player.ConnectionId, player.AccountId),
            new RemoteClientProxy(hub.Clients.Client(player.ConnectionId), player, Name, signals),
            player.AccountId, player.NickName, settings, clock.Time);
        standIns[player.ConnectionId] = session;
        return session;
    }
}
