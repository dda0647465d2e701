using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Pellora.Backend.Rooms;
using StackExchange.Redis;

namespace Pellora.Backend.Cluster;

/// <summary>
/// One room connection per account over the whole cluster, as on one node: a connection opened on any node closes
/// the account's older one on every other node. It also cuts, on a room's behalf, a connection this node holds for
/// a room that lives on another node (that room can write to it through the backplane, but not close it).
/// </summary>
public sealed partial class ClusterConnections(IConnectionMultiplexer redis, ClusterSettings cluster, RoomSessions sessions, ILogger<ClusterConnections> log)
    : IHubFilter, IHostedService
{
    private readonly ConcurrentDictionary<string, HubCallerContext> held = new(StringComparer.Ordinal);

    private RedisChannel ConnectedChannel => RedisChannel.Literal(cluster.ClusterId + ":connected");

    public async Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        held[context.Context.ConnectionId] = context.Context;
        await next(context);

        // Told only once the hub took the connection: its account's seat has moved to it already, so the older
        // connection's drop finds nothing of the room to let go.
        if (context.Context.Items.Values.OfType<RoomSession>().FirstOrDefault() is { } session)
        {
            Forget(redis.GetSubscriber().PublishAsync(ConnectedChannel, cluster.NodeName + "\n" + session.AccountId + "\n" + session.ConnectionId));
        }
    }

    public async Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        held.TryRemove(context.Context.ConnectionId, out _);
        await next(context, exception);
    }

    /// <summary>Has the node that holds the connection cut it.</summary>
    internal void Cut(string node, string connectionId)
    {
        if (node == cluster.NodeName)
        {
            CutHere(connectionId);
            return;
        }

        Forget(redis.GetSubscriber().PublishAsync(CutChannel(node), connectionId));
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var subscriber = redis.GetSubscriber();
        await subscriber.SubscribeAsync(ConnectedChannel, (_, message) => OnConnectedElsewhere(message.ToString()));
        await subscriber.SubscribeAsync(CutChannel(cluster.NodeName), (_, message) => CutHere(message.ToString()));
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private RedisChannel CutChannel(string node) => RedisChannel.Literal(cluster.ClusterId + ":cut:" + node);

    private void OnConnectedElsewhere(string message)
    {
        var parts = message.Split('\n');
        if (parts.Length == 3 && parts[0] != cluster.NodeName && sessions.Find(parts[1]) is { } older && older.ConnectionId != parts[2])
        {
            LogReplaced(log, parts[1], parts[0]);
            older.Close(CloseCause.ReplacedByAnotherConnection, "the account connected again");
        }
    }

    private void CutHere(string connectionId)
    {
        if (held.TryGetValue(connectionId, out var connection))
        {
            connection.Abort();
        }
    }

    private void Forget(Task task) => task.ContinueWith(
        t => LogSignalFailed(log, t.Exception!.GetBaseException()), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    [LoggerMessage(Level = LogLevel.Debug, Message = "{Account} connected again through node {Node}: its connection here is closed")]
    private static partial void LogReplaced(ILogger logger, string account, string node);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A connection signal was not sent to the other nodes")]
    private static partial void LogSignalFailed(ILogger logger, Exception exception);
}
