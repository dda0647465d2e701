using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;

namespace Pellora.Backend.RealtimeDb;

/// <summary>
/// The open connections of the database hub: the account each one is, its operation budget, and its
/// own queue of events with one sender, so events reach a client in the order they happened and a
/// slow client holds up nobody but itself (one whose queue overflows is closed).
/// </summary>
public sealed class RealtimeConnections(IHubContext<RealtimeDatabaseHub> hub, RealtimeDatabaseSettings settings, TimeProvider clock)
{
    private const int QueueLength = 512;

    private readonly ConcurrentDictionary<string, Connection> open = new(StringComparer.Ordinal);

    public Connection Open(string id, string account, Action abort)
    {
        var connection = new Connection(id, account, abort, settings, clock);
        open[id] = connection;
        _ = connection.PumpAsync(hub);
        return connection;
    }

    public Connection? Find(string id) => open.TryGetValue(id, out var connection) ? connection : null;

    public void Close(string id)
    {
        if (open.TryRemove(id, out var connection))
        {
            connection.Queue.Writer.TryComplete();
        }
    }

    public void Deliver(IEnumerable<(string Connection, RealtimeEvent Event)> events)
    {
        foreach (var (id, item) in events)
        {
            if (open.TryGetValue(id, out var connection) && !connection.Queue.Writer.TryWrite(item))
            {
                connection.Abort();
            }
        }
    }

    /// <summary>One open connection.</summary>
    public sealed class Connection
    {
        private readonly Action abort;
        private readonly RealtimeDatabaseSettings settings;
        private readonly TimeProvider clock;
        private readonly object budgetLock = new();
        private double budget;
        private long lastRefill;
        private int refusals;

        internal Connection(string id, string account, Action abort, RealtimeDatabaseSettings settings, TimeProvider clock)
        {
            Id = id;
            Account = account;
            this.abort = abort;
            this.settings = settings;
            this.clock = clock;
            budget = settings.OperationBurst;
            lastRefill = clock.GetTimestamp();
        }

        public string Id { get; }

        /// <summary>The account id the connection's login token belongs to.</summary>
        public string Account { get; }

        /// <summary>The client's listener numbers; the hub runs one call of a connection at a time, so no lock.</summary>
        public HashSet<int> ListenerIds { get; } = [];

        internal Channel<RealtimeEvent> Queue { get; } =
            Channel.CreateBounded<RealtimeEvent>(new BoundedChannelOptions(QueueLength) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });

        /// <summary>Takes one operation from the budget; false when the connection is going too fast.</summary>
        public bool TryTakeOperation()
        {
            lock (budgetLock)
            {
                var now = clock.GetTimestamp();
                budget = Math.Min(settings.OperationBurst, budget + clock.GetElapsedTime(lastRefill, now).TotalSeconds * settings.OperationsPerSecond);
                lastRefill = now;
                if (budget < 1)
                {
                    return false;
                }

                budget -= 1;
                return true;
            }
        }

        /// <summary>Counts a refusal; a connection refused too often is closed.</summary>
        public void CountRefusal()
        {
            if (Interlocked.Increment(ref refusals) >= settings.RefusalsBeforeClose)
            {
                Abort();
            }
        }

        public void Abort() => abort();

        internal async Task PumpAsync(IHubContext<RealtimeDatabaseHub> hub)
        {
            var client = hub.Clients.Client(Id);
            try
            {
                await foreach (var item in Queue.Reader.ReadAllAsync())
                {
                    await client.SendAsync("Event", item.Listener, item.Kind, item.Key, item.Value);
                }
            }
            catch (Exception)
            {
                // The connection went away mid-send: nothing is left to tell it.
                Abort();
            }
        }
    }
}
