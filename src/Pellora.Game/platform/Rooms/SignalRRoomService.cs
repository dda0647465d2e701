/*
 * Keeps a client's view of one room hub connection and sends its requests. Connect builds a
 * connection, subscribes to its messages and starts it; a successful start also launches the ping
 * loop that feeds the clock. Requests go out without waiting for a result, and the answers come
 * back as hub messages that change the fields and raise events through the dispatcher. A
 * generation number, raised by Connect and DisposeAsync, lets queued actions of an older
 * connection recognise that they are stale. Game code receives copies of the room and its players,
 * rebuilt after a change.
 */
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Pellora.Engine;

namespace Pellora.Rooms;

/// <summary>
/// The room service over the SignalR .NET client. Messages arrive on the client's threads and are only
/// queued there; the state seen by the game (flags, room, turn) is changed by the queued action itself,
/// right before the event it belongs to is raised on the dispatcher's thread (the engine's main thread).
/// A dropped connection is retried for the rejoin window before anything is reported.
/// </summary>
public sealed partial class SignalRRoomService : IRoomService, IAsyncDisposable
{
    private readonly Uri hubAddress;
    private readonly IRoomEventDispatcher dispatcher;
    private readonly RoomClockEstimate clock = new();
    private readonly SignalRTurnManager turns;
    /// <summary>
    /// In the order of the server's snapshot, with newcomers added at the end; NextPlayer depends
    /// on this order.
    /// </summary>
    private readonly List<PlayerState> players = [];
    private readonly Dictionary<string, string> roomProperties = new(StringComparer.Ordinal);
    private HubConnection? connection;
    /// <summary>
    /// Cancels the running ping loop; replaced when a new connection has started.
    /// </summary>
    private CancellationTokenSource? pinging;
    /// <summary>
    /// Identifies the current connection. Actions queued for a connection carry the number it was
    /// given and must compare it before touching state.
    /// </summary>
    private int generation;
    /// <summary>
    /// The server's reason for closing, or -1 when it gave none. Volatile because client threads
    /// write and read it while Connect resets it from the caller's thread.
    /// </summary>
    private volatile int closingCause = -1;
    /// <summary>
    /// Set by Disconnect so that the end of the connection is reported as the player's own choice
    /// instead of a loss.
    /// </summary>
    private bool userClosed;
    private bool connected;
    private bool connecting;
    private bool reconnecting;
    private bool inLobby;
    private string userId = "";
    private string nickName = "";
    private IReadOnlyList<RoomInfo> roomList = [];

    // The room, when in one.
    private string? roomName;
    private bool roomOpen;
    private bool roomVisible;
    private int roomMaxPlayers;
    private int masterActor;
    private int localActor;
    private IReadOnlyList<string> lobbyKeys = [];
    /// <summary>
    /// The copy handed out by CurrentRoom, built on first use and reused until Changed or ClearRoom
    /// sets it to null. Code that alters the room's fields or players must call Changed, or readers
    /// keep the old copy.
    /// </summary>
    private Room? roomView;

    /// <param name="hubAddress">The hub's address ("…/hubs/rooms").</param>
    /// <param name="dispatcher">Where events are raised (the engine's frames for the game).</param>
    public SignalRRoomService(Uri hubAddress, IRoomEventDispatcher dispatcher)
    {
        this.hubAddress = hubAddress;
        this.dispatcher = dispatcher;
        turns = new SignalRTurnManager(this);
    }

    public string AppVersion { get; set; } = "0.2";

    public bool AutomaticallyJoinLobby { get; set; } = true;

    /// <summary>How long a dropped connection is retried before <see cref="Disconnected"/> (the server's seat window).</summary>
    public TimeSpan ReconnectWindow { get; set; } = TimeSpan.FromSeconds(20);

    public bool IsConnected => connected;

    public bool IsConnecting => connecting || reconnecting;

    public bool InLobby => inLobby;

    /// <summary>
    /// The room name doubles as the "in a room" flag, so it must be set and cleared together with
    /// the other room fields.
    /// </summary>
    public bool InRoom => roomName is not null;

    public string UserId => userId;

