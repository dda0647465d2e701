/*
 * Loads the server-matched menu and checks its profile bar, topic cards, popups and back key.
 * Three of the tests sign in through a ListsScreen of their own, on a backend that the class
 * fixture shares between them, so what one stores there can outlast it. They load the scene, wait
 * for the fade or the cards, and then tap. The last test needs no server: it builds the local
 * menu's player panel by hand on a bare headless host.
 */
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Lists;
using Pellora.MenuScene;

namespace Pellora.Game.Tests.Menu;

/// <summary>The server-matched menu, signed in against the real quiz server.</summary>
public sealed class MenuMultiplayerModeTests(ListsBackend backend) : IClassFixture<ListsBackend>
{
    private const string Main = "MenuMultiplayerMode/MainGroup";

    [Fact]
    public void The_menu_comes_in_with_the_fresh_profile_and_cards_of_the_players_language()
    {
        using var screen = new ListsScreen(backend);
        var host = screen.Client.Host;

        // A topic for a later app version may reach the loaded data by a path that did not filter it.
        DataManager.Data!.topics = [.. DataManager.Data.topics, new Topic { id = 99, name = "Later", language = "en", minimumVersion = 999 }];
        host.LoadScene(MenuMultiplayerModeScene.NAME);
        var fade = host.Get(Main).GetComponent<FadeGroup>()!;
        // The group starts invisible and fades in, so the checks that follow wait for full alpha.
        Assert.Equal(0f, fade.Alpha);
        Assert.True(screen.RunUntil(() => fade.Alpha >= 1f));

        Assert.Equal(screen.Me.displayname, host.Get(Main + "/TopBar/UserPanel/Name").GetComponent<Label>()!.Text);
        Assert.Equal("100", host.Get(Main + "/TopBar/UserPanel/Coins").GetComponent<Label>()!.Text);
        Assert.Equal("kMritTI1", host.Get(Main + "/TopBar/UserPanel/Level").GetComponent<Label>()!.Text);
        // GameSystem.Instance is read with this screen's engine current, so that the profile
        // compared is this client's.
        using (screen.Engine.MakeCurrent())
        {
            Assert.Equal(screen.Me.id, GameSystem.Instance.userProfile!.id);
        }

        var cards = host.Get(Main + "/Topics/Grid").Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<TopicListItemMain>()!).ToList();
        // The added topic 99 is in English too, so only its minimum version of 999 can keep it off
        // the grid.
        Assert.Equal([ListsScreen.ENGLISH_TOPIC], cards.Select(c => c.topic!.id));

        Assert.True(host.Tap(Main + "/Topics/Grid/Topic" + ListsScreen.ENGLISH_TOPIC));
        var popup = host.Get("MenuMultiplayerMode/Popups/" + ListPopups.TOPIC).GetComponent<TopicPopup_MM>()!;
        Assert.True(popup.isEnabled);
        // The popup must hold the very topic object of the card, not an equal one.
        Assert.Same(cards[0].topic, popup.current);
    }

    [Fact]
    public void Reached_before_any_topic_list_was_read_the_menu_reads_one_and_shows_its_pictures()
    {
        using var screen = new ListsScreen(backend);
        var host = screen.Client.Host;
        // Clears the loaded data before the scene loads, so the cards can only come from a list
        // the menu reads itself.
        using (screen.Engine.MakeCurrent())
        {
            DataManager.Data = null;
            GeneralData.Instance = null;
        }

        host.LoadScene(MenuMultiplayerModeScene.NAME);
        var grid = host.Get(Main + "/Topics/Grid");
        // Looks the cards up anew on each call, because they are added to the grid while the wait
        // is running.
        List<TopicListItemMain> Cards() => grid.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<TopicListItemMain>()!).ToList();
        Assert.True(screen.RunUntil(() => Cards().Count > 0));

        var cards = Cards();
        Assert.All(cards, c => Assert.Equal("en", c.topic!.language));
        Assert.All(cards, c => Assert.NotNull(c.topic!.Sprite));
        // A minimum version of 0 sets no limit; any higher one must not exceed the app's version
        // code.
        Assert.DoesNotContain(cards, c => c.topic!.minimumVersion > 0 && c.topic.minimumVersion > AppConfigVersion(screen));
    }

    private static int AppConfigVersion(ListsScreen screen)
    {
        using (screen.Engine.MakeCurrent())
        {
            return AppConfig.Instance.currentVersionCode;
        }
    }

    [Theory]
    [InlineData("ButtonRequests", ListPopups.REQUESTS)]
    [InlineData("ButtonHistories", ListPopups.HISTORIES)]
    [InlineData("ButtonAllBattles", ListPopups.ALL_BATTLES)]
    public void Each_bottom_button_opens_its_list_and_the_back_key_closes_it_before_leaving(string button, string popupName)
    {
        using var screen = new ListsScreen(backend);
        var host = screen.Client.Host;
        host.LoadScene(MenuMultiplayerModeScene.NAME);
        var fade = host.Get(Main).GetComponent<FadeGroup>()!;
        Assert.True(screen.RunUntil(() => fade.Alpha >= 1f));

        Assert.True(host.Tap(Main + "/Buttons/" + button));
        var popup = host.Get("MenuMultiplayerMode/Popups/" + popupName).GetComponent<Popup>()!;
        Assert.True(popup.isEnabled);
        screen.Settle();

        host.PressKey(Key.Escape);
        if (NativeDialog.Current(screen.Engine) is not null)
        {
            // The endless list's busy dialog takes the first press for itself.
            host.PressKey(Key.Escape);
        }

        host.Step();
        Assert.False(popup.isEnabled);
        // The first back press is used up by the popup, so the menu is still open. Only the next
        // press, with no popup left, leads to mode selection.
        Assert.NotEqual(State.ModeSelection, StateMachine.state);

        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal(State.ModeSelection, StateMachine.state);
    }

    /// <summary>
    /// The level is the correct answers divided by ten, rounded down, plus one: 9 gives 0 + 1 = 1
    /// and 25 gives 2 + 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(0, "kMritTI1")]
    [InlineData(9, "kMritTI1")]
    [InlineData(25, "kMritTI3")]
    public void The_local_menu_player_is_a_level_for_every_ten_correct_answers_from_level_1(int corrects, string level)
    {
        using var host = new HeadlessHost();
        // Set before the menu is created, because the labels are checked without any step in
        // between.
        GameSystem.Instance.localCorrects = corrects;
        var name = new GameObject("Name").AddComponent<Label>();
        var caption = new GameObject("Level").AddComponent<Label>();
        var panel = new GameObject("Panel").AddComponent<UserPanelController>(p =>
        {
            p.username = name;
            p.level = caption;
        });

        // The callback hands over the panel while the component is being added, and the name and
        // level must be on the labels by the time AddComponent returns.
        new GameObject("Menu").AddComponent<MenuUI>(m => m.userPanel = panel);

        Assert.Equal((MenuUI.LOCAL_PLAYER_NAME, level), (name.Text, caption.Text));
    }
}
