using System.Globalization;
using Pellora.Backend.RealtimeDb;
using StackExchange.Redis;

namespace Pellora.Backend.Cluster;

/// <summary>
/// The realtime database on every node of a cluster: one Redis lock gives the turns, one Redis counter numbers the
/// changes, and one channel tells every node each change in that order. A node applies the others' changes in
/// number order; one that finds a number missing (a message lost while Redis was away) reads the tree again from
/// the store, which every change reaches before it is told.
/// </summary>
public sealed partial class RedisRealtimeOrder(IConnectionMultiplexer redis, ClusterSettings cluster, IServiceProvider services, ILogger<RedisRealtimeOrder> log)
    : BackgroundService, IRealtimeOrder
{
    /// <summary>A turn is given up by Redis after this long, should its node die holding it.</summary>
    private static readonly TimeSpan TurnLease = TimeSpan.FromSeconds(10);

    /// <summary>The longest wait for a turn before the write is refused as busy.</summary>
    private static readonly TimeSpan TurnWait = TimeSpan.FromSeconds(5);

    /// <summary>The longest wait for changes already numbered to arrive before the tree is read again instead.</summary>
    private static readonly TimeSpan CatchUpWait = TimeSpan.FromSeconds(2);

    private static readonly LuaScript Release = LuaScript.Prepare(
        "if redis.call('get', @key) == @token then return redis.call('del', @key) else return 0 end");

    private readonly RedisKey lockKey = cluster.ClusterId + ":rtdb:turn";
    private readonly RedisKey counterKey = cluster.ClusterId + ":rtdb:changes";
    private readonly RedisChannel channel = RedisChannel.Literal(cluster.ClusterId + ":rtdb:told");
    private readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SemaphoreSlim applying = new(1, 1);
    private long applied;

    public async Task<IRealtimeTurn> TakeTurnAsync(CancellationToken cancellationToken)
    {
        await ready.Task.WaitAsync(TurnWait, cancellationToken);
        var database = redis.GetDatabase();
        var token = Guid.NewGuid().ToString("N");
        var until = DateTime.UtcNow + TurnWait;
        var pause = 2;
        while (!await TryTakeAsync(database, token))
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException("no turn of the realtime database within " + TurnWait);
            }

            await Task.Delay(pause, cancellationToken);
            pause = Math.Min(pause * 2, 20);
        }

        try
        {
            await CatchUpAsync((long?)await database.StringGetAsync(counterKey) ?? 0);
            return new Turn(this, database, token);
        }
        catch
        {
            await database.ScriptEvaluateAsync(Release, new { key = lockKey, token });
            throw;
        }
    }

    private async Task<bool> TryTakeAsync(IDatabase database, string token)
    {
        try
        {
            return await database.StringSetAsync(lockKey, token, TurnLease, When.NotExists);
        }
        catch (RedisException exception)
        {
            throw new TimeoutException("the realtime database's turns are out of reach", exception);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Subscribed before the count is read and the tree loaded: nothing told between them is missed.
        var queue = await redis.GetSubscriber().SubscribeAsync(channel);
        try
        {
            while (true)
            {
                try
                {
                    var start = (long?)await redis.GetDatabase().StringGetAsync(counterKey) ?? 0;
                    await DeliverAsync(() => Tree.ReloadAsync(), start);
                    break;
                }
                catch (Exception exception) when (exception is not OperationCanceledException)
                {
                    // The store or Redis is not there yet: the database serves once both are.
                    LogOrderFailed(log, exception);
                    await Task.Delay(TimeSpan.FromSeconds(1), stoppingToken);
                }
            }

            ready.TrySetResult();
            while (!stoppingToken.IsCancellationRequested)
            {
                var message = await queue.ReadAsync(stoppingToken);
                var parts = message.Message.ToString().Split('\n', 3);
                if (parts.Length == 3 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                {
                    await OnToldAsync(number, parts[1], parts[2].Length == 0 ? null : parts[2][1..]);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
        catch (Exception exception) when (exception is RedisException or TimeoutException)
        {
            ready.TrySetException(exception);
            LogOrderFailed(log, exception);
        }
        finally
        {
            await queue.UnsubscribeAsync();
        }
    }

    private RealtimeTree Tree => services.GetRequiredService<RealtimeTree>();

    private async Task OnToldAsync(long number, string path, string? json)
    {
        if (number <= Volatile.Read(ref applied))
        {
            return; // this node's own change, or one already read from the store
        }

        if (number == Volatile.Read(ref applied) + 1)
        {
            await DeliverAsync(() => Tree.ApplyToldAsync(path, json), number);
        }
        else
        {
            LogMissed(log, Volatile.Read(ref applied) + 1, number - 1);
            await DeliverAsync(() => Tree.ReloadAsync(), number);
        }
    }

    /// <summary>Waits until every change numbered up to <paramref name="last"/> is applied here; reads the tree again when they are late.</summary>
    private async Task CatchUpAsync(long last)
    {
        var until = DateTime.UtcNow + CatchUpWait;
        while (Volatile.Read(ref applied) < last)
        {
            if (DateTime.UtcNow > until)
            {
                LogMissed(log, Volatile.Read(ref applied) + 1, last);
                await DeliverAsync(() => Tree.ReloadAsync(), last);
                return;
            }

            await Task.Delay(2);
        }
    }

    private async Task DeliverAsync(Func<Task<IReadOnlyList<(string Connection, RealtimeEvent Event)>>> change, long number)
    {
        await applying.WaitAsync();
        try
        {
            services.GetRequiredService<RealtimeConnections>().Deliver(await change());
            if (number > Volatile.Read(ref applied))
            {
                Volatile.Write(ref applied, number);
            }
        }
        finally
        {
            applying.Release();
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Realtime changes {First} to {Last} did not arrive: the tree is read again from the store")]
    private static partial void LogMissed(ILogger logger, long first, long last);

    [LoggerMessage(Level = LogLevel.Error, Message = "The realtime database's changes are not received from the other nodes")]
    private static partial void LogOrderFailed(ILogger logger, Exception exception);

    private sealed class Turn(RedisRealtimeOrder order, IDatabase database, string token) : IRealtimeTurn
    {
        public async Task TellAsync(string path, string? json)
        {
            var number = await database.StringIncrementAsync(order.counterKey);
            Volatile.Write(ref order.applied, number);
            // A leading mark tells a removal (nothing after the path) from a written value.
            await database.PublishAsync(order.channel, number.ToString(CultureInfo.InvariantCulture) + "\n" + path + "\n" + (json is null ? "" : "=" + json));
        }

        public async ValueTask DisposeAsync() => await database.ScriptEvaluateAsync(Release, new { key = order.lockKey, token });
    }
}