    public string NickName => nickName;

    public IReadOnlyList<RoomInfo> RoomList => roomList;

    public Room? CurrentRoom => roomName is null ? null : roomView ??= BuildRoom();

    public RoomPlayer? LocalPlayer => CurrentRoom?.Players.FirstOrDefault(p => p.IsLocal);

    /// <summary>
    /// The player after the local one, wrapping round: with three players and the local one at
    /// index 2, (2 + 1) % 3 gives index 0. Null outside a room or when alone.
    /// </summary>
    public RoomPlayer? NextPlayer
    {
        get
        {
            if (CurrentRoom is not { } room || room.Players.Count < 2)
            {
                return null;
            }

            var index = room.Players.ToList().FindIndex(p => p.IsLocal);
            return room.Players[(index + 1) % room.Players.Count] is { IsLocal: false } next ? next : null;
        }
    }

    /// <summary>
    /// The room check matters because ClearRoom sets both actor numbers to 0, which would otherwise
    /// compare as equal.
    /// </summary>
    public bool IsMasterClient => roomName is not null && masterActor == localActor;

    /// <summary>
    /// The clock works in milliseconds, this property in seconds.
    /// </summary>
    public double ServerTime => clock.ServerMilliseconds / 1000;

    public double RoundTripSeconds => clock.RoundTripSeconds;

    public ITurnManager TurnManager => turns;

    internal double ServerMilliseconds => clock.ServerMilliseconds;

    internal int LocalActor => localActor;

    public event Action? ConnectedToMaster;

    public event Action? JoinedLobby;

    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    public event Action? CreatedRoom;

    public event Action? JoinedRoom;

    public event Action<RoomFailure>? CreateRoomFailed;

    public event Action<RoomFailure>? JoinRoomFailed;

    public event Action<RoomFailure>? JoinRandomFailed;

    public event Action? LeftRoom;

    public event Action<RoomPlayer>? PlayerEnteredRoom;

    public event Action<RoomPlayer>? PlayerLeftRoom;

    public event Action<RoomPlayer>? MasterClientSwitched;

    public event Action<RoomPlayer>? PlayerActivityChanged;

    public event Action? Rejoined;

    public event Action<IReadOnlyDictionary<string, string?>>? RoomPropertiesChanged;

    public event Action<RoomPlayer, IReadOnlyDictionary<string, string?>>? PlayerPropertiesChanged;

    public event Action<RoomCall>? RemoteCallReceived;

    public event Action<DisconnectCause>? Disconnected;

    public event Action<RoomRefusal>? Refused;

