namespace Pellora.Rooms;

/// <summary>
/// The realtime room service as the battle screens see it: the connection under the player's login
/// token, the default lobby with its room list, two-seat rooms with room and player properties,
/// remote calls to the other players and the server-refereed turn manager (<see cref="TurnManager"/>).
/// <para>
/// Every operation returns at once and never throws for a refusal or a network failure; its outcome
/// arrives as one of the events below, on the engine's main thread, in a later frame than the call.
/// The flags and the <see cref="CurrentRoom"/> view change only when their event is delivered, so a
/// screen reading them in its frame step sees the same state its handlers saw.
/// </para>
/// </summary>
public interface IRoomService
{
    /// <summary>The application version sent at connection ("0.2" for this game).</summary>
    string AppVersion { get; set; }

    /// <summary>Enter the default lobby by itself after every connection (on by default).</summary>
    bool AutomaticallyJoinLobby { get; set; }

    /// <summary>Connected to the service (the lobby or a room can be used).</summary>
    bool IsConnected { get; }

    /// <summary>A connection (or a reconnection after a drop) is under way.</summary>
    bool IsConnecting { get; }

    /// <summary>In the default lobby: <see cref="RoomList"/> is kept up to date.</summary>
    bool InLobby { get; }

    /// <summary>In a room (also while a dropped connection is being restored into its seat).</summary>
    bool InRoom { get; }

    /// <summary>The local player's user id as the service reports it (the login token's account id); empty before connecting.</summary>
    string UserId { get; }

    /// <summary>The local player's name as the service accepted it (control characters removed, length capped).</summary>
    string NickName { get; }

    /// <summary>The rooms of the lobby as last pushed, full and closed ones included; empty outside the lobby.</summary>
    IReadOnlyList<RoomInfo> RoomList { get; }

    /// <summary>The room the player is in, or null.</summary>
    Room? CurrentRoom { get; }

    /// <summary>The local player in <see cref="CurrentRoom"/>, or null outside a room.</summary>
    RoomPlayer? LocalPlayer { get; }

    /// <summary>The next player after the local one in seat order (the opponent in a two-seat room), or null.</summary>
    RoomPlayer? NextPlayer { get; }

    /// <summary>The local player is the room's master client.</summary>
    bool IsMasterClient { get; }

    /// <summary>The server's clock in seconds, as this client estimates it from its ping exchange (offset kept fresh).</summary>
    double ServerTime { get; }

    /// <summary>The last measured round trip to the server in seconds.</summary>
    double RoundTripSeconds { get; }

    /// <summary>The turn clock of the current room.</summary>
    ITurnManager TurnManager { get; }

    /// <summary>
    /// Connects under <paramref name="loginToken"/> (the quiz server's login token). <paramref name="userId"/>
    /// is the account id the player expects to be known by: a connection whose token names another account
    /// is refused (<see cref="Disconnected"/> with <see cref="DisconnectCause.AuthenticationFailed"/>).
    /// When already connected or connecting, only enters the lobby.
    /// </summary>
    void Connect(string loginToken, string userId, string nickName);

    /// <summary>Closes the connection; a held seat is given up at once. <see cref="Disconnected"/> follows with <see cref="DisconnectCause.ClientDisconnect"/>.</summary>
    void Disconnect();

    /// <summary>Enters the default lobby when connected and not in a room; <see cref="JoinedLobby"/> follows.</summary>
    void JoinLobby();

    /// <summary>Creates a room and enters it as master client; <see cref="CreatedRoom"/> and <see cref="JoinedRoom"/>, or <see cref="CreateRoomFailed"/>.</summary>
    void CreateRoom(string roomName, RoomOptions options);

    /// <summary>Joins a room by name; <see cref="JoinedRoom"/> or <see cref="JoinRoomFailed"/>.</summary>
    void JoinRoom(string roomName);

    /// <summary>
    /// Joins a random open, visible room that is not full and whose lobby properties hold every entry of
    /// <paramref name="expectedProperties"/> (none: any room); <see cref="JoinedRoom"/> or <see cref="JoinRandomFailed"/>.
    /// </summary>
    void JoinRandomRoom(IReadOnlyDictionary<string, string>? expectedProperties = null);

