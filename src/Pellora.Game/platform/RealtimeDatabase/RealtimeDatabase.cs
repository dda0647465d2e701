/*
 * Keeps one SignalR hub connection per engine and carries the writes and event handlers of
 * DatabaseReference objects over it. Send and Listen call EnsureConnection under the gate, then
 * use the live hub or leave their work in pendingWrites or subscriptions, which OnConnectedAsync
 * replays once a hub is up. Hub messages enter through OnEvent, which finds the subscription by
 * its number and posts Raise to the MainThreadQueue. A changed AuthManager.Token is noticed at the
 * next Send or Listen, which replaces the connection but keeps the subscriptions.
 */
using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;
using Pellora.Auth;
using Pellora.Engine;

namespace Pellora;

/// <summary>
/// Our client of the backend's realtime JSON database (a SignalR hub below the quiz server's
/// address). One per engine, signed in with the player's login token. It connects on first use and
/// keeps trying; writes made meanwhile wait for the connection, and every listener is started again
/// after a reconnect (its first event then is the current value again). Events run on the main
/// thread in a later frame than the call or the network message that caused them.
/// </summary>
public sealed class RealtimeDatabase
{
    /// <summary>
    /// With 100 writes waiting, Send drops the oldest before it queues the 101st, so the newest
    /// values survive a long outage.
    /// </summary>
    private const int MaxPendingWrites = 100;