    /// <summary>
    /// While a connection is up, starting or being retried, the arguments are not used and this
    /// only asks for the lobby, which JoinLobby sends only once connected and outside a room.
    /// Otherwise a new connection is built; the outcome arrives through events.
    /// </summary>
    public void Connect(string loginToken, string userId, string nickName)
    {
        if (connection is not null && (connected || IsConnecting))
        {
            JoinLobby();
            return;
        }

        // The values are escaped so that a name containing "&" or "=" cannot break up the query.
        // Null becomes an empty value.
        var query = "?userId=" + Uri.EscapeDataString(userId ?? "") + "&name=" + Uri.EscapeDataString(nickName ?? "")
            + "&version=" + Uri.EscapeDataString(AppVersion);
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(hubAddress, hubAddress.AbsolutePath + query), options =>
            {
                options.AccessTokenProvider = () => Task.FromResult<string?>(loginToken);
                // SignalR can skip negotiation only when WebSockets is the sole transport, so
                // these two options must change together.
                options.Transports = HttpTransportType.WebSockets;
                options.SkipNegotiation = true;
            })
            .WithAutomaticReconnect(new WindowRetryPolicy(() => ReconnectWindow))
            .Build();
        // From here on, actions still queued for an earlier connection no longer match and are
        // ignored.
        var current = ++generation;
        closingCause = -1;
        userClosed = false;
        connecting = true;
        connection = hub;
        clock.Reset();
        // Subscribing comes before the start, so the welcome cannot arrive while no handler is
        // registered.
        Subscribe(hub, current);
        _ = StartAsync(hub, current);
    }

    public void Disconnect()
    {
        if (connection is not { } hub)
        {
            return;
        }

        // Must be set before the stop begins, because the Closed callback reads it to choose the
        // cause.
        userClosed = true;
        _ = StopAsync(hub, leaveFirst: InRoom && connected);
    }

    public void JoinLobby()
    {
        if (connected && !InRoom)
        {
            Send("JoinLobby");
        }
    }

    /// <summary>
    /// A null check on the result is not possible: success arrives as CreatedRoom and JoinedRoom,
    /// failure as CreateRoomFailed.
    /// </summary>
    public void CreateRoom(string roomName, RoomOptions options)
    {
        if (NotReadyToEnter(f => CreateRoomFailed?.Invoke(f)))
        {
            return;
        }

        Send("CreateRoom", roomName, new RoomWire.CreateRoom(
            options.MaxPlayers, options.IsVisible, options.IsOpen, options.PublishUserId, options.CustomRoomProperties, options.CustomRoomPropertiesForLobby));
    }

    public void JoinRoom(string roomName)
    {
        // When not ready, the failure is already queued by the check, so nothing is sent.
        if (!NotReadyToEnter(f => JoinRoomFailed?.Invoke(f)))
        {
            Send("JoinRoom", roomName);
        }
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, string>? expectedProperties = null)
    {
        if (!NotReadyToEnter(f => JoinRandomFailed?.Invoke(f)))
        {
            Send("JoinRandomRoom", expectedProperties);
        }
    }

    public void LeaveRoom()
    {
        if (InRoom && connected)
        {
            Send("LeaveRoom");
        }
    }

    public void SetRoomProperties(IReadOnlyDictionary<string, string?> properties) => SendInRoom("SetRoomProperties", properties);

    public void SetPlayerProperties(IReadOnlyDictionary<string, string?> properties) => SendInRoom("SetPlayerProperties", properties);

    public void AddScore(int amount) => SendInRoom("AddScore", amount);

    public void ResetScore() => SendInRoom("ResetScore");

    public int GetScore(RoomPlayer player) => player.Score;

    public void RaiseRemoteCall(string method, params string[] arguments) => SendInRoom("RaiseCall", method, arguments);

    /// <summary>
    /// Raising the generation first silences actions still queued for this connection, so disposing
    /// raises no Disconnected event.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        generation++;
        pinging?.Cancel();
        if (connection is { } hub)
        {
            connection = null;
            await hub.DisposeAsync();
        }
    }

    /// <summary>
    /// Sends a request that makes sense only inside a room. Outside one, or while reconnecting, it
    /// reports Refused with the method's name as the operation; the report is queued, so it goes
    /// through the dispatcher like a refusal from the server.
    /// </summary>
    internal void SendInRoom(string method, params object?[] arguments)
    {
        if (!InRoom || !connected)
        {
            Later(() => Refused?.Invoke(new RoomRefusal(method, "not in a room")));
            return;
        }

        Send(method, arguments);
    }

    private static RoomInfo InfoOf(RoomWire.Summary summary) => new(
        summary.Name, summary.IsOpen, summary.IsVisible, summary.PlayerCount, summary.MaxPlayers,
        summary.Properties ?? new Dictionary<string, string>());

    /// <summary>
    /// Returns true when a room cannot be entered now, after queueing the failure for the caller's
    /// event; the caller must then send nothing. During a reconnection the reason is "not
    /// connected", even if a room is still held.
    /// </summary>
    private bool NotReadyToEnter(Action<RoomFailure> fail)
    {
        if (connected && !InRoom)
        {
            return false;
        }

        var failure = new RoomFailure(RoomFailureCode.NotReady, connected ? "already in a room" : "not connected");
        Later(() => fail(failure));
        return true;
    }

    /// <summary>
    /// Starts the send without waiting. Without a connection the request is dropped silently; a
    /// send that fails later is reported by SendAsync.
    /// </summary>
    private void Send(string method, params object?[] arguments)
    {
        if (connection is not { } hub)
        {
            return;
        }

        _ = SendAsync(hub, method, arguments);
    }

    private async Task SendAsync(HubConnection hub, string method, object?[] arguments)
    {
        try
        {
            // Completes when the message is handed over, not when the server has acted on it. The
            // array is passed as the argument list itself, so each element becomes one hub
            // parameter.
            await hub.SendCoreAsync(method, arguments).ConfigureAwait(false);
        }
        catch (Exception exception)
        {
            var reason = "not sent: " + exception.Message;
            Later(() => Refused?.Invoke(new RoomRefusal(method, reason)));
        }
    }

    /// <summary>
    /// Runs the first connection attempt and then the ping loop. Automatic reconnect covers only
    /// connections that were once established, so a failed start is reported straight away instead
    /// of being retried for the window.
    /// </summary>
    private async Task StartAsync(HubConnection hub, int current)
    {
        try
        {
            await hub.StartAsync().ConfigureAwait(false);
        }
        catch (Exception exception)
        {
            var message = exception.Message;
            Later(() =>
            {
                // Connect may have been called again meanwhile; resetting now would wipe out the
                // newer connection's state.
                if (current != generation)
                {
                    return;
                }

                Log.Info("Room service connection failed: " + message);
                var cause = userClosed ? DisconnectCause.ClientDisconnect : DisconnectCause.ConnectionLost;
                ResetConnection();
                Disconnected?.Invoke(cause);
            });
            await hub.DisposeAsync().ConfigureAwait(false);
            return;
        }

        var stop = new CancellationTokenSource();
        // The swap is atomic because this continues on a client thread; the source it replaces is
        // cancelled so that an earlier loop ends.
        var previous = Interlocked.Exchange(ref pinging, stop);
        previous?.Cancel();
        _ = PingAsync(hub, stop.Token);
    }

    private async Task StopAsync(HubConnection hub, bool leaveFirst)
    {
        try
        {
            // Leaving has to be sent while the connection still works, so it precedes the stop and
            // is awaited.
            if (leaveFirst)
            {
                await hub.SendAsync("LeaveRoom").ConfigureAwait(false);
            }

            await hub.StopAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Stopping a connection that is already gone leaves nothing to do: its closed event reports it.
        }
    }

    /// <summary>Pings every few seconds; the server's answer sets the clock offset, the echo gives the server this client's round trip.</summary>
    private async Task PingAsync(HubConnection hub, CancellationToken stop)
    {
        // Counts completed exchanges only. The first three are each followed by a 250 ms wait, the
        // fourth and later ones by 10 s; a failed ping does not count, so a poor start keeps the
        // quick pace.
        var pings = 0;
        while (!stop.IsCancellationRequested)
        {
            // During a drop the loop just waits and looks again, so the same loop serves the
            // connection after it returns.
            if (hub.State == HubConnectionState.Connected)
            {
                try
                {
                    // Local time is taken on both sides of the call, which gives the clock the
                    // round trip along with the server's time.
                    var sentAt = RoomClockEstimate.LocalMilliseconds;
                    var serverTime = await hub.InvokeAsync<double>("Ping", stop).ConfigureAwait(false);
                    clock.Add(sentAt, serverTime, RoomClockEstimate.LocalMilliseconds);
                    await hub.SendAsync("Pong", serverTime, stop).ConfigureAwait(false);
                    pings++;
                }
                catch (Exception) when (!stop.IsCancellationRequested)
                {
                    // A ping lost with the connection is tried again once it is back.
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }

            try
            {
                // A few quick ones first, so the offset is good before the first turn; then kept fresh.
                await Task.Delay(pings < 4 ? TimeSpan.FromMilliseconds(250) : TimeSpan.FromSeconds(10), stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private void Later(Action action) => dispatcher.Post(action);

    /// <summary>
    /// Returns all connection flags to the unconnected state, stops the pings and drops the room.
    /// Callers raise Disconnected afterwards and must check the generation first, as this clears
    /// whichever connection is current.
    /// </summary>
    private void ResetConnection()
    {
        pinging?.Cancel();
        connection = null;
        connected = false;
        connecting = false;
        reconnecting = false;
        inLobby = false;
        roomList = [];
        ClearRoom();
    }

    /// <summary>
    /// Forgets the room and its turn without raising events. The name goes too, so InRoom and
    /// CurrentRoom report no room from here on.
    /// </summary>
    private void ClearRoom()
    {
        roomName = null;
        roomView = null;
        players.Clear();
        roomProperties.Clear();
        masterActor = 0;
        localActor = 0;
        turns.Clear();
    }

    private PlayerState? Player(int actor) => players.Find(p => p.Actor == actor);

    /// <summary>
    /// Makes the public copy of a player. The properties are copied as well, so a player given to a
    /// listener does not change with later messages; the local and master flags are those of this
    /// moment.
    /// </summary>
    private RoomPlayer ViewOf(PlayerState player) => new(
        player.Actor, player.UserId, player.NickName, player.Actor == localActor, player.Actor == masterActor, player.Inactive,
        new Dictionary<string, string>(player.Properties, StringComparer.Ordinal));

    /// <summary>
    /// Call only in a room, since the name must not be null. A master who is not in the list yields
    /// an empty master id.
    /// </summary>
    private Room BuildRoom() => new(
        roomName!, roomOpen, roomVisible, roomMaxPlayers, Player(masterActor)?.UserId ?? "",
        [.. players.Select(ViewOf)], new Dictionary<string, string>(roomProperties, StringComparer.Ordinal), lobbyKeys);

    private void Changed() => roomView = null;

    /// <summary>
    /// Replaces the whole room state with the server's snapshot, for a first entry and a rejoin
    /// alike, so nothing missed during a drop lingers. Raising events is left to the caller.
    /// </summary>
    private void EnterRoom(RoomWire.Snapshot room)
    {
        roomName = room.Name;
        roomOpen = room.IsOpen;
        roomVisible = room.IsVisible;
        roomMaxPlayers = room.MaxPlayers;
        masterActor = room.MasterActor;
        localActor = room.LocalActor;
        lobbyKeys = room.LobbyProperties ?? [];
        players.Clear();
        players.AddRange(room.Players.Select(PlayerState.From));
        roomProperties.Clear();
        foreach (var (key, value) in room.Properties ?? [])
        {
            roomProperties[key] = value;
        }

        turns.Load(room.Turn, localActor);
        Changed();
    }

    /// <summary>
    /// The changeable record behind a RoomPlayer. Handlers edit it in place and hand out copies
    /// made by ViewOf.
    /// </summary>
    private sealed class PlayerState
    {
        public int Actor { get; init; }

        public string UserId { get; init; } = "";

        public string NickName { get; init; } = "";

        public bool Inactive { get; set; }

        public Dictionary<string, string> Properties { get; } = new(StringComparer.Ordinal);

        public static PlayerState From(RoomWire.Player player)
        {
            var state = new PlayerState { Actor = player.Actor, UserId = player.UserId, NickName = player.NickName, Inactive = player.IsInactive };
            foreach (var (key, value) in player.Properties ?? [])
            {
                state.Properties[key] = value;
            }

            return state;
        }
    }

    /// <summary>Retries quickly at first, then every 2 s, for as long as the server holds the seat.</summary>
    private sealed class WindowRetryPolicy(Func<TimeSpan> window) : IRetryPolicy
    {
        /// <summary>
        /// Null ends the retries and closes the connection. If attempts fail instantly, they run at
        /// 0, 0.5, 1.5, 3.5 s and then every 2 s. With a 20 s window the failure at 19.5 s still
        /// schedules one at 21.5 s, after which null is returned. The window is read anew each
        /// time, so a change to ReconnectWindow applies to a drop in progress.
        /// </summary>
        public TimeSpan? NextRetryDelay(RetryContext retryContext) =>
            retryContext.ElapsedTime >= window() ? null
            : retryContext.PreviousRetryCount switch
            {
                0 => TimeSpan.Zero,
                1 => TimeSpan.FromMilliseconds(500),
                2 => TimeSpan.FromSeconds(1),
                _ => TimeSpan.FromSeconds(2),
            };
    }
}
