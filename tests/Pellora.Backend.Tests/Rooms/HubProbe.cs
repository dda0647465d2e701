/*
 * Connects to the rooms hub as one player and records the messages that the server sends, so a
 * test can wait for them in its own time. The constructor subscribes to the names in RoomEvents
 * before ConnectAsync starts the connection, so early messages are not missed. Handlers append to
 * a list under a lock; NextAsync polls that list and marks what it hands out, while Count looks at
 * the whole list.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Pellora.Backend.Rooms;

namespace Pellora.Backend.Tests.Rooms;

/// <summary>
/// A bare hub client that keeps every message it gets, in order, as JSON: tests look for the messages a
/// step should have caused and check that none other came.
/// </summary>
public sealed class HubProbe : IAsyncDisposable
{
    /// <summary>
    /// Collects the names by reflection, so a new constant in RoomEvents is subscribed to without a
    /// change here. Public constants of that type must be strings, or the cast throws.
    /// </summary>
    private static readonly string[] Methods =
        [.. typeof(RoomEvents).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!)];

    private readonly List<(string Method, JsonElement Message)> received = [];
    /// <summary>
    /// Holds indexes into the received list. They stay valid because messages are only appended,
    /// never removed; both collections are guarded by the lock on received.
    /// </summary>
    private readonly HashSet<int> taken = [];
    /// <summary>
    /// Continuations run asynchronously, so a waiting test does not resume on the thread that
    /// raises Closed.
    /// </summary>
    private readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private HubProbe(HubConnection connection, string accountId)
    {
        Connection = connection;
        AccountId = accountId;
        foreach (var method in Methods)
        {
            connection.On(method, [typeof(JsonElement)], arguments =>
            {
                lock (received)
                {
                    // The clone does not depend on the JsonDocument it was parsed from, so the
                    // message can still be read later.
                    received.Add((method, arguments[0] is JsonElement element ? element.Clone() : default));
                }

                return Task.CompletedTask;
            });
        }

        connection.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
    }

    public HubConnection Connection { get; }

    public string AccountId { get; }

    public bool IsClosed => closed.Task.IsCompleted;

    public static async Task<HubProbe> ConnectAsync(Uri baseAddress, string token, string accountId, string? askedUserId = null, string name = "Player")
    {
        // askedUserId lets a test claim another id in the query than the one its token belongs to.
        var query = $"?userId={Uri.EscapeDataString(askedUserId ?? accountId)}&name={Uri.EscapeDataString(name)}";
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(baseAddress, "hubs/rooms" + query), options =>
            {
                options.AccessTokenProvider = () => Task.FromResult<string?>(token);
                options.Transports = HttpTransportType.WebSockets;
                // SignalR allows skipping negotiation only when WebSockets is the sole transport,
                // so these two options belong together.
                options.SkipNegotiation = true;
            })
            .Build();
        var probe = new HubProbe(connection, accountId);
        await connection.StartAsync();
        return probe;
    }

    /// <summary>
    /// Completes once the message is sent, without waiting for the hub method to finish; wait for
    /// its effect with NextAsync.
    /// </summary>
    public Task SendAsync(string method, params object?[] arguments) => Connection.SendCoreAsync(method, arguments);

    /// <summary>The first message of that name not looked at yet that matches; fails after the wait.</summary>
    public async Task<JsonElement> NextAsync(string method, Func<JsonElement, bool>? match = null, double seconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            lock (received)
            {
                for (var i = 0; i < received.Count; i++)
                {
                    // Messages that do not match stay untaken for a later call, so waiting for one
                    // name does not lose another.
                    if (!taken.Contains(i) && received[i].Method == method && (match is null || match(received[i].Message)))
                    {
                        taken.Add(i);
                        return received[i].Message;
                    }
                }
            }

            // The deadline is checked after a search, so the list is looked through at least once
            // even with a wait of zero.
            if (DateTime.UtcNow > until)
            {
                throw new Xunit.Sdk.XunitException($"No {method} within {seconds} s; got: {string.Join(", ", Names())}");
            }

            await Task.Delay(10);
        }
    }

    /// <summary>How many messages of that name came so far.</summary>
    public int Count(string method)
    {
        lock (received)
        {
            // Messages already taken by NextAsync are counted too.
            return received.Count(r => r.Method == method);
        }
    }

    public async Task WaitClosedAsync(double seconds = 5)
    {
        var done = await Task.WhenAny(closed.Task, Task.Delay(TimeSpan.FromSeconds(seconds)));
        Assert.True(done == closed.Task, "the connection was not closed");
    }

    /// <summary>The server still serves this connection: a ping answers with a time.</summary>
    public async Task AssertServedAsync()
    {
        // A reply that takes longer than five seconds throws TimeoutException.
        var time = await Connection.InvokeAsync<double>("Ping").WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(time > 0);
    }

    public async ValueTask DisposeAsync() => await Connection.DisposeAsync();

    private List<string> Names()
    {
        lock (received)
        {
            return [.. received.Select(r => r.Method)];
        }
    }
}
