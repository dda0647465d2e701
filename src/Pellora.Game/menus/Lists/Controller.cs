/*
 * Loads the battles into historyList when the popup is shown, then lets the scroll list call
 * FillItem for the indexes it needs. ShowPopup sends a showing number along with the request, and
 * OnHistories compares it before touching the list. A row fills in two stages: the stored battle
 * at once, then the opponent after a profile request and a picture load. Disabling the popup
 * empties the list and closes the dialog.
 */
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Server;

namespace Pellora;

/// <summary>
/// The battle history as an endless list: the list view asks for rows by index as they scroll
/// into view, and only the rows on screen exist. The history is loaded once per showing, under a
/// busy dialog.
/// </summary>
public class Controller : Popup
{
    public const int HISTORIES_LIMIT = 50;

    public const string BUSY_TITLE = "បញ្ជាក់";
    public const string BUSY_MESSAGE = "កំពុងទាញយកទិន្នន័យ...សូមមេត្តារង់ចាំ។";

    public EndlessScrollList? scroll;

    public List<GameHistory> historyList = [];

    /// <summary>Shown when the loaded history has no battle in it.</summary>
    public Label? textListStatus;

    private NativeDialog? busy;
    private int showing;

    public override void ShowPopup()
    {
        base.ShowPopup();
        showing++;
        // A local copy, since the callback would otherwise read the field on arrival and match
        // whatever showing is current by then.
        var askedUnder = showing;
        Log.Info("Load data first time.....");
        // Closes a dialog left from an earlier showing before its reference is overwritten below.
        CloseBusy();
        textListStatus?.GameObject.SetActive(false);
        busy = NativeDialog.Show(BUSY_TITLE, BUSY_MESSAGE, []);
        ServerAPI.getGameHistoriesData(HISTORIES_LIMIT, 0, (success, response) => OnHistories(askedUnder, success, response));
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        historyList = [];
        if (scroll is not null)
        {
            scroll.FillRow = FillItem;
            scroll.PullToLoad += OnPullToLoad;
        }
    }

    protected override void OnDisable()
    {
        Log.Info("Clear list");
        historyList.Clear();
        // Keeps the view's count in step with the emptied historyList.
        scroll?.SetTotalCount(0);
        CloseBusy();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (scroll is not null)
        {
            scroll.PullToLoad -= OnPullToLoad;
        }
    }

    private static void OnPullToLoad() => Log.Info("Pull to load more.....");

    private void OnHistories(int askedUnder, bool success, GameHistoriesResponse? response)
    {
        if (askedUnder != showing || !IsAlive)
        {
            return;
        }

        // A failed answer or missing games adds nothing, so with an empty list the status text
        // appears and the dialog still closes. Null entries are dropped here because FillItem uses
        // each entry unchecked.
        if (success && response?.games is { } games)
        {
            historyList.AddRange(games.Where(g => g is not null));
        }

        scroll?.SetTotalCount(historyList.Count);
        textListStatus?.GameObject.SetActive(historyList.Count == 0);
        Log.Info("Done loading first time.....");
        CloseBusy();
    }

    private void FillItem(GameObject row, int index)
    {
        Log.Info("Fill new item.....index : " + index);
        if (index < 0 || index >= historyList.Count || row.GetComponent<ZUN_GameHistoryItem>() is not { } item)
        {
            return;
        }

        var history = historyList[index];
        var local = ProfileManager.Profile ?? new UserProfile();
        // The counter stays in stored order: with player 1 on 5 and the local player as player 2
        // on 3, it reads 5:3 beside a loss.
        item.Show(history, local, counterFromLocalSide: false, colour: false);
        var opponent = ZUN_GameHistoryItem.Sides(history, local.id).Opponent;
        ServerAPI.getUserInfoData(opponent.id, (found, info) =>
        {
            if (!found || info?.profile is not { } profile)
            {
                return;
            }

            Log.Info("Load avatar.......");
            ProfilePictureLoader.Load(profile, loaded =>
            {
                // The row may have scrolled on to another battle meanwhile.
                if (item.IsAlive && ReferenceEquals(item.History, history))
                {
                    item.ShowOpponent(loaded, opponent.score);
                }
            }, useCache: false);
        });
    }

    private void CloseBusy()
    {
        if (busy is { IsOpen: true })
        {
            busy.Dismiss();
        }

        busy = null;
    }
}
