/*
 * Checks the hub as a guest meets it, without a backend: its fade and layout, the language switch,
 * the play and battle buttons, the quit question and the settings. Tests open the hub through
 * HubHost, run frames for about a second until the fade is over, then tap objects by path or call
 * the controller. Outcomes are read from visible objects, stored settings, the captured log and
 * build counts of the scenes the hub leads to. Static singletons are looked up with the hub's
 * engine made current, which the helpers at the end do for the config and the music.
 */
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.MenuScene;
using Pellora.Sound;

namespace Pellora.Game.Tests.Hub;

public class ModeSelectionTests
{
    private const string Play = "ModeSelection/MainGroup/Modes/ButtonPlay";
    private const string Battle = "ModeSelection/MainGroup/Modes/ButtonMultiplayer";
    private const string Settings = "ModeSelection/MainGroup/TopBar/ButtonSettings";
    /// <summary>
    /// Sits inside the settings popup, so it can be tapped only after the popup has been opened.
    /// </summary>
    private const string LanguageToggle = "ModeSelection/Popups/SettingsPopup/Content/RowLanguage/Toggle";

    [Fact]
    public void The_hub_fades_in_counts_a_visit_and_plays_the_menu_music()
    {
        using var hub = new HubHost();
        var controller = hub.Open();

        Assert.False(hub.Host.IsVisible("ModeSelection/MainGroup/TopBar/ButtonGiveCoins"));
        Assert.False(hub.Host.IsVisible("ModeSelection/MainGroup/TopBar/ButtonRanking"));
        Assert.False(hub.Host.IsVisible(Battle + "/SliderOnButton"));
        // A single visit on a new install, so the stored count goes from nothing to 1.
        Assert.Equal(1, hub.Settings.GetInt(StoredKeys.RATE_LOG_COUNT));
        Assert.True(SoundManagerPlaying(hub));

        hub.Host.RunSeconds(0.5);
        // Half a second into a fade of about one second, the alpha is near 0.5; the margin allows
        // for the frames already run. At 1.1 s it has to be exactly 1.
        Assert.InRange(controller.mainGroup!.Alpha, 0.4f, 0.6f);
        hub.Host.RunSeconds(0.6);
        Assert.Equal(1f, controller.mainGroup.Alpha);
    }

    /// <summary>
    /// Both languages are laid out because they show different buttons.
    /// </summary>
    [Theory]
    [InlineData(GameLanguage.Khmer)]
    [InlineData(GameLanguage.English)]
    public void The_record_the_song_category_and_the_buttons_under_it_do_not_overlap(GameLanguage language)
    {
        using var hub = new HubHost(language);
        hub.Open();
        hub.Host.RunSeconds(1.1);

        // As a signed-in player sees it: the topics button under the mode buttons too.
        hub.Host.Get("ModeSelection/MainGroup/ButtonTopics").SetActive(true);
        var parts = new[]
        {
            "ModeSelection/MainGroup/Record", "ModeSelection/MainGroup/GameType/" + GameTypeChooser.BUTTON, Play, Battle,
            "ModeSelection/MainGroup/ButtonTopics",
        }.Where(hub.Host.IsVisible).ToList();
        // Guards the filter above: a part that is hidden or renamed would otherwise drop out
        // unnoticed and never be compared. Khmer shows all five parts, while English has neither
        // the category pill nor the battle button.
        Assert.Equal(language == GameLanguage.Khmer ? 5 : 3, parts.Count);

        // The play button's pulse at its largest.
        var bounds = parts.ToDictionary(p => p, p => Grown(hub.Host.Get(p).Rect.CanvasBounds, p == Play ? 1.06f : 1f));
        foreach (var a in parts)
        {
            // The ordinal comparison leaves out a part paired with itself and takes each pair
            // once: 10 pairs for five parts, 3 for three.
            foreach (var b in parts.Where(b => string.CompareOrdinal(a, b) < 0))
            {
                var (x, y) = (bounds[a], bounds[b]);
                // The smaller bottom minus the larger top is the shared height. Parts spanning 100
                // to 200 and 180 to 260 share 200 - 180 = 20; a gap gives a negative number.
                var overlap = MathF.Min(x.Bottom, y.Bottom) - MathF.Max(x.Top, y.Top);
                var side = MathF.Min(x.Right, y.Right) - MathF.Max(x.Left, y.Left);
                // Two parts collide only if they share both height and width, so neighbours side
                // by side or edges that just touch pass.
                Assert.False(overlap > 0 && side > 0, $"{a} {x} and {b} {y} overlap by {overlap:0} canvas units");
            }
        }

        // Scales around the centre, as a pulse does. A part 200 wide centred at 300 grows by 1.06
        // to 212 and then runs from 194 to 406.
        static RectangleF Grown(RectangleF r, float scale) =>
            new(r.Center.X - (r.Width * scale / 2f), r.Center.Y - (r.Height * scale / 2f), r.Width * scale, r.Height * scale);
    }

