/*
 * Turns room service events into lobby updates and lobby requests into service calls. OnCreate
 * caches the service through Rooms, and OnEnable and OnDisable attach and detach the handlers on
 * that same cached instance. ApplyUserIdAndConnect leads through OnConnectedToMaster to
 * OnJoinedLobby, which lists the rooms and takes the spinner down. A disconnect starts
 * CheckReconnect, which either goes back through OnClick_ConnectAgain to a new connection or shows
 * the failure panel.
 */
using System.Collections;
using Pellora.Auth;
using Pellora.Engine;
using Pellora.Rooms;

namespace Pellora.InGame;

/// <summary>
/// The battle scene's link to the room service: connects under the player's account, enters the
/// lobby, creates rooms, and watches a dropped connection, retrying every 2 s and offering retry and
/// home after more than five counted attempts.
/// </summary>
public class ZUN_PhotonConnect : Component
{
    public const string APP_VERSION = "0.2";
    public const float RECONNECT_WAIT = 2f;
    public const int MAX_SILENT_RECONNECTS = 5;

    public GameObject? topBarPanel;
    public GameObject? panelGameProcess;
    public GameObject? panelGameOver;
    public ZUN_ConnectUIContrller? roomListController;
    public GameObject? gameConnectFailedPanel;
    /// <summary>
    /// Filled from the service in OnConnectedToMaster; until then it is empty and CreateRoom falls
    /// back to the service's own user id.
    /// </summary>
    public string UserId = "";
    public string nickName = "";
    public int reconnectCounter;
    /// <summary>
    /// The pending reconnect check, null when none is waiting; OnDisconnected uses it to stop an
    /// earlier check before starting another.
    /// </summary>
    public Routine? _checkReconnect;

    /// <summary>Draws the number of a guest's name (1 to 998); replaced in tests.</summary>
    public Func<int> drawGuestNumber = () => Random.Shared.Next(1, 999);

    private IRoomService? service;

    /// <summary>The room service of this engine (the lobby may ask before this component has started).</summary>
    public IRoomService? Rooms => service ??= RoomNetwork.Service;

