/*
 * Follows a player through the hub with a real server behind it: starting a battle, the profile
 * panel, the ranking and signing out. The tests start a CoinBackend with a chosen balance, point a
 * HubHost at it, open the hub and sign a new player up. SignUp needs an open hub and a reachable
 * server, so a test that goes offline does so afterwards. Results that depend on the server are
 * awaited with RunUntil, and fixed waits with Pass cover fades and popups. The Panel helper reads
 * the name, coins and trophies together.
 */
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.Game.Tests.Hub;

/// <summary>The hub with a signed-in player against the real backend: the battle path, the profile panel, sign-out.</summary>
public class HubAccountTests
{
    private const string Battle = "ModeSelection/MainGroup/Modes/ButtonMultiplayer";
    private const string UserPanel = "ModeSelection/MainGroup/TopBar/UserPanel";
    private const string GiveCoins = "ModeSelection/MainGroup/TopBar/ButtonGiveCoins";
    private const string Ranking = "ModeSelection/MainGroup/TopBar/ButtonRanking";
    private const string Topics = "ModeSelection/MainGroup/ButtonTopics";

    /// <summary>
    /// Columns are the label shown on failure, the coins, whether the network is off, whether the
    /// songs are ready, and the expected end. The stake is 20, so 20 coins enter the battle and 19
    /// do not. The failing rows each break a single condition, which ties the panel that opens to
    /// that condition. The first row names a scene, the others the path of a panel.
    /// </summary>
    public static TheoryData<string, int, bool, bool, string> BattlePaths => new()
    {
        { "exactly the stake", 20, false, true, "InGameMultiplayer" },
        { "one coin short", 19, false, true, "ModeSelection/Panels/PanelCoinConfirm" },
        { "no internet", 100, true, true, "ModeSelection/Panels/PanelInternetInfo" },
        { "songs still downloading", 100, false, false, "ModeSelection/Panels/PanelConfirmDownloadUpdate" },
    };

    [Theory]
    [MemberData(nameof(BattlePaths))]
    public void The_battle_button_checks_internet_songs_and_coins_before_the_battle(string path, int coins, bool offline, bool songsReady, string expected)
    {
        using var backend = new CoinBackend(coins);
        using var hub = new HubHost(GameLanguage.Khmer, backend: backend.AppOptions);
        var controller = hub.Open();
        // Left out for the last row, so the download stays unfinished and the battle must be
        // refused for that reason.
        if (songsReady)
        {
            GameSystem.Instance.assetBackgroundDownloader!.StartTask(new ZUN_AssetVersionResponse());
        }

        hub.SignUp();
        hub.Pass(1.1);
        // The network is cut only after the sign-up, which itself needs the server.
        hub.Engine.GetService<WebService>().Offline = offline;

        Assert.True(hub.Host.Tap(Battle), path);
        // The tap blocks further clicks while the checks run; the last assertion of this test
        // makes sure the block is lifted again after a refusal.
        Assert.False(controller.allowClick);
        // The answer to the internet check arrives in real time, so its log line is the signal
        // that the check is over.
        Assert.True(hub.RunUntil(() => hub.Log.Texts.Any(t => t.StartsWith("Is Internet ok : ", StringComparison.Ordinal))));
        hub.Pass(0.5);

        Assert.Contains("Start checking internet", hub.Log.Texts);
        Assert.Contains("Is Internet ok : " + (offline ? "False" : "True"), hub.Log.Texts);
        // Only a passed check leaves the hub. The scene is then gone, so the hub's controls below
        // cannot be looked at.
        if (expected == InGameMultiplayerScene.NAME)
        {
            Assert.Equal(InGameMultiplayerScene.NAME, hub.Host.Scene.Name);
            return;
        }

        Assert.Equal(ModeSelectionScene.NAME, hub.Host.Scene.Name);
        Assert.True(hub.Host.IsVisible(expected));
        // The caption gives way to the download slider while songs are missing, so its visibility
        // has to match songsReady.
        Assert.Equal(songsReady, hub.Host.IsVisible(Battle + "/Text"));
        Assert.False(controller.trobber!.IsOn);
        Assert.True(hub.Get<Button>(Battle).Interactable);
        Assert.True(controller.allowClick, "the player can tap again after the notice");
    }

    [Fact]
    public void The_battle_scene_opens_on_the_lobby_with_the_player_and_its_back_key_leaves_for_the_battle_menu()
    {
        // Exactly the stake. The lobby must still show 20 below, so opening the battle scene does
        // not yet take the coins.
        using var backend = new CoinBackend(20);
        using var hub = new HubHost(GameLanguage.Khmer, backend: backend.AppOptions);
        hub.Open();
        GameSystem.Instance.assetBackgroundDownloader!.StartTask(new ZUN_AssetVersionResponse());
        var me = hub.SignUp();
        hub.Pass(1.1);

        Assert.True(hub.Host.Tap(Battle));
        Assert.True(hub.RunUntil(() => hub.Host.Scene.Name == InGameMultiplayerScene.NAME));
        // Lets the lobby run a few frames so that its labels are filled before they are read.
        hub.Pass(0.2);

        Assert.Equal(me.displayname, hub.Get<Label>("InGameMultiplayer/Views/Lobby/UserPanel/Name").Text);
        Assert.Equal("20", hub.Get<Label>("InGameMultiplayer/Views/Lobby/UserPanel/Coins").Text);
        Assert.DoesNotContain(hub.Host.VisibleTexts(), t => t.Contains("not open", StringComparison.OrdinalIgnoreCase));

        hub.Host.PressKey(Key.Escape);
        Assert.True(hub.RunUntil(() => hub.Host.Scene.Name == MenuMultiplayerModeScene.NAME));
    }