    [Fact]
    public void Switching_the_language_retexts_the_live_labels_and_moves_the_mode_buttons()
    {
        using var hub = new HubHost(GameLanguage.English);
        hub.Open();
        hub.Host.RunSeconds(1.1);

        Assert.Equal("Play", Caption(hub, Play));
        Assert.False(hub.Host.IsVisible(Battle));
        // Kept for later: with the battle button hidden, play stands in the middle, and it has to
        // return to this very place at the end.
        var englishPlace = hub.Host.Get(Play).Rect.LocalPosition;
        Assert.Equal(0f, englishPlace.X);

        Assert.True(hub.Host.Tap(Settings));
        hub.Host.RunSeconds(0.5);
        Assert.True(hub.Host.Tap(LanguageToggle));

        // The hub is not loaded again after the tap, so the labels already on screen must have
        // changed their own text.
        Assert.Equal("elg", Caption(hub, Play));
        Assert.Equal("KNnI", Caption(hub, Battle));
        Assert.Equal("TaycMNgeCIgbTcMerog", hub.Get<Label>("ModeSelection/MainGroup/Subtitle").Text);
        Assert.True(hub.Host.IsVisible(Battle));
        // Only X may differ: play moves from 0 to -200 to make room for the battle button, and its
        // height stays the same.
        Assert.Equal(englishPlace with { X = -200f }, hub.Host.Get(Play).Rect.LocalPosition);
        // The choice is also stored, so it outlives this visit.
        Assert.Equal(GameLanguage.Khmer, (GameLanguage)hub.Settings.GetInt(StoredKeys.CURRENT_LANGUAGE));

        Assert.True(hub.Host.Tap(LanguageToggle));

        Assert.Equal("Play", Caption(hub, Play));
        // The label is read even though its button is hidden, which shows that hidden texts follow
        // the language as well.
        Assert.Equal("Account", Caption(hub, Battle));
        Assert.False(hub.Host.IsVisible(Battle));
        Assert.Equal(englishPlace, hub.Host.Get(Play).Rect.LocalPosition);
    }

    [Fact]
    public void A_double_tap_on_play_prepares_one_single_game_after_the_bounce()
    {
        using var hub = new HubHost();
        hub.Open();
        hub.Host.RunSeconds(1.1);

        Assert.True(hub.Host.Tap(Play));
        // The first tap has already blocked the button, so the second finds nothing to press.
        Assert.False(hub.Host.Tap(Play));
        // The game is prepared only when the button's bounce has ended, so nothing may be built
        // yet.
        Assert.Equal(0, hub.LoadingBuilds());

        hub.Host.RunSeconds(1);

        // One second is enough for the bounce; a count of 1 shows that the double tap started a
        // single game.
        Assert.Equal(1, hub.LoadingBuilds());
        Assert.Equal(GameMode.Single, ConfigOf(hub).gameMode);
    }