    /// <summary>The name a player battles under: the display name, else the user name, else "Guest" and a number.</summary>
    public static string NickNameOf(UserProfile? profile, Func<int> guestNumber)
    {
        // Empty names count as missing. An empty display name with the user name "dara" gives
        // "dara"; with both missing and a draw of 42 the result is "Guest42". The number is drawn
        // only in that last case.
        if (!string.IsNullOrEmpty(profile?.displayname))
        {
            return profile.displayname;
        }

        return !string.IsNullOrEmpty(profile?.username) ? profile.username : "Guest" + guestNumber().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The options of every room this game creates: two seats, listed, open, user ids published, its song category shown in the lobby.</summary>
    public static RoomOptions OptionsFor(GameType type) => new()
    {
        MaxPlayers = 2,
        IsVisible = true,
        IsOpen = true,
        PublishUserId = true,
        CustomRoomProperties = new Dictionary<string, string> { [ZUN_ConnectUIContrller.GAME_TYPE] = type.ToString() },
        CustomRoomPropertiesForLobby = [ZUN_ConnectUIContrller.GAME_TYPE],
    };

    public void ApplyUserIdAndConnect()
    {
        if (Rooms is not { } rooms)
        {
            return;
        }

        var profile = ProfileManager.Profile;
        nickName = NickNameOf(profile, drawGuestNumber);
        // A connection that exists or is being made is reused by asking for the lobby, so Connect
        // is called only from a fully disconnected state.
        if (rooms.IsConnected || rooms.IsConnecting)
        {
            rooms.JoinLobby();
            return;
        }

        Log.Info("Not connected Already");
        // The version is set before Connect so that it applies to this connection. Without a
        // profile the id is passed as an empty string.
        rooms.AppVersion = APP_VERSION;
        rooms.Connect(AuthManager.Token, profile?.id ?? "", nickName);
    }

    /// <summary>Creates this player's room for a category (the room is named after the player's user id).</summary>
    public void CreateRoom(GameType type)
    {
        if (Rooms is not { InLobby: true } rooms)
        {
            return;
        }

        rooms.CreateRoom(UserId.Length > 0 ? UserId : rooms.UserId, OptionsFor(type));
        if (GameSystem.Exists)
        {
            // Recorded as soon as creation is requested, without waiting for the service to
            // confirm the room.
            GameSystem.Instance.gameTypeOnlineJoined = type;
        }
    }

    public void OnClick_ConnectAgain()
    {
        Log.Info("Try connecting again.");
        // Serves both the retry button and the automatic retry. Activating a hidden lobby already
        // refreshes it through its OnEnable; the explicit RefreshLobby covers a lobby that was
        // active all along. The remaining lines put away the failure and game panels.
        roomListController?.GameObject.SetActive(true);
        roomListController?.RefreshLobby();
        gameConnectFailedPanel?.SetActive(false);
        topBarPanel?.SetActive(false);
        panelGameOver?.SetActive(false);
        panelGameProcess?.SetActive(false);
    }

    public void OnClick_GoHome() => Engine.Scenes.LoadScene(ModeSelectionScene.NAME);

    protected override void OnCreate()
    {
        if (Rooms is { } rooms)
        {
            rooms.AutomaticallyJoinLobby = true;
        }

        gameConnectFailedPanel?.SetActive(false);
    }

    protected override void OnEnable()
    {
        // Reads the field, not Rooms, so it relies on OnCreate having filled it; with no service
        // cached, no handler is attached.
        if (service is not { } rooms)
        {
            return;
        }

        rooms.ConnectedToMaster += OnConnectedToMaster;
        rooms.JoinedLobby += OnJoinedLobby;
        rooms.RoomListUpdated += OnRoomListUpdated;
        rooms.JoinedRoom += OnJoinedRoom;
        rooms.JoinRoomFailed += OnJoinFailed;
        rooms.CreateRoomFailed += OnJoinFailed;
        rooms.JoinRandomFailed += OnJoinRandomFailed;
        rooms.Disconnected += OnDisconnected;
        rooms.PlayerActivityChanged += OnActivityChanged;
    }

    protected override void OnDisable()
    {
        if (service is not { } rooms)
        {
            return;
        }

        rooms.ConnectedToMaster -= OnConnectedToMaster;
        rooms.JoinedLobby -= OnJoinedLobby;
        rooms.RoomListUpdated -= OnRoomListUpdated;
        rooms.JoinedRoom -= OnJoinedRoom;
        rooms.JoinRoomFailed -= OnJoinFailed;
        rooms.CreateRoomFailed -= OnJoinFailed;
        rooms.JoinRandomFailed -= OnJoinRandomFailed;
        rooms.Disconnected -= OnDisconnected;
        rooms.PlayerActivityChanged -= OnActivityChanged;
    }

    private void OnConnectedToMaster()
    {
        UserId = service?.UserId ?? "";
        // Asks for the lobby only if the service has not entered it by itself, which OnCreate
        // requests through AutomaticallyJoinLobby, and not while in a room.
        if (service is { InLobby: false, InRoom: false } rooms)
        {
            rooms.JoinLobby();
        }
    }

    private void OnJoinedLobby()
    {
        Log.Info("Joined Lobby");
        roomListController?.Show(service?.RoomList);
        roomListController?.ShowWaitingConnect(false);
    }

    private void OnRoomListUpdated(IReadOnlyList<RoomInfo> rooms)
    {
        // Rooms hold two players, so only those with a free seat are listed. When none is left,
        // Show receives an empty list and disables the random button.
        roomListController?.Show(rooms.Where(r => r.PlayerCount < 2).ToList());
    }

    private void OnJoinedRoom()
    {
        Log.Info("Joined room! ");
        roomListController?.ShowWaitingConnect(false);
    }

    private void OnJoinFailed(RoomFailure failure)
    {
        // Handles failed joins and failed creations alike; hiding the spinner gives the lobby back
        // for another choice.
        Log.Info("Joining a room failed: " + failure.Message);
        roomListController?.ShowWaitingConnect(false);
    }

    private void OnJoinRandomFailed(RoomFailure failure) => StartRoutine(CreateRoomwithProperties(1f));

    private void OnDisconnected(DisconnectCause cause)
    {
        Log.Info("Disconnected due to: " + cause);
        AdManager.instance?.HideBottomBanner();
        // Stopping the earlier check keeps repeated disconnects from running several retries side
        // by side. An inactive object starts no new check.
        StopRoutine(_checkReconnect);
        _checkReconnect = GameObject.ActiveInHierarchy ? StartRoutine(CheckReconnect()) : null;
    }

    private static void OnActivityChanged(RoomPlayer player) => Log.Debug("Player activity changed: " + player.NickName);

    /// <summary>After a random join found nothing: the first open room of the hub's category, else a new room of it.</summary>
    private IEnumerator CreateRoomwithProperties(float wait)
    {
        yield return new WaitForSeconds(wait);
        if (service is not { } rooms)
        {
            yield break;
        }

        var wanted = (GameSystem.Exists ? GameSystem.Instance.gameType : GameType.MIX_SONG).ToString();
        // Compares the category name with the values of all the room's properties, whatever their
        // key, and takes the first open match.
        if (rooms.RoomList.FirstOrDefault(r => r.IsOpen && r.Properties.Values.Contains(wanted)) is { } match)
        {
            rooms.JoinRoom(match.Name);
            yield break;
        }

        CreateRoom(GameSystem.Exists ? GameSystem.Instance.gameType : GameType.MIX_SONG);
    }

    private IEnumerator CheckReconnect()
    {
        yield return new WaitForSeconds(RECONNECT_WAIT);
        // An attempt still under way is not counted; the check looks again every 2 seconds until
        // it has ended one way or the other.
        while (service is { IsConnecting: true })
        {
            yield return new WaitForSeconds(RECONNECT_WAIT);
        }

        _checkReconnect = null;
        if (service is { IsConnected: true })
        {
            yield break;
        }

        reconnectCounter++;
        // Counts 1 to 5 retry without asking; the sixth exceeds the limit, shows the failure panel
        // and resets the count, so a later retry by the player starts a new series.
        if (reconnectCounter > MAX_SILENT_RECONNECTS)
        {
            reconnectCounter = 0;
            gameConnectFailedPanel?.SetActive(true);
        }
        else
        {
            OnClick_ConnectAgain();
        }
    }
}
