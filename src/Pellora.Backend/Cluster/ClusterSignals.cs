using System.Collections.Concurrent;
using System.Text.Json;
using Pellora.Backend.Rooms;
using Pellora.Backend.Rooms.Wire;
using StackExchange.Redis;

namespace Pellora.Backend.Cluster;

/// <summary>
/// What the nodes of a cluster tell each other through the shared Redis besides the rooms' own traffic: which
/// room holds each account's seat (so a player who reconnects to any node finds it), the players a room has let
/// go (their node frees the connection), and each node's lobby list (so the lobby and random joins see every room).
/// </summary>
public sealed partial class ClusterSignals(
    IConnectionMultiplexer redis, ClusterSettings cluster, RoomSettings settings, RoomDirectory local, RoomSessions sessions, IServiceProvider services,
    ILogger<ClusterSignals> log)
    : BackgroundService
{
    private static readonly TimeSpan ListFresh = TimeSpan.FromSeconds(5);

    private readonly string seatsKey = cluster.ClusterId + ":seats";
    private readonly ConcurrentDictionary<string, string> seats = new(StringComparer.Ordinal);
    private readonly string lobbyKey = cluster.ClusterId + ":lobby";
    private volatile IReadOnlyList<RoomSummary> merged = [];

    /// <summary>Every node's listed rooms as last read, this node's own as they stand now.</summary>
    public IReadOnlyList<RoomSummary> Lobby
    {
        get
        {
            var own = local.List();
            var ownNames = own.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
            return [.. own.Concat(merged.Where(s => !ownNames.Contains(s.Name)))];
        }
    }

    /// <summary>The lobby's list over the whole cluster: rooms with a free seat first, at most the configured number.</summary>
    public IReadOnlyList<RoomSummary> LobbyList() =>
        [.. Lobby.OrderBy(s => s.IsOpen && s.PlayerCount < s.MaxPlayers ? 0 : 1).Take(settings.MaxListedRooms)];

    /// <summary>The room holding the account's seat, as the cluster last recorded it.</summary>
    /// <summary>
    /// The room holding the account's seat, as the cluster last recorded it. Every node keeps the whole record in
    /// memory (kept in Redis, changes told to all), so a connecting client waits on nothing.
    /// </summary>
    public string? SeatOf(string accountId) => seats.TryGetValue(accountId, out var room) ? room : null;

    internal void Seated(string accountId, string room)
    {
        seats[accountId] = room;
        Forget(redis.GetDatabase().HashSetAsync(seatsKey, accountId, room), "seat");
        Forget(redis.GetSubscriber().PublishAsync(SeatsChannel, "S\n" + accountId + "\n" + room), "seat");
    }

    /// <summary>Forgets the account's seat in that room (not one it has taken in another room since).</summary>
    internal void SeatGone(string accountId, string room)
    {
        seats.TryRemove(new KeyValuePair<string, string>(accountId, room));
        var clear = redis.GetDatabase().CreateTransaction();
        clear.AddCondition(Condition.HashEqual(seatsKey, accountId, room));
        _ = clear.HashDeleteAsync(seatsKey, accountId);
        Forget(clear.ExecuteAsync(), "release");
        Forget(redis.GetSubscriber().PublishAsync(SeatsChannel, "R\n" + accountId + "\n" + room), "release");
    }

    internal void Released(RoomTicket player, string room)
    {
        SeatGone(player.AccountId, room);
        Forget(redis.GetSubscriber().PublishAsync(ReleasedChannel(player.Node), player.AccountId + "\n" + player.ConnectionId + "\n" + room), "release");
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await redis.GetSubscriber().SubscribeAsync(ReleasedChannel(cluster.NodeName), (_, message) => OnReleased(message.ToString()));
        await redis.GetSubscriber().SubscribeAsync(SeatsChannel, (_, message) => OnSeatChange(message.ToString()));
        // Subscribed first, so no change falls between the load and the feed; a change already told wins over the load.
        foreach (var entry in await redis.GetDatabase().HashGetAllAsync(seatsKey))
        {
            seats.TryAdd(entry.Name.ToString(), entry.Value.ToString());
        }

        var watch = WatchMembersAsync(stoppingToken);
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Math.Max(250, settings.LobbyPushMilliseconds * 2)));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await ExchangeListsAsync();
                }
                catch (Exception exception) when (exception is RedisException or TimeoutException)
                {
                    LogExchangeFailed(log, exception);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }

        await watch;
    }

    /// <summary>
    /// When a node is declared dead, every connection of this node seated in a room of the cluster asks its room
    /// whether it still holds it: a room that died with the node answers no, and its player is let go at once
    /// instead of waiting on a room that will never speak again.
    /// </summary>
    private async Task WatchMembersAsync(CancellationToken stoppingToken)
    {
        var membership = services.GetRequiredService<IClusterMembershipService>();
        var grains = services.GetRequiredService<IGrainFactory>();
        var dead = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                var newlyDead = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead && dead.Add(m.SiloAddress)).ToList();
                if (newlyDead.Count == 0)
                {
                    continue;
                }

                LogNodeDead(log, string.Join(", ", newlyDead.Select(m => m.Name)));
                var checks = sessions.All().Where(s => s.Room is ClusterRoom).Select(s => ((ClusterRoom)s.Room!).CheckAsync(s)).ToList();

                // The rooms of the dead node none of whose players is here are picked up too, by one node (the first
                // active one by name), so that a battle nobody comes back to ends as an abandoned one.
                var first = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Active).Select(m => m.Name).Order(StringComparer.Ordinal).FirstOrDefault();
                if (first == cluster.NodeName)
                {
                    checks.AddRange(newlyDead.Select(m => WakeRoomsOfAsync(m.Name, grains)));
                }

                await Task.WhenAll(checks);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task WakeRoomsOfAsync(string node, IGrainFactory grains)
    {
        try
        {
            var names = await redis.GetDatabase().SetMembersAsync(RedisRoomKeeper.RoomsOf(cluster, node));
            foreach (var chunk in names.Chunk(64))
            {
                await Task.WhenAll(chunk.Select(async name =>
                {
                    try
                    {
                        await grains.GetGrain<IRoomGrain>(name.ToString()).Wake();
                    }
                    catch (Exception exception) when (exception is not OperationCanceledException)
                    {
                        LogWakeFailed(log, name.ToString(), exception);
                    }
                }));
            }
        }
        catch (Exception exception) when (exception is RedisException or TimeoutException)
        {
            LogWakeFailed(log, node, exception);
        }
    }

    private async Task ExchangeListsAsync()
    {
        var database = redis.GetDatabase();
        var entry = new NodeList(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), [.. local.List()]);
        await database.HashSetAsync(lobbyKey, cluster.NodeName, JsonSerializer.Serialize(entry));
        var lists = await database.HashGetAllAsync(lobbyKey);
        var oldest = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - (long)ListFresh.TotalMilliseconds;
        var others = new List<RoomSummary>();
        foreach (var list in lists)
        {
            if (list.Name == cluster.NodeName)
            {
                continue;
            }

            // A node gone for good leaves its last list behind: past its freshness it counts as empty.
            var other = JsonSerializer.Deserialize<NodeList>(list.Value.ToString());
            if (other is not null && other.At >= oldest)
            {
                others.AddRange(other.Rooms);
            }
        }

        // A change on another node is pushed there only to that node's lobby: this node tells its own.
        var changed = others.Count != merged.Count || !others.SequenceEqual(merged, SummaryComparer.Instance);
        merged = others;
        if (changed && sessions.InLobby > 0)
        {
            var list = LobbyList();
            foreach (var session in sessions.All().Where(s => s.InLobby))
            {
                session.Send(RoomEvents.RoomList, list);
            }
        }
    }

    private void OnReleased(string message)
    {
        var parts = message.Split('\n');
        // Only that room's seat: the connection may have moved on to another room since.
        if (parts.Length == 3 && sessions.Find(parts[0]) is { } session && session.ConnectionId == parts[1]
            && session.Room is ClusterRoom room && room.Name == parts[2])
        {
            session.Room = null;
        }
    }

    private RedisChannel SeatsChannel => RedisChannel.Literal(cluster.ClusterId + ":seats");

    private void OnSeatChange(string message)
    {
        var parts = message.Split('\n');
        if (parts.Length != 3)
        {
            return;
        }

        if (parts[0] == "S")
        {
            seats[parts[1]] = parts[2];
        }
        else
        {
            seats.TryRemove(new KeyValuePair<string, string>(parts[1], parts[2]));
        }
    }

    private RedisChannel ReleasedChannel(string node) => RedisChannel.Literal(cluster.ClusterId + ":released:" + node);

    private void Forget(Task task, string what) => task.ContinueWith(
        t => LogSignalFailed(log, what, t.Exception!.GetBaseException()), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The cluster's {What} record was not written")]
    private static partial void LogSignalFailed(ILogger logger, string what, Exception exception);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The room {Room} of a dead node was not picked up")]
    private static partial void LogWakeFailed(ILogger logger, string room, Exception exception);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Node {Names} is dead: its rooms are checked")]
    private static partial void LogNodeDead(ILogger logger, string names);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The lobby lists were not exchanged with the other nodes")]
    private static partial void LogExchangeFailed(ILogger logger, Exception exception);

    private sealed record NodeList(long At, List<RoomSummary> Rooms);

    /// <summary>Two summaries alike as the lobby shows them (the properties of a listed room do not change).</summary>
    private sealed class SummaryComparer : IEqualityComparer<RoomSummary>
    {
        public static readonly SummaryComparer Instance = new();

        public bool Equals(RoomSummary? x, RoomSummary? y) =>
            x is not null && y is not null && x.Name == y.Name && x.IsOpen == y.IsOpen && x.IsVisible == y.IsVisible
            && x.PlayerCount == y.PlayerCount && x.MaxPlayers == y.MaxPlayers;

        public int GetHashCode(RoomSummary obj) => HashCode.Combine(obj.Name, obj.PlayerCount);
    }
}
