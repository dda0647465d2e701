/*
 * Wraps one game engine and its room service so that tests can act as a player. Operations go
 * through Call, the service's events are recorded with the frame they arrived in, and Pump steps
 * the engines until an expected event has been seen. Nothing arrives without stepping, because
 * events are handed to the game through the frame dispatcher. A test therefore calls, pumps, and
 * then reads Saw, Last or Seen.
 */
using Pellora.Engine;
using Pellora.Rooms;

namespace Pellora.Game.Tests.Rooms;

/// <summary>
/// One headless game with the room client on its frames, and a log of the events it raised (name, frame),
/// so a test can ask what a player saw and when.
/// </summary>
public sealed class RoomClient : IAsyncDisposable
{
    /// <summary>
    /// Guarded by a lock on the list itself, for writing in Record and for copying in Seen.
    /// </summary>
    private readonly List<(string Name, object? Value, long Frame)> seen = [];
    /// <summary>
    /// True only while Call runs an operation. Record fails if an event arrives in that time.
    /// </summary>
    private bool insideCall;

    /// <summary>
    /// Every handler is attached before Connect can be called, so no early event is missed. The
    /// service gets a dispatcher attached to this client's own engine, which ties its events to the
    /// frames of that engine.
    /// </summary>
    private RoomClient(string id, string token, string name, Uri hub)
    {
        Id = id;
        Token = token;
        Name = name;
        Engine = new GameEngine(new StopwatchClock());
        Service = new SignalRRoomService(hub, FrameEventDispatcher.Attach(Engine));
        var s = Service;
        s.ConnectedToMaster += () => Record("ConnectedToMaster");
        s.JoinedLobby += () => Record("JoinedLobby");
        s.RoomListUpdated += list => Record("RoomListUpdated", list);
        s.CreatedRoom += () => Record("CreatedRoom");
        s.JoinedRoom += () => Record("JoinedRoom");
        s.CreateRoomFailed += f => Record("CreateRoomFailed", f);
        s.JoinRoomFailed += f => Record("JoinRoomFailed", f);
        s.JoinRandomFailed += f => Record("JoinRandomFailed", f);
        s.LeftRoom += () => Record("LeftRoom");
        s.PlayerEnteredRoom += p => Record("PlayerEnteredRoom", p);
        s.PlayerLeftRoom += p => Record("PlayerLeftRoom", p);
        s.MasterClientSwitched += p => Record("MasterClientSwitched", p);
        s.PlayerActivityChanged += p => Record("PlayerActivityChanged", p);
        s.Rejoined += () => Record("Rejoined");
        s.RoomPropertiesChanged += p => Record("RoomPropertiesChanged", p);
        s.PlayerPropertiesChanged += (p, c) => Record("PlayerPropertiesChanged", (p, c));
        s.RemoteCallReceived += c => Record("RemoteCallReceived", c);
        s.Disconnected += c => Record("Disconnected", c);
        s.Refused += r => Record("Refused", r);
        // The turn manager's events go into the same list, so their order relative to the room
        // events is kept.
        s.TurnManager.TurnBegins += t => Record("TurnBegins", t);
        s.TurnManager.PlayerFinished += (p, t, m) => Record("PlayerFinished", (p, t, m));
        s.TurnManager.TurnCompleted += t => Record("TurnCompleted", t);
        s.TurnManager.TurnTimeEnded += t => Record("TurnTimeEnded", t);
    }

    public string Id { get; }

    public string Token { get; }

    public string Name { get; }

    public GameEngine Engine { get; }

    public SignalRRoomService Service { get; }

    /// <summary>
    /// Returns a copy made under the lock, so a caller can enumerate it while further events are
    /// recorded.
    /// </summary>
    public IReadOnlyList<(string Name, object? Value, long Frame)> Seen
    {
        get
        {
            lock (seen)
            {
                return [.. seen];
            }
        }
    }

    /// <summary>A client for an account, not yet connected.</summary>
    public static Task<RoomClient> ForAccountAsync(RoomServer server, string name, string token, string id) =>
        Task.FromResult(new RoomClient(id, token, name, server.HubAddress));

    /// <summary>
    /// Makes an account, connects and steps this client alone until it is in the lobby. On return
    /// JoinedLobby has therefore been seen once already, which tests that count it must allow for.
    /// </summary>
    public static async Task<RoomClient> ConnectAsync(RoomServer server, string name)
    {
        var (id, token) = await server.AccountAsync(name);
        var client = new RoomClient(id, token, name, server.HubAddress);
        client.Call(s => s.Connect(token, id, name));
        await Pump([client], () => client.Saw("JoinedLobby") > 0);
        return client;
    }

    /// <summary>Runs an operation the way a screen does, noting that no event may be raised inside it.</summary>
    public void Call(Action<IRoomService> operation)
    {
        insideCall = true;
        try
        {
            operation(Service);
        }
        finally
        {
            // Reset even when the operation throws, otherwise each later event would be reported
            // as raised inside a call.
            insideCall = false;
        }
    }

    public int Saw(string name) => Seen.Count(e => e.Name == name);

    /// <summary>
    /// Throws when the event has not been seen, so wait for it first. T must match what was
    /// recorded: events with several arguments are stored as one tuple, for example (RoomPlayer,
    /// int, string) for PlayerFinished.
    /// </summary>
    public T Last<T>(string name) => (T)Seen.Last(e => e.Name == name).Value!;

    /// <summary>Steps every client's frames (about 200 a second) until the condition holds.</summary>
    public static async Task Pump(IReadOnlyList<RoomClient> clients, Func<bool> until, double seconds = 10)
    {
        // The limit is real time, not frames, and the condition is tested before the first step,
        // so one that already holds returns without running a frame.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!until())
        {
            if (DateTime.UtcNow > deadline)
            {
                // The message lists what each client did see, which shows how far the exchange
                // got.
                throw new Xunit.Sdk.XunitException("Timed out; seen: " + string.Join(" | ",
                    clients.Select(c => c.Name + ": " + string.Join(", ", c.Seen.Select(e => e.Name)))));
            }

            foreach (var client in clients)
            {
                client.Engine.Step();
            }

            await Task.Delay(5);
        }
    }

    /// <summary>Steps frames for a while, whatever happens (to show that something does not).</summary>
    public static Task Idle(IReadOnlyList<RoomClient> clients, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // The condition turns true when the time is up, and the limit lies five seconds beyond it,
        // so idling normally ends without a timeout.
        return Pump(clients, () => DateTime.UtcNow > until, seconds + 5);
    }

    public async ValueTask DisposeAsync() => await Service.DisposeAsync();

    private void Record(string name, object? value = null)
    {
        // Callers may rely on an operation returning before its events come, so one raised
        // synchronously is a failure.
        Assert.False(insideCall, $"{name} was raised inside the call that caused it");
        lock (seen)
        {
            seen.Add((name, value, Engine.Time.FrameCount));
        }
    }
}