    [Fact]
    public void A_signed_out_player_goes_to_the_account_screen_once_without_any_internet_check()
    {
        using var hub = new HubHost(GameLanguage.Khmer);
        hub.Open();
        hub.Host.RunSeconds(1.1);

        Assert.True(hub.Host.Tap(Battle));
        // Calls the handler directly, past whatever blocks the button, so the handler itself must
        // ignore a second click while the first is being carried out.
        hub.Hub.OnClick_MultiplayersMode();
        hub.Host.Step(2);

        Assert.Equal(1, hub.AuthBuilds());
        Assert.Equal("Auth", hub.Host.Scene.Name);
        Assert.Equal(GameMode.Multiplayer, ConfigOf(hub).gameMode);
        // The account is asked for first: a signed-out player must be sent on before the internet
        // check starts.
        Assert.DoesNotContain("Start checking internet", hub.Log.Texts);
    }

    [Fact]
    public void The_battle_button_shows_the_download_until_the_background_download_finishes()
    {
        using var hub = new HubHost(GameLanguage.Khmer);
        var controller = hub.Open();
        // Opened in advance so that the end of the download can be seen to close it.
        controller.panelConfirmDownloadUpdate!.Show();

        // Returns true while a download is still to be shown and false once it is finished, as the
        // last line of this test checks.
        Assert.True(controller.ShowDownloadingOnButtonMultiplayer());
        hub.Host.Step();
        Assert.True(hub.Host.IsVisible(Battle + "/SliderOnButton"));
        Assert.False(hub.Host.IsVisible(Battle + "/Text"));

        using (hub.Engine.MakeCurrent())
        {
            // A response without any content lets the download finish within the second that
            // follows.
            GameSystem.Instance.assetBackgroundDownloader!.StartTask(new ZUN_AssetVersionResponse());
        }

        hub.Host.RunSeconds(1);
        Assert.False(hub.Host.IsVisible(Battle + "/SliderOnButton"));
        Assert.True(hub.Host.IsVisible(Battle + "/Text"));
        Assert.True(hub.Get<Button>(Battle).Interactable);
        Assert.False(hub.Host.IsVisible("ModeSelection/Panels/PanelConfirmDownloadUpdate"));
        Assert.False(controller.ShowDownloadingOnButtonMultiplayer());
    }

    [Fact]
    public void Waiting_on_the_battle_button_hides_its_caption_and_blocks_it()
    {
        using var hub = new HubHost(GameLanguage.Khmer);
        var controller = hub.Open();
        hub.Host.RunSeconds(1.1);

        // Called directly to get the waiting state without a server request behind it.
        controller.ShowWaitingOnButtonMultiplayer();
        hub.Host.RunSeconds(0.3);

        Assert.True(controller.trobber!.IsOn);
        Assert.False(hub.Host.IsVisible(Battle + "/Text"));
        Assert.False(hub.Host.Tap(Battle));
        // A guest's tap would normally lead to the account screen, so a count of zero confirms
        // that the blocked tap had no effect.
        Assert.Equal(0, hub.AuthBuilds());
    }

    [Theory]
    [InlineData(GameLanguage.English, "Confirm", "Do you really want to quit?", "Yes, sure", "No")]
    [InlineData(GameLanguage.Khmer, "បញ្ជាក់", "តើអ្នកពិតជាចង់ចាកចេញពីកម្មវិធីមែនទេ?", "ពិតមែន", "អត់ទេ")]
    public void Escape_asks_before_quitting(GameLanguage language, string title, string message, string yes, string no)
    {
        using var hub = new HubHost(language);
        hub.Open();
        var lifecycle = AppLifecycle.Of(hub.Engine);

        hub.Host.PressKey(Key.Escape);
        var dialog = hub.Dialog!;
        Assert.Equal((title, message), (dialog.Title, dialog.Message));
        Assert.Equal([yes, no], dialog.Buttons.Select(b => b.Title));

        // Buttons are chosen by an index from 0 but logged from 1: index 1 is the "no" answer and
        // appears as action 2, index 0 as action 1.
        dialog.Choose(1);
        hub.Host.Step();
        Assert.Contains("action 2 action callback", hub.Log.Texts);
        Assert.False(lifecycle.IsQuitRequested);

        hub.Host.PressKey(Key.Escape);
        // The second press closes the question the first one raised. It must count as a dismissal,
        // neither quitting nor asking again.
        hub.Host.PressKey(Key.Escape);
        hub.Host.Step();
        Assert.Contains("dismiss listener", hub.Log.Texts);
        Assert.Null(hub.Dialog);

        hub.Host.PressKey(Key.Escape);
        hub.Dialog!.Choose(0);
        // Only the "yes" answer requests the quit; the refusal and the dismissal before it left
        // the hub running.
        Assert.True(lifecycle.IsQuitRequested);
        Assert.Contains("action 1 action callback", hub.Log.Texts);
    }

