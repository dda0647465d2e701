using Pellora.Server;

namespace Pellora;

/// <summary>
/// The player's finished battles, newest first: each row shows the local player, the outcome and
/// the scores at once, and the opponent's panel once the server has sent the opponent's record.
/// </summary>
public class ZUN_BattleHistoriesController : PooledListPopup
{
    public const int HISTORIES_LIMIT = 50;

    public const string PROFILE_IMG_PATH = ProfilePictureLoader.PROFILE_IMG_PATH;

    /// <summary>Opponent panels filled in this showing.</summary>
    public int profileLoadedCounter;

    /// <summary>Battles listed in this showing.</summary>
    public int totalHistories;

    public override void ShowPopup()
    {
        AdManager.instance?.ShowBannerBottomAtHistoryIfNecessary();
        base.ShowPopup();
    }

    public override void HidePopup()
    {
        base.HidePopup();
        AdManager.instance?.HideBottomBanner();
        AdManager.instance?.HideTopBanner();
    }

    protected override void RequestData()
    {
        trobber?.TurnOn();
        var askedUnder = Showing;
        ServerAPI.getGameHistoriesData(HISTORIES_LIMIT, 0, (success, response) => OnHistories(askedUnder, success, response));
    }

    protected override void OnEnable()
    {
        profileLoadedCounter = 0;
        totalHistories = 0;
    }

    protected override void OnDisable() => CleanList();

    private void OnHistories(int askedUnder, bool success, GameHistoriesResponse? response)
    {
        if (!IsCurrent(askedUnder))
        {
            return;
        }

        HideStatusIfShown();
        CleanList();

        // A failed load keeps the busy indicator turning: the list has not been shown yet.
        if (!success || response is null)
        {
            return;
        }

        var games = response.games ?? [];
        if (games.Length == 0)
        {
            ShowStatus();
            trobber?.TurnOff();
            return;
        }

        totalHistories = games.Length;
        var local = ProfileManager.Profile ?? new UserProfile();
        var rows = TakeRows(games.Length);
        for (var i = 0; i < rows.Count; i++)
        {
            var history = games[i] ?? new GameHistory();
            if (rows[i].GetComponent<ZUN_GameHistoryItem>() is not { } item)
            {
                OpponentDone(askedUnder);
                continue;
            }

            item.Show(history, local);
            var opponent = ZUN_GameHistoryItem.Sides(history, local.id).Opponent;
            ServerAPI.getUserInfoData(opponent.id, (found, info) => OnOpponent(askedUnder, item, history, opponent.score, found, info));
        }
    }

    private void OnOpponent(int askedUnder, ZUN_GameHistoryItem item, GameHistory history, int score, bool found, UserInfoResponse? info)
    {
        if (!IsCurrent(askedUnder) || !IsShown)
        {
            return;
        }

        // A player who is gone still counts, so the busy indicator ends with the last answer.
        if (!found || info?.profile is not { } opponent)
        {
            OpponentDone(askedUnder);
            return;
        }

        ProfilePictureLoader.Load(opponent, loaded =>
        {
            if (item.IsAlive && ReferenceEquals(item.History, history))
            {
                item.ShowOpponent(loaded, score);
            }

            OpponentDone(askedUnder);
        });
    }

    private void OpponentDone(int askedUnder)
    {
        if (!IsCurrent(askedUnder))
        {
            return;
        }

        profileLoadedCounter++;
        if (profileLoadedCounter >= totalHistories)
        {
            trobber?.TurnOff();
        }
    }
}
