/*
 * Plays the hub's coin offer from the tap on the coin button to the new balance, with a real
 * backend behind the credit. CoinBackend fixes the starting coins and the server's refill
 * interval, RequestCounter counts the calls by name, and HubHost sends its web traffic through
 * that counter. OpenSignedIn must run before the offer is tapped, since guests do not see the coin
 * button. Game time moves through hub.Pass, while server answers need real time, which is why the
 * tests mix Pass with RunUntil.
 */
using Pellora.Engine.UI;
using Pellora.Server;

namespace Pellora.Game.Tests.Hub;

/// <summary>The hub's coin video: the offer, the house video, the credit on the real backend.</summary>
public class CoinVideoTests
{
    private const string Battle = "ModeSelection/MainGroup/Modes/ButtonMultiplayer";
    private const string Offer = "ModeSelection/Popups/PanelVideoConfirm";
    /// <summary>
    /// The video's close button is found under its own HouseAds root, not below the hub like the
    /// other two paths.
    /// </summary>
    private const string Close = "HouseAds/AdRewarded/Card/Close";

    /// <summary>
    /// The two cases lie on either side of the watching time that earns the reward: closing after
    /// 15.1 s counts, after 3 s it does not.
    /// </summary>
    [Theory]
    [InlineData(15.1, true)]
    [InlineData(3, false)]
    public void A_watched_video_sends_one_coin_credit_and_the_battle_button_waits_for_the_new_coins(double watched, bool rewarded)
    {
        using var backend = new CoinBackend(100);
        using var requests = new RequestCounter();
        // Declared last, the hub is disposed first, while the counter and the server it talks to
        // still exist.
        using var hub = new HubHost(GameLanguage.Khmer, backend: backend.AppOptions, web: requests.Client());
        var controller = OpenSignedIn(hub);

        Assert.True(hub.Host.Tap("ModeSelection/MainGroup/TopBar/ButtonGiveCoins"));
        hub.Pass(0.5);
        Assert.True(hub.Host.IsVisible(Offer + "/Content/ButtonWatch"));
        Assert.True(hub.Host.Tap(Offer + "/Content/ButtonWatch"));
        hub.Pass(watched);
        Assert.True(hub.Host.Tap(Close));

        Assert.Contains("OnRewarded : " + (rewarded ? "True" : "False"), hub.Log.Texts);
        if (!rewarded)
        {
            Assert.Equal("សូមអធ្យាស្រ័យផងដែលមានបញ្ហាមិនប្រក្រតីកើតឡើង។", hub.Dialog!.Message);
            // Three more seconds give a late request the chance to show up before the count is
            // checked as zero.
            hub.Pass(3);
            Assert.Equal(0, requests["update-coins"]);
            Assert.Equal("100", hub.Get<Label>("ModeSelection/MainGroup/TopBar/UserPanel/Coins").Text);
            return;
        }

        // The credit is still on its way here, so the battle button must wait; otherwise a battle
        // could start on the old balance.
        Assert.True(controller.trobber!.IsOn);
        Assert.False(hub.Get<Button>(Battle).Interactable);
        // One credit is worth 20 coins, so 100 becomes 120.
        Assert.True(hub.RunUntil(() => hub.Get<Label>("ModeSelection/MainGroup/TopBar/UserPanel/Coins").Text == "120"));
        // Keeps running after the credit has landed so that a second request would be counted too.
        hub.Pass(3);

        Assert.Equal(1, requests["update-coins"]);
        Assert.False(controller.trobber.IsOn);
        Assert.True(hub.Get<Button>(Battle).Interactable);
        Assert.True(hub.Host.IsVisible(Battle + "/Text"));
        Assert.False(hub.Host.IsVisible(Offer));
    }

    [Fact]
    public void A_video_right_after_a_top_up_is_credited_once_the_server_allows_it_after_the_offer_has_closed()
    {
        // The server tops up at most once per interval of its own (wall) clock, here 5 s. The top-up
        // lands while the video is still up, so the first credit asked for when it closes, a few
        // frames later, is refused however slowly this machine runs the game's frames.
        using var backend = new CoinBackend(100, refillIntervalSeconds: 5);
        using var requests = new RequestCounter();
        using var hub = new HubHost(GameLanguage.Khmer, backend: backend.AppOptions, web: requests.Client());
        var controller = OpenSignedIn(hub);

        Assert.True(hub.Host.Tap("ModeSelection/MainGroup/TopBar/ButtonGiveCoins"));
        hub.Pass(0.5);
        Assert.True(hub.Host.Tap(Offer + "/Content/ButtonWatch"));
        hub.Pass(15.1);
        var toppedUp = false;
        // Asks for a top-up directly, past the offer, so the server's 5 s interval has only just
        // begun when the video closes.
        ServerAPI.updatePlayerCoins((success, _) => toppedUp = success);
        Assert.True(hub.RunUntil(() => toppedUp));
        Assert.Equal(1, requests["update-coins"]);
        Assert.True(hub.Host.Tap(Close));
        // The offer goes away without waiting for the credit; the trobber staying on shows that
        // the credit is still outstanding.
        hub.Pass(2);
        Assert.False(hub.Host.IsVisible(Offer));
        Assert.True(controller.trobber!.IsOn);

        var coins = () => hub.Get<Label>("ModeSelection/MainGroup/TopBar/UserPanel/Coins").Text;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The refill interval runs on the server's real clock, so each 0.1 s of game time is
        // paired with 100 ms of sleep. The 30 s limit ends the loop if the credit never comes.
        while (coins() != "140" && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            hub.Pass(0.1);
            Thread.Sleep(100);
        }

        // 100 to start with, 20 from the direct top-up and 20 from the video.
        Assert.Equal("140", coins());
        // At least three calls: the top-up, a refused credit and the one that is granted. The
        // upper bound catches retries that come too often.
        Assert.InRange(requests["update-coins"], 3, 10);
        Assert.False(controller.trobber.IsOn);
        Assert.True(hub.Get<Button>(Battle).Interactable);
    }

    /// <summary>The hub with its songs ready and a new player signed in.</summary>
    private static ModeSelectionController OpenSignedIn(HubHost hub)
    {
        var controller = hub.Open();
        // The songs count as ready only after the downloader has been started and has finished;
        // until then the battle button shows the download.
        GameSystem.Instance.assetBackgroundDownloader!.StartTask(new ZUN_AssetVersionResponse());
        hub.SignUp();
        hub.Pass(1.1);
        return controller;
    }

    [Fact]
    public void Without_a_ready_video_the_offer_says_so_and_its_button_closes_the_offer()
    {
        using var hub = new HubHost(GameLanguage.English);
        var controller = hub.Open();
        // The handler is called directly because the coin button is hidden from a guest.
        controller.OnClick_ButtonGiveCoins();
        hub.Pass(0.5);
        Assert.False(ZUN_TDManager.IsRewardedVideoReady(), "the first video is still loading");

        Assert.True(hub.Host.Tap(Offer + "/Content/ButtonWatch"));

        var dialog = hub.Dialog!;
        Assert.Equal(("បញ្ជាក់", "វីដេអូមិនទាន់រួចរាល់ទេ សូមព្យាយាមម្តងទៀត។"), (dialog.Title, dialog.Message));
        Assert.Equal(["យល់ព្រម"], dialog.Buttons.Select(b => b.Title));
        // The dialog has a single button, at index 0, and its callback is logged as action 1.
        dialog.Choose(0);
        hub.Pass(1);
        Assert.Contains("action 1 action callback", hub.Log.Texts);
        Assert.False(hub.Host.IsVisible(Offer));
    }
}