    /// <summary>Leaves the current room; <see cref="LeftRoom"/> follows, then the lobby entry when automatic.</summary>
    void LeaveRoom();

    /// <summary>Sets (or, with a null value, removes) room properties; master client only. <see cref="RoomPropertiesChanged"/> reaches every player.</summary>
    void SetRoomProperties(IReadOnlyDictionary<string, string?> properties);

    /// <summary>Sets (or removes) properties of the local player; "score" cannot be set this way (see <see cref="AddScore"/>).</summary>
    void SetPlayerProperties(IReadOnlyDictionary<string, string?> properties);

    /// <summary>
    /// Adds to the local player's "score" property; the server applies adds one at a time, so none is lost.
    /// An add counts for the player's latest move (this turn's, or the previous turn's while its reveal
    /// overlaps the next turn). It refuses a negative add, an add without such a move, and adds beyond what
    /// that move can give (floor(its seconds left) + 1, never more than the turn duration + 1).
    /// </summary>
    void AddScore(int amount);

    /// <summary>Resets the local player's "score" to 0 (the only value a client may set).</summary>
    void ResetScore();

    /// <summary>The player's "score" property (0 when unset).</summary>
    int GetScore(RoomPlayer player);

    /// <summary>Calls <paramref name="method"/> with text arguments on the other players of the room (never on the sender).</summary>
    void RaiseRemoteCall(string method, params string[] arguments);

    /// <summary>The connection is up (or back after a reconnection into the lobby).</summary>
    event Action? ConnectedToMaster;

    /// <summary>The lobby was entered; <see cref="RoomList"/> holds the whole list.</summary>
    event Action? JoinedLobby;

    /// <summary>The lobby's room list changed (pushed by the server, changes merged over about 200 ms); the whole list.</summary>
    event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    /// <summary>The room asked for with <see cref="CreateRoom"/> exists (raised before <see cref="JoinedRoom"/>).</summary>
    event Action? CreatedRoom;

    /// <summary>The local player entered a room (created or joined); <see cref="CurrentRoom"/> is set.</summary>
    event Action? JoinedRoom;

    /// <summary>A create failed (the name is taken, the options are invalid, not in the lobby).</summary>
    event Action<RoomFailure>? CreateRoomFailed;

    /// <summary>A join by name failed (unknown, full or closed room, not in the lobby).</summary>
    event Action<RoomFailure>? JoinRoomFailed;

    /// <summary>A random join found no room to enter.</summary>
    event Action<RoomFailure>? JoinRandomFailed;

    /// <summary>The local player left the room (asked, or its seat was given up).</summary>
    event Action? LeftRoom;

    /// <summary>Another player entered the room.</summary>
    event Action<RoomPlayer>? PlayerEnteredRoom;

    /// <summary>Another player left the room (left, or its dropped connection did not come back in time).</summary>
    event Action<RoomPlayer>? PlayerLeftRoom;

    /// <summary>The master client changed; the argument is the new master. Every player in the room gets it.</summary>
    event Action<RoomPlayer>? MasterClientSwitched;

    /// <summary>Another player's connection dropped (<see cref="RoomPlayer.IsInactive"/> true) or came back into its seat (false).</summary>
    event Action<RoomPlayer>? PlayerActivityChanged;

    /// <summary>The local player's dropped connection came back into its seat; room, properties and turn state are current again.</summary>
    event Action? Rejoined;

    /// <summary>Room properties changed; the argument holds the changed keys (a null value: removed).</summary>
    event Action<IReadOnlyDictionary<string, string?>>? RoomPropertiesChanged;

    /// <summary>A player's properties changed (the "score" included); the argument holds the changed keys.</summary>
    event Action<RoomPlayer, IReadOnlyDictionary<string, string?>>? PlayerPropertiesChanged;

    /// <summary>Another player called a method on this one (<see cref="RaiseRemoteCall"/>).</summary>
    event Action<RoomCall>? RemoteCallReceived;

    /// <summary>The connection is gone and was not restored (or was refused); the lobby and any room are left.</summary>
    event Action<DisconnectCause>? Disconnected;

    /// <summary>The server refused an operation that has no failure event of its own (a property, a call, a score add, a turn operation).</summary>
    event Action<RoomRefusal>? Refused;
}