    [Fact]
    public void Signing_in_fills_the_panel_and_signing_out_resets_it_to_the_guest()
    {
        using var backend = new CoinBackend(100);
        using var hub = new HubHost(GameLanguage.Khmer, backend: backend.AppOptions);
        var controller = hub.Open();
        hub.Pass(1.1);
        // The guest values before the sign-up, taken once the hub's fade is over.
        Assert.Equal(("គណនីភ្ញៀវ", "0", "0"), Panel(hub));
        Assert.False(hub.Host.IsVisible(GiveCoins));

        var me = hub.SignUp();
        hub.Pass(0.2);

        // The new player's 100 coins come from the server's starting balance, and a new player has
        // no trophies.
        Assert.Equal((me.displayname, "100", "0"), Panel(hub));
        Assert.True(hub.Host.IsVisible(GiveCoins));
        Assert.True(hub.Host.IsVisible(Ranking));
        Assert.True(hub.Host.IsVisible("ModeSelection/MainGroup/BattleAlert"));

        // Signing out is reached the way a player would reach it. The wait after the tap lets the
        // popup open before its button is pressed.
        Assert.True(hub.Host.Tap("ModeSelection/MainGroup/TopBar/ButtonSettings"));
        hub.Pass(0.5);
        Assert.True(hub.Host.Tap("ModeSelection/Popups/SettingsPopup/Content/ButtonSignOut"));
        hub.Pass(0.5);

        Assert.Equal(("Guest Account", "0", "0"), Panel(hub));
        Assert.Same(controller.defaultAvatar, hub.Get<Picture>(UserPanel + "/Avatar/Picture").Sprite);
        // Two nulls would pass the Same check above, so the default picture has to be shown to
        // exist.
        Assert.NotNull(controller.defaultAvatar);
        Assert.Null(ProfileManager.Profile);
        Assert.Contains("Sign out...", hub.Log.Texts);
        Assert.False(hub.Host.IsVisible(GiveCoins));
        Assert.False(hub.Host.IsVisible(Ranking));
        Assert.False(hub.Host.IsVisible("ModeSelection/MainGroup/BattleAlert"));

        // Signed out again, the battle button is the way to the account screen.
        Assert.True(hub.Host.Tap(Battle));
        hub.Host.Step(2);
        // One build since the hub was created: signing up and signing out did not themselves open
        // the account screen.
        Assert.Equal(1, hub.AuthBuilds());
    }

    [Fact]
    public void A_signed_in_player_opens_the_ranking_and_reaches_the_multiplayer_menu_from_the_hub()
    {
        using var backend = new CoinBackend(100);
        using var hub = new HubHost(GameLanguage.Khmer, backend: backend.AppOptions);
        var controller = hub.Open();
        hub.Pass(1.1);
        Assert.False(hub.Host.IsVisible(Topics), "a guest has no menu to go to");

        var me = hub.SignUp();
        hub.Pass(0.2);

        Assert.True(hub.Host.Tap(Ranking));
        // Both conditions are needed, because the user panel shows the same name and the popup may
        // be up before its list has arrived.
        Assert.True(hub.RunUntil(() => hub.Host.VisibleTexts().Contains(me.displayname)
            && hub.Host.IsVisible("ModeSelection/Popups/" + ListPopups.RANKING)));
        // The popup is closed and given a second to disappear before the button on the main group
        // is tapped.
        controller.panelRanking!.HidePopup();
        hub.Pass(1);

        Assert.True(hub.Host.Tap(Topics));
        Assert.True(hub.RunUntil(() => hub.Host.Scene.Name == MenuMultiplayerModeScene.NAME));
    }

    /// <summary>
    /// The language decides the guest's name; the path behind the pill has to be the same in both.
    /// </summary>
    [Theory]
    [InlineData(GameLanguage.English, "Guest Account")]
    [InlineData(GameLanguage.Khmer, "គណនីភ្ញៀវ")]
    public void The_profile_pill_leads_a_guest_to_the_account_screen_and_a_player_to_their_menu(GameLanguage language, string guest)
    {
        using var backend = new CoinBackend(100);
        using var hub = new HubHost(language, backend: backend.AppOptions);
        hub.Open();
        hub.Pass(1.1);
        Assert.Equal(guest, Panel(hub).Name);

        Assert.True(hub.Host.Tap(UserPanel));
        hub.Host.Step(2);
        Assert.Equal(1, hub.AuthBuilds());

        // Back on the hub (without the store review the second visit would ask for), signed in.
        hub.Settings.SetInt(StoredKeys.IN_APP_REVIEW_STATUS, 0);
        // Loads the hub again, since the tap above has replaced it with the account scene.
        hub.Open();
        var me = hub.SignUp();
        // SignUp returns once the sign-in is announced; the stored profile and the panel's text
        // may follow later, and the tap needs both.
        Assert.True(hub.RunUntil(() => ProfileManager.Profile is not null && Panel(hub).Name == me.displayname));
        hub.Pass(1.1);
        Assert.True(hub.Host.Tap(UserPanel));
        Assert.True(hub.RunUntil(() => hub.Host.Scene.Name == MenuMultiplayerModeScene.NAME));
    }

    /// <summary>
    /// Reads the labels in one go, so a test can compare the whole panel with a tuple and sees all
    /// three values on a failure.
    /// </summary>
    private static (string Name, string Coins, string Trophies) Panel(HubHost hub) =>
        (hub.Get<Label>(UserPanel + "/Name").Text, hub.Get<Label>(UserPanel + "/Coins").Text, hub.Get<Label>(UserPanel + "/Trophies").Text);
}
