/*
 * Drives the lobby screen from the room service's state, read through photonConnect. Enabling it
 * starts the fade and RefreshLobby, which shows the spinner and connects unless the player is
 * already in the lobby or a room; a timer and the return from a pause repeat that check.
 * ZUN_PhotonConnect answers by calling Show with the rooms and ShowWaitingConnect(false). Show
 * rebuilds the grid from defaultItem, pooled rows and new clones. A tap on a row, the random
 * button or the create button sends a request back and raises the spinner again.
 */
using System.Collections;
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Rooms;

namespace Pellora.InGame;

/// <summary>
/// The lobby: the connection spinner, the rooms waiting for a second player in a grid of three per
/// row, the join-random button and the create-room panel with its song-category choice.
/// </summary>
public class ZUN_ConnectUIContrller : Component
{
    /// <summary>
    /// Key of the room property that ZUN_PhotonConnect.OptionsFor writes and that Show and JoinRoom
    /// read back, so both sides must keep using this constant.
    /// </summary>
    public const string GAME_TYPE = "GameType";
    public const int COLUMNS = 3;
    public const float ROW_GAP = 10f;
    public const float CONTENT_MARGIN = 20f;

    /// <summary>How often the lobby looks whether it is still in the lobby.</summary>
    public const float CHECK_INTERVAL = 5f;

    public Trobber? trobber;
    public FadeGroup? mainGroup;
    public GameObject? panelWaitingConnect;
    public GameObject? panelRoomList;
    public GameObject? panelCreateRoom;
    public GameObject? content;
    public ZUN_RoomItem? defaultItem;
    public Label? textListStatus;
    public GameTypeChoice? gameTypeDropDown;
    public Button? buttonJoinRandomRoom;
    public ZUN_PhotonConnect? photonConnect;
    /// <summary>
    /// Rows free for reuse: CleanOldItem puts the old rows in, and Show takes out those it gives to
    /// a room, so a row in use is not in here.
    /// </summary>
    public List<ZUN_RoomItem> itemPooling = [];
    /// <summary>
    /// Holds the number of rooms last listed, taken from rooms.Count in Show.
    /// </summary>
    public int totalPlayers;
    public GridLayoutGroup? gridGroup;
    public float timeCounter;

    /// <summary>The close action, also taken by the back key.</summary>
    public ZUN_ConnectionController? connectionController;

    /// <summary>Picks a room for the join-random button; replaced in tests.</summary>
    public Func<int, int> drawIndex = count => Random.Shared.Next(count);

    private IRoomService? Rooms => photonConnect?.Rooms;

    /// <summary>The language key of a room's "GameType" value; none for a value other than the three names.</summary>
    public static string? LabelKey(string? gameType) => gameType switch
    {
        nameof(GameType.MIX_SONG) => "MIX",
        nameof(GameType.NEW_SONG) => "MODERN",
        nameof(GameType.OLD_SONG) => "OLD",
        _ => null,
    };

    /// <summary>Rows of the room grid for a number of rooms (at least one).</summary>
    public static int RowsFor(int rooms) => Math.Max(1, (rooms + COLUMNS - 1) / COLUMNS);

    public void RefreshLobby()
    {
        if (Rooms is { InLobby: true } || Rooms is { InRoom: true })
        {
            return;
        }

        Log.Info("Not yet in Lobby....!");
        ShowWaitingConnect(true);
        photonConnect?.ApplyUserIdAndConnect();
    }

    public void ShowWaitingConnect(bool enable)
    {
        if (enable)
        {
            panelWaitingConnect?.SetActive(true);
            trobber?.TurnOn();
            return;
        }

        // The spinner is switched off only while this object is active in the hierarchy, and
        // before its panel is hidden; the panel is hidden in either case.
        if (GameObject.ActiveInHierarchy)
        {
            trobber?.TurnOff();
        }

        panelWaitingConnect?.SetActive(false);
    }

    /// <summary>Lists rooms; none at all shows the empty-list label.</summary>
    public void Show(IReadOnlyList<RoomInfo>? rooms)
    {
        panelRoomList?.SetActive(true);
        // A null list means there is nothing to rebuild from: the label appears, but the old rows
        // and the random button stay as they were. An empty list, below, clears the rows and
        // disables the button.
        if (rooms is null)
        {
            textListStatus?.GameObject.SetActive(true);
            return;
        }

        textListStatus?.GameObject.SetActive(false);
        defaultItem?.GameObject.SetActive(false);
        CleanOldItem();
        totalPlayers = rooms.Count;
        if (rooms.Count == 0 || defaultItem is null || content is null)
        {
            textListStatus?.GameObject.SetActive(true);
            SetJoinRandom(false);
            return;
        }

        defaultItem.GameObject.SetActive(true);
        for (var i = 0; i < rooms.Count; i++)
        {
            var room = rooms[i];
            ZUN_RoomItem row;
            if (i == 0)
            {
                // The template itself serves as the first row. CleanOldItem may have pooled it, so
                // it is taken out here; otherwise a later room could be given the same row.
                row = defaultItem;
                itemPooling.Remove(row);
            }
            else if (itemPooling.Count > 0)
            {
                row = itemPooling[0];
                itemPooling.RemoveAt(0);
            }
            else
            {
                row = defaultItem.GameObject.Clone(content).GetComponent<ZUN_RoomItem>()!;
            }

            row.GameObject.SetActive(true);
            if (LabelKey(room.Properties.GetValueOrDefault(GAME_TYPE)) is { } key)
            {
                row.Initialize(key, room.Name);
            }

            // The room variable belongs to this pass of the loop, so the listener keeps its own
            // room. CleanOldItem must have removed the row's former listener first, or one tap
            // would also join the earlier room.
            row.button?.Clicked.AddListener(() => OnClick_Room(room));
            row.GameObject.SetParent(content);
            row.Rect.LocalScale = Vector2.One;
        }

        var rows = RowsFor(rooms.Count);
        var cell = gridGroup?.CellSize.Y ?? 0f;
        // Only the height changes. Seven rooms give (7 + 2) / 3 = 3 rows; with cells 100 high that
        // is 300 + 30 + 20 = 350. Without a grid group the cell height counts as 0.
        content.Rect.SizeDelta = new Vector2(content.Rect.SizeDelta.X, (rows * cell) + (rows * ROW_GAP) + CONTENT_MARGIN);
        SetJoinRandom(true);
    }

