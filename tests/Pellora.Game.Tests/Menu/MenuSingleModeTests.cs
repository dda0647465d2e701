/*
 * Runs the single-player menu inside a HubHost and drives it as a player would, with taps, the
 * Escape key and stretches of running time. Each test fills DataManager.Data before it changes the
 * state, so the topics are there when the scene builds its list. From then on the tests look
 * objects up by their path in the scene and compare what those show with the data. The path leads
 * from a topic tile to its popup, and from the popup's play button to the game state.
 */
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Hub;
using Pellora.MenuScene;

namespace Pellora.Game.Tests.Menu;

public class MenuSingleModeTests
{
    private const string Root = MenuSingleModeScene.NAME + "/MainGroup/";

    [Fact]
    public void The_single_menu_shows_the_local_player_and_the_topics_and_a_card_starts_a_game_of_its_topic()
    {
        using var hub = new HubHost(GameLanguage.Khmer);
        DataManager.Data = new GeneralData { topics = [new Topic { id = 15, name = "bTsm½y" }, new Topic { id = 16, name = "bTburaN" }] };
        var games = 0;
        // Registering a scene under the game state's name counts each entry into that state
        // without running a quiz round.
        hub.Host.Register(nameof(State.InGameSingleMode), scene =>
        {
            games++;
            scene.Create("Marker");
        });

        StateMachine.ChangeState(State.MenuSingleMode);
        hub.Host.RunSeconds(1);

        Assert.Equal(MenuSingleModeScene.NAME, hub.Host.Scene.Name);
        Assert.Equal(1f, hub.Get<FadeGroup>(MenuSingleModeScene.NAME + "/MainGroup").Alpha);
        Assert.Equal(MenuUI.LOCAL_PLAYER_NAME, hub.Get<Label>(Root + "TopBar/UserPanel/Name").Text);
        Assert.True(hub.Host.IsVisible(Root + "GameType/" + GameTypeChooser.BUTTON));
        var list = hub.Get<TopicsListInitializer>(Root + "Topics/Grid");
        Assert.Equal(2, list.Count);

        // Tapping a tile only opens the popup with that topic; the game waits for ButtonPlay.
        Assert.True(hub.Host.Tap(Root + "Topics/Grid/Topic16"));
        hub.Host.RunSeconds(0.5);
        var popup = hub.Get<TopicPopup>(MenuSingleModeScene.NAME + "/Popups/TopicPopup");
        Assert.Equal(16, popup.current!.id);

        // The back key closes the popup first, then leads to the hub.
        hub.Host.PressKey(Key.Escape);
        hub.Host.RunSeconds(0.5);
        Assert.False(popup.isEnabled);
        Assert.True(hub.Host.Tap(Root + "Topics/Grid/Topic15"));
        hub.Host.RunSeconds(0.5);
        Assert.True(hub.Host.Tap(MenuSingleModeScene.NAME + "/Popups/TopicPopup/Content/ButtonPlay"));
        hub.Host.RunSeconds(0.5);

        // One game and topic 15 together show that topic 16, dismissed with Escape, started
        // nothing and was not carried over.
        Assert.Equal(1, games);
        Assert.Equal(State.InGameSingleMode, StateMachine.state);
        Assert.Equal(15, Pellora.InGame.InGameState_SM.topic!.id);
    }

    [Fact]
    public void In_english_the_menu_offers_no_song_category_and_escape_leads_back_to_the_hub()
    {
        using var hub = new HubHost(GameLanguage.English);
        DataManager.Data = new GeneralData { topics = [new Topic { id = 1, name = "Pop Hits", language = "en" }, new Topic { id = 15, name = "bTsm½y", language = "km" }] };
        StateMachine.ChangeState(State.MenuSingleMode);
        hub.Host.RunSeconds(1);

        Assert.False(hub.Host.IsVisible(Root + "GameType"));
        // The "km" topic is left out in English.
        Assert.Equal(["Pop Hits"], hub.Get<TopicsListInitializer>(Root + "Topics/Grid").initedTopics.Select(t => t.topic!.name));

        // No popup is open here, so one Escape is enough to leave the menu.
        hub.Host.PressKey(Key.Escape);
        hub.Host.RunSeconds(1);
        Assert.Equal(ModeSelectionScene.NAME, hub.Host.Scene.Name);
    }
}
