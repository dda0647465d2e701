/*
 * Fills pooled rows with the players the server returns, keeping their order. The base ShowPopup
 * clears the list, raises the showing number and calls RequestData, whose answer OnPlayers drops
 * if that number has moved on. Place and crown follow the position in the answer, with no sorting
 * here, so the ranking depends on the server's order.
 */
using Pellora.Engine.UI;
using Pellora.MenuScene;
using Pellora.Server;

namespace Pellora;

/// <summary>The global ranking: the top players by trophies, with crowns for the first three.</summary>
public class ZUN_LeaderboardController : PooledListPopup
{
    public const int PLAYERS_LIMIT = 50;

    public const string PROFILE_IMG_PATH = ProfilePictureLoader.PROFILE_IMG_PATH;

    public VectorIcon? goldenCrown;
    public VectorIcon? silverCrown;
    public VectorIcon? brownCrown;

    /// <summary>Pictures loaded for the rows of this showing.</summary>
    public int profileLoadedCounter;

    /// <summary>Players listed in this showing.</summary>
    public int totalPlayers;

    public override void ShowPopup()
    {
        AdManager.instance?.ShowTopBanner(true);
        base.ShowPopup();
    }

    protected override void RequestData()
    {
        trobber?.TurnOn();
        var askedUnder = Showing;
        ServerAPI.getAllPlayers(PLAYERS_LIMIT, 0, (success, response) => OnPlayers(askedUnder, success, response));
    }

    protected override void OnEnable()
    {
        profileLoadedCounter = 0;
        totalPlayers = 0;
    }

    protected override void OnDisable()
    {
        CleanList();
        AdManager.instance?.HideTopBanner();
    }

    private void OnPlayers(int askedUnder, bool success, GetAllPlayersResponse? response)
    {
        if (!IsCurrent(askedUnder))
        {
            return;
        }

        // A failure stops the indicator but leaves the empty-list text hidden, unlike an answer
        // with no players.
        if (!success || response is null)
        {
            trobber?.TurnOff();
            return;
        }

        var players = response.players ?? [];
        if (players.Length == 0)
        {
            ShowStatus();
            trobber?.TurnOff();
            return;
        }

        totalPlayers = players.Length;
        var rows = TakeRows(players.Length);
        // Bounded by the rows, since TakeRows returns none when the template or content is
        // missing.
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i].GetComponent<LeaderboardItem>() is not { } item)
            {
                continue;
            }

            // Called for uncrowned places too: from index 3 on the crown is null, which hides one
            // left on a reused row.
            item.SetCrown(LeaderboardItem.CrownFor(i, goldenCrown, silverCrown, brownCrown));
            var player = players[i] ?? new UserProfile();
            item.initialize(new LeaderboardRow { player = player.id, score = player.trophy, playerObject = player }, i);
        }

        // Pictures may still be loading; the indicator covers just the list request.
        trobber?.TurnOff();
    }
}