    [Fact]
    public void Escape_closes_what_is_up_before_it_asks_to_quit_and_Return_picks_the_dialogs_first_button()
    {
        using var hub = new HubHost();
        var controller = hub.Open();
        var settings = hub.Get<MenuScene.SettingsPopup>("ModeSelection/Popups/SettingsPopup");
        var lifecycle = AppLifecycle.Of(hub.Engine);

        // The settings popup, then a notice: each press closes the one that is up, and no quit question comes.
        settings.ShowPopup();
        hub.Host.RunSeconds(0.5);
        hub.Host.PressKey(Key.Escape);
        hub.Host.RunSeconds(0.5);
        // Checked together with the missing dialog below: the key press has to be used up by the
        // popup and must not reach the quit question too.
        Assert.False(settings.isEnabled);
        Assert.Null(hub.Dialog);

        controller.panelInternetInfo!.Show();
        hub.Host.RunSeconds(0.5);
        hub.Host.PressKey(Key.Escape);
        hub.Host.RunSeconds(0.5);
        Assert.False(controller.panelInternetInfo.GameObject.ActiveSelf);
        Assert.Null(hub.Dialog);

        // The bare hub asks; Return then is the dialog's first button.
        hub.Host.PressKey(Key.Escape);
        // With no popup or notice left to close, the same key now raises the question.
        Assert.NotNull(hub.Dialog);
        hub.Host.PressKey(Key.Return);
        hub.Host.Step();
        // The first button of the quit question is "yes", so Return is enough to leave.
        Assert.True(lifecycle.IsQuitRequested);
    }

    [Fact]
    public void The_settings_popup_shows_the_top_banner_while_it_is_open()
    {
        using var hub = new HubHost();
        hub.Open();
        hub.Host.RunSeconds(1);
        var service = ZUN_TDManager.singleton!.service!;
        var settings = hub.Get<MenuScene.SettingsPopup>("ModeSelection/Popups/SettingsPopup");

        Assert.True(hub.Host.Tap("ModeSelection/MainGroup/TopBar/ButtonSettings"));
        // Checked right after the tap, so the banner appears when the popup starts to open and
        // does not wait for it to settle.
        Assert.True(service.IsBannerShown("banner_top"));

        hub.Host.RunSeconds(0.5);
        Assert.True(hub.Host.Tap("ModeSelection/Popups/SettingsPopup/Content/ButtonClose"));
        Assert.False(settings.isEnabled);
        // The banner goes at once with the close tap, since no frames are run in between by the
        // test.
        Assert.False(service.IsBannerShown("banner_top"));
    }