    public void Onclick_JoinRandomRoom()
    {
        if (Rooms is not { InLobby: true } rooms || rooms.RoomList.Count == 0)
        {
            return;
        }

        JoinRoom(rooms.RoomList[drawIndex(rooms.RoomList.Count)]);
    }

    public void OnClick_Room(RoomInfo room) => JoinRoom(room);

    public void OnClick_CreateRoom()
    {
        if (Rooms is not { InLobby: true })
        {
            return;
        }

        panelCreateRoom?.SetActive(false);
        ShowWaitingConnect(true);
        var index = gameTypeDropDown?.Value ?? 0;
        // The chosen index is cast only when GameType defines it; another number falls back to
        // MIX_SONG. With no choice component the index is 0.
        photonConnect?.CreateRoom(Enum.IsDefined(typeof(GameType), index) ? (GameType)index : GameType.MIX_SONG);
    }

    public void OnClick_ShowCreateRoomPanel()
    {
        // The panel opens even while the lobby is still being joined; OnClick_CreateRoom checks
        // InLobby again, so a tap there does nothing until the lobby is reached.
        if (Rooms is not { InLobby: true })
        {
            RefreshLobby();
        }

        panelCreateRoom?.SetActive(true);
    }

    public void OnClick_HideRoomPanel() => panelCreateRoom?.SetActive(false);

    protected override void OnCreate()
    {
        panelRoomList?.SetActive(false);
        panelCreateRoom?.SetActive(false);
        if (mainGroup is not null)
        {
            mainGroup.Alpha = 0f;
        }

        gridGroup ??= content?.GetComponent<GridLayoutGroup>();
        defaultItem?.GameObject.SetActive(false);
        textListStatus?.GameObject.SetActive(false);
        SetJoinRandom(false);
    }

    protected override void OnEnable()
    {
        StartRoutine(FadeIn());
        RefreshLobby();
        AdManager.instance?.ShowBottomBanner(true);
        VYXGameManager.OnApllicationPause += OnPause;
    }

    protected override void OnDisable()
    {
        AdManager.instance?.HideBottomBanner();
        VYXGameManager.OnApllicationPause -= OnPause;
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.GetKeyDown(Key.Escape))
        {
            // The back key closes one layer at a time: the create panel if it is open, otherwise
            // the whole battle scene.
            if (panelCreateRoom is { ActiveSelf: true })
            {
                OnClick_HideRoomPanel();
            }
            else
            {
                connectionController?.CloseBattle();
            }
        }

        timeCounter += (float)Time.DeltaTime;
        if (timeCounter < CHECK_INTERVAL)
        {
            return;
        }

        timeCounter = 0f;
        // While the waiting panel is up a connection or room request is already pending, so the
        // periodic check leaves it alone.
        if (panelWaitingConnect is not { ActiveSelf: true })
        {
            RefreshLobby();
        }
    }

    private void OnPause(bool paused)
    {
        if (!paused)
        {
            RefreshLobby();
        }
    }

    private void JoinRoom(RoomInfo room)
    {
        var type = room.Properties.GetValueOrDefault(GAME_TYPE);
        // Enum.TryParse also accepts numbers in text form, such as "1"; the LabelKey test rejects
        // them, so only the three category names are stored. The join below is requested whatever
        // the category.
        if (Enum.TryParse<GameType>(type, out var joined) && LabelKey(type) is not null && GameSystem.Exists)
        {
            GameSystem.Instance.gameTypeOnlineJoined = joined;
        }

        Rooms?.JoinRoom(room.Name);
        ShowWaitingConnect(true);
    }

    private void CleanOldItem()
    {
        if (content is null)
        {
            return;
        }

        foreach (var child in content.Children.ToList())
        {
            // Rows left unused by the last Show are still in the pool. Adding them twice would let
            // Show hand one row to two rooms.
            if (child.GetComponent<ZUN_RoomItem>() is { } item && !itemPooling.Contains(item))
            {
                item.button?.Clicked.RemoveAllListeners();
                itemPooling.Add(item);
            }

            child.SetActive(false);
        }
    }

    private void SetJoinRandom(bool on)
    {
        if (buttonJoinRandomRoom is not null)
        {
            buttonJoinRandomRoom.Interactable = on;
        }
    }

    private IEnumerator FadeIn()
    {
        // Adds the frame time to the alpha, so the fade takes about a second. OnCreate sets the
        // alpha to 0 once; when the lobby is enabled again after a full fade, the loop ends at
        // once.
        while (mainGroup is not null && mainGroup.Alpha < 1f)
        {
            yield return null;
            mainGroup.Alpha = Math.Min(1f, mainGroup.Alpha + (float)Time.DeltaTime);
        }
    }
}
