/*
 * Gives a test one SignalR connection to the "hubs/db" endpoint, with calls and events kept apart.
 * ConnectAsync builds the connection, the private constructor registers the event handler, and the
 * start comes last, so no event can arrive before there is a handler for it. The handler puts
 * events into a channel that NextAsync and MaybeNextAsync drain in arrival order, so an event read
 * by one is gone for the other.
 */
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;

namespace Pellora.Backend.Tests.RealtimeDb;

/// <summary>A raw client of the database hub for tests: replies as they come, events in a queue.</summary>
public sealed class DatabaseClient : IAsyncDisposable
{
    private DatabaseClient(HubConnection connection)
    {
        Connection = connection;
        // The channel is unbounded, so TryWrite does not wait for a reader and the handler never
        // holds up the connection.
        connection.On<int, string, string, string?>("Event", (listener, kind, key, value) => Events.Writer.TryWrite(new(listener, kind, key, value)));
    }

    public HubConnection Connection { get; }

    public Channel<Event> Events { get; } = Channel.CreateUnbounded<Event>();

    public static async Task<DatabaseClient> ConnectAsync(Uri backend, string? token)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(backend, "hubs/db"), options => options.AccessTokenProvider = () => Task.FromResult(token))
            .Build();
        var client = new DatabaseClient(connection);
        await connection.StartAsync();
        return client;
    }

    public Task<Reply> SetAsync(string path, string? json) => Connection.InvokeAsync<Reply>("Set", path, json);

    public Task<Reply> PushAsync(string path, string json) => Connection.InvokeAsync<Reply>("Push", path, json);

    public Task<Reply> RemoveAsync(string path) => Connection.InvokeAsync<Reply>("Remove", path);

    /// <summary>
    /// The caller picks the listener number; it comes back in Event.Listener, which tells apart
    /// several listeners on one connection.
    /// </summary>
    public Task<Reply> ListenAsync(int listener, string path, bool children = false) => Connection.InvokeAsync<Reply>("Listen", listener, path, children);

    /// <summary>The next event, or a failure after a generous wait.</summary>
    public async Task<Event> NextAsync()
    {
        // When the time runs out the read throws OperationCanceledException, which fails the test
        // instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await Events.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>Whether an event arrives within a short wait (for checking that none does).</summary>
    public async Task<Event?> MaybeNextAsync(TimeSpan wait)
    {
        // Checking for silence costs the full wait, so callers should keep it short.
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            return await Events.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync() => await Connection.DisposeAsync();

    public sealed record Reply(bool Ok, string Error, string Key);

    public sealed record Event(int Listener, string Kind, string Key, string? Value);
}