    [Fact]
    public void A_khmer_player_picks_the_song_category_on_the_hub_and_it_is_kept_for_the_next_game()
    {
        using var hub = new HubHost(GameLanguage.Khmer);
        hub.Open();
        hub.Host.RunSeconds(1.1);
        const string Pill = "ModeSelection/MainGroup/GameType/" + GameTypeChooser.BUTTON;
        // The caption before anything has been picked; the popup below marks MIX as the matching
        // choice.
        Assert.Equal("bTcMruH", hub.Get<Label>(Pill + "/Text").Text);

        Assert.True(hub.Host.Tap(Pill));
        hub.Host.RunSeconds(0.5);
        const string Popup = "ModeSelection/Popups/" + GameTypeChooser.POPUP + "/Content/";
        Assert.True(hub.Host.IsVisible(Popup + "ButtonMIX/Selected"));
        Assert.False(hub.Host.IsVisible(Popup + "ButtonOLD/Selected"));
        Assert.True(hub.Host.Tap(Popup + "ButtonOLD"));
        hub.Host.RunSeconds(0.5);

        // The choice has to reach three places: the stored number 2, the running game's gameType
        // and the caption on the pill.
        Assert.Equal(2, hub.Settings.GetInt(StoredKeys.GAME_TYPE));
        Assert.Equal(GameType.OLD_SONG, GameSystem.Instance.gameType);
        Assert.Equal("bTburaN", hub.Get<Label>(Pill + "/Text").Text);
        Assert.False(hub.Get<ZUN_GameTypePopup>("ModeSelection/Popups/" + GameTypeChooser.POPUP).isEnabled);

        // The next visit shows the stored category; in English, where songs come in no category, there is no choice.
        hub.Open();
        // The hub was loaded anew, so this caption can no longer come from the tap and has to be
        // taken from the kept category.
        Assert.Equal("bTburaN", hub.Get<Label>(Pill + "/Text").Text);
        using (hub.Engine.MakeCurrent())
        {
            // Setting the language and announcing it are separate calls; the hub that is already
            // open learns of the change through the second.
            ZUN_Localization.Instance().SetLanguage(GameLanguage.English);
            ZUN_GameLanguageController.RaiseLanguageChanged();
        }

        hub.Host.Step();
        Assert.False(hub.Host.IsVisible(Pill));
    }

    [Fact]
    public void Settings_show_the_inverse_of_the_stored_switches_and_write_them_back()
    {
        using var hub = new HubHost();
        // Stored before the hub opens, because the popup's switches are compared with the settings
        // as they were found at that time.
        hub.Settings.SetInt(StoredKeys.SOUND_SETTING, 0);
        hub.Open();
        var popup = hub.Get<MenuScene.SettingsPopup>("ModeSelection/Popups/SettingsPopup");

        // The switches work the other way round from the stored values: a stored 0 shows as on.
        // The music setting was left alone, so its switch is off and the music plays.
        Assert.True(popup.soundToggle!.IsOn);
        Assert.False(popup.musicToggle!.IsOn);
        Assert.Equal("v1.0.0 b1", popup.textVersion!.Text);
        // Nobody is signed in, so there is nothing to sign out of.
        Assert.False(popup.signoutButton!.GameObject.ActiveSelf);

        popup.soundToggle.IsOn = false;
        popup.musicToggle.IsOn = true;

        // Turning a switch off writes 1 and turning it on writes 0, the inverse of what the switch
        // shows.
        Assert.Equal(1, hub.Settings.GetInt(StoredKeys.SOUND_SETTING));
        Assert.Equal(0, hub.Settings.GetInt(StoredKeys.MUSIC_SETTING));
        // Turning the music switch on silences the music, and turning it off again brings it back
        // without loading the hub anew.
        Assert.False(SoundManagerPlaying(hub));

        popup.musicToggle.IsOn = false;
        Assert.True(SoundManagerPlaying(hub));
    }

    /// <summary>
    /// Works for buttons whose label is a child named Text, and reads it whether or not it is
    /// visible.
    /// </summary>
    private static string Caption(HubHost hub, string button) => hub.Get<Label>(button + "/Text").Text;

    private static AppConfig ConfigOf(HubHost hub)
    {
        // AppConfig.Instance is looked up while the hub's engine is current, so the config
        // returned belongs to this hub; callers may read it after the scope has ended.
        using (hub.Engine.MakeCurrent())
        {
            return AppConfig.Instance;
        }
    }

    private static bool SoundManagerPlaying(HubHost hub)
    {
        // The music state is asked through a static call as well, so it needs the same scope to
        // refer to this hub's engine.
        using (hub.Engine.MakeCurrent())
        {
            return SoundManager.IsMusicPlaying();
        }
    }
}