    private static readonly EngineLocal<RealtimeDatabase?> Instances = new();
    /// <summary>
    /// Indexed by the number of failed tries, with the last entry repeating: 1, 2, 5, 10, 10
    /// seconds and so on. ConnectAsync and RetryForever share it.
    /// </summary>
    private static readonly TimeSpan[] RetryDelays = [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10)];

    /// <summary>
    /// Guards the connection, its token and state, and both collections, which the main thread and
    /// network threads touch. Nothing is awaited while it is held.
    /// </summary>
    private readonly object gate = new();
    private readonly MainThreadQueue mainThread;
    /// <summary>
    /// Keyed by the number sent to the hub with "Listen" and returned in each "Event". Entries
    /// outlive a lost or replaced connection, which is how listeners get started again.
    /// </summary>
    private readonly Dictionary<int, Subscription> subscriptions = [];
    private readonly Queue<(string Method, string Path, string? Json)> pendingWrites = new();
    private HubConnection? connection;
    private CancellationTokenSource? lifetime;
    private string token = "";
    /// <summary>
    /// True implies that connection is set: OnConnectedAsync raises it only for the current hub,
    /// and GoOffline clears both together.
    /// </summary>
    private bool connected;
    /// <summary>
    /// Counts on through GoOffline, so a late event for a dropped listener cannot match a newer
    /// one.
    /// </summary>
    private int nextListener;

    private RealtimeDatabase(GameEngine engine, string url)
    {
        Url = url;
        mainThread = MainThreadQueue.For(engine);
    }

    /// <summary>The hub's address.</summary>
    public string Url { get; }

    /// <summary>Whether the hub connection is up (read on any thread).</summary>
    public bool IsConnected
    {
        get
        {
            lock (gate)
            {
                return connected;
            }
        }
    }

    /// <summary>The running engine's database at <paramref name="url"/>, made on first use.</summary>
    public static RealtimeDatabase GetInstance(string url)
    {
        var engine = GameEngine.RequireCurrent();
        var existing = Instances.For(engine);
        if (existing is not null && existing.Url == url)
        {
            return existing;
        }

        // Another address replaces the instance. References made from the old one still point to
        // it, and their handlers are dropped here.
        existing?.GoOffline();
        var database = new RealtimeDatabase(engine, url);
        Instances.Value = database;
        return database;
    }

    public DatabaseReference RootReference => new(this, "");

    public DatabaseReference GetReference(string path) => new(this, path.Trim('/'));

    /// <summary>Closes the connection and drops every listener and waiting write.</summary>
    public void GoOffline()
    {
        HubConnection? old;
        lock (gate)
        {
            // Clearing the field under the gate makes an OnConnectedAsync still running for this
            // hub return at its comparison. The next Send or Listen finds null and connects again,
            // even with an unchanged token.
            old = connection;
            connection = null;
            connected = false;
            subscriptions.Clear();
            pendingWrites.Clear();
            lifetime?.Cancel();
            lifetime = null;
        }

        if (old is not null)
        {
            _ = old.DisposeAsync().AsTask();
        }
    }

    /// <summary>
    /// Null stays null instead of becoming the JSON text "null", so SetValue(null) reaches the hub
    /// as no value.
    /// </summary>
    internal static string? ToJson(object? value) => value is null ? null : JsonSerializer.Serialize(value);

    internal void Send(string method, string path, string? json)
    {
        HubConnection? live;
        lock (gate)
        {
            EnsureConnection();
            if (!connected)
            {
                if (pendingWrites.Count >= MaxPendingWrites)
                {
                    pendingWrites.Dequeue();
                }

                pendingWrites.Enqueue((method, path, json));
                return;
            }

            // Copied under the gate, because another thread may replace or clear the field once it
            // is released.
            live = connection;
        }

        _ = WriteAsync(live!, method, path, json);
    }

    internal void Listen(string path, ListenerKind kind, Delegate? handler)
    {
        if (handler is null)
        {
            return;
        }

        Subscription subscription;
        HubConnection? live;
        lock (gate)
        {
            EnsureConnection();
            subscription = new Subscription(++nextListener, path, kind, handler);
            // Recorded before the hub is told, so the first event finds its subscription. While
            // offline this entry is enough, since OnConnectedAsync starts every recorded listener.
            subscriptions[subscription.Id] = subscription;
            live = connected ? connection : null;
        }

        if (live is not null)
        {
            _ = StartListenerAsync(live, subscription);
        }
    }

    internal void StopListening(string path, ListenerKind kind, Delegate? handler)
    {
        Subscription? found;
        HubConnection? live;
        lock (gate)
        {
            // Delegates compare by target and method, so the same method can be passed again to
            // remove it. A handler added twice has two subscriptions, and each removal takes one.
            found = subscriptions.Values.FirstOrDefault(s => s.Path == path && s.Kind == kind && Equals(s.Handler, handler));
            if (found is null)
            {
                return;
            }

            subscriptions.Remove(found.Id);
            live = connected ? connection : null;
        }

        if (live is not null)
        {
            _ = IgnoreFailureAsync(live.InvokeAsync<Reply>("Unlisten", found.Id));
        }
    }

    /// <summary>Starts connecting when nothing is connected yet, or again when the player's token changed.</summary>
    private void EnsureConnection()
    {
        var current = AuthManager.Token;
        if (connection is not null && current == token)
        {
            return;
        }

        if (connection is not null)
        {
            var old = connection;
            _ = old.DisposeAsync().AsTask();
            lifetime?.Cancel();
        }

        token = current;
        connected = false;
        // The provider may be asked again on a reconnect; the local copy keeps this hub on the
        // token it was built with after the field changes.
        var tokenForConnection = current;
        var built = new HubConnectionBuilder()
            .WithUrl(Url, options => options.AccessTokenProvider = () => Task.FromResult<string?>(tokenForConnection))
            .WithAutomaticReconnect(new RetryForever())
            .Build();
        built.On<int, string, string, string?>("Event", (listener, kind, key, value) => OnEvent(listener, kind, key, value));
        built.Reconnecting += _ =>
        {
            lock (gate)
            {
                connected = false;
            }

            return Task.CompletedTask;
        };
        // A reconnected hub has to be told its listeners again, so it takes the same path as a
        // first connection.
        built.Reconnected += _ => OnConnectedAsync(built);
        connection = built;
        lifetime = new CancellationTokenSource();
        _ = ConnectAsync(built, lifetime.Token);
    }

    /// <summary>
    /// Automatic reconnect covers only a connection that was once up, so the first start is retried
    /// here until it succeeds or lifetime is cancelled.
    /// </summary>
    private async Task ConnectAsync(HubConnection hub, CancellationToken cancellationToken)
    {
        for (var attempt = 0; !cancellationToken.IsCancellationRequested; attempt++)
        {
            try
            {
                await hub.StartAsync(cancellationToken);
                await OnConnectedAsync(hub);
                return;
            }
            catch (Exception exception) when (!cancellationToken.IsCancellationRequested)
            {
                // Only the first failure is logged, or a long outage would fill the log.
                if (attempt == 0)
                {
                    mainThread.Post(() => Log.Warning("The realtime database cannot be reached: " + exception.Message));
                }

                try
                {
                    await Task.Delay(RetryDelays[Math.Min(attempt, RetryDelays.Length - 1)], cancellationToken);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task OnConnectedAsync(HubConnection hub)
    {
        List<(string Method, string Path, string? Json)> writes;
        List<Subscription> listeners;
        lock (gate)
        {
            // A hub replaced or closed while it was starting must not mark the state connected or
            // take the waiting writes.
            if (hub != connection)
            {
                return;
            }

            connected = true;
            // Taken in the same lock that sets connected, so a concurrent Send is either in this
            // copy or sees the live hub, not both.
            writes = [.. pendingWrites];
            pendingWrites.Clear();
            listeners = [.. subscriptions.Values];
        }

        foreach (var (method, path, json) in writes)
        {
            // Awaited one at a time to keep the order in which the writes were queued.
            await WriteAsync(hub, method, path, json);
        }

        foreach (var listener in listeners)
        {
            await StartListenerAsync(hub, listener);
        }
    }

    private async Task WriteAsync(HubConnection hub, string method, string path, string? json)
    {
        try
        {
            var reply = method == "Remove"
                ? await hub.InvokeAsync<Reply>(method, path)
                : await hub.InvokeAsync<Reply>(method, path, json);
            if (!reply.Ok)
            {
                mainThread.Post(() => Log.Warning($"The realtime database refused to write \"{path}\": {reply.Error}"));
            }
        }
        catch (Exception exception)
        {
            mainThread.Post(() => Log.Warning($"The realtime database write of \"{path}\" failed: {exception.Message}"));
        }
    }

    private async Task StartListenerAsync(HubConnection hub, Subscription subscription)
    {
        string? error;
        try
        {
            // The last argument only separates value from child listeners; OnEvent picks out the
            // exact child kind with Wants.
            var reply = await hub.InvokeAsync<Reply>("Listen", subscription.Id, subscription.Path, subscription.Kind != ListenerKind.Value);
            error = reply.Ok ? null : reply.Error;
        }
        catch (Exception exception)
        {
            error = exception.Message;
        }

        if (error is not null)
        {
            // The key is the last path segment: "rooms/7" gives "7", and a path without a slash is
            // its own key, as LastIndexOf gives -1. The subscription stays recorded and is tried
            // again after a reconnect.
            mainThread.Post(() => Raise(subscription, subscription.Path[(subscription.Path.LastIndexOf('/') + 1)..], null, new DatabaseError(error)));
        }
    }

    private void OnEvent(int listener, string kind, string key, string? value)
    {
        Subscription? subscription;
        lock (gate)
        {
            subscriptions.TryGetValue(listener, out subscription);
        }

        if (subscription is null || !Wants(subscription.Kind, kind))
        {
            return;
        }

        var snapshotKey = subscription.Kind == ListenerKind.Value ? subscription.Path[(subscription.Path.LastIndexOf('/') + 1)..] : key;
        mainThread.Post(() => Raise(subscription, snapshotKey, value, null));
    }

    /// <summary>
    /// Runs from MainThreadQueue.Tick, which logs an exception thrown by the handler. The handler
    /// is called after the gate is released, so other threads are not held up by it.
    /// </summary>
    private void Raise(Subscription subscription, string key, string? value, DatabaseError? error)
    {
        lock (gate)
        {
            // A handler taken off before its event came is not called any more.
            if (!subscriptions.ContainsKey(subscription.Id))
            {
                return;
            }
        }

        var snapshot = new DataSnapshot(key, value);
        // Handlers are stored as plain delegates; DatabaseReference pairs the Value kind with the
        // first type and the child kinds with the second.
        switch (subscription.Handler)
        {
            case EventHandler<ValueChangedEventArgs> onValue:
                onValue(this, new ValueChangedEventArgs(snapshot, error));
                break;
            case EventHandler<ChildChangedEventArgs> onChild:
                onChild(this, new ChildChangedEventArgs(snapshot, error));
                break;
        }
    }

    private static bool Wants(ListenerKind listener, string kind) => listener switch
    {
        ListenerKind.Value => kind == "value",
        ListenerKind.ChildAdded => kind == "added",
        ListenerKind.ChildChanged => kind == "changed",
        ListenerKind.ChildRemoved => kind == "removed",
        _ => false,
    };

    private static async Task IgnoreFailureAsync(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception)
        {
            // Stopping a listener on a connection that is going away needs no answer.
        }
    }

    private sealed record Subscription(int Id, string Path, ListenerKind Kind, Delegate Handler);

    private sealed record Reply(bool Ok, string Error, string Key);

    private sealed class RetryForever : IRetryPolicy
    {
        /// <summary>
        /// PreviousRetryCount starts at 0, giving 1 second; from 3 on it stays at 10. Returning
        /// null would end the reconnecting.
        /// </summary>
        public TimeSpan? NextRetryDelay(RetryContext retryContext) =>
            RetryDelays[(int)Math.Min(retryContext.PreviousRetryCount, RetryDelays.Length - 1)];
    }
}
