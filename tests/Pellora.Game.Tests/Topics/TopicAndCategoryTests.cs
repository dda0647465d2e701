/*
 * Checks menu components on a headless engine, with each test assembling only the objects its
 * component needs and calling the click or show methods directly. The constructor loads the
 * localized texts and creates the state machine first, since the category captions and the jump
 * into the game rely on them. Results are read from labels, tints and marks, and also from state
 * outside the components, such as Settings.Current, GameSystem.Instance and InGameState_SM.
 */
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.MenuScene;

namespace Pellora.Game.Tests.Topics;

/// <summary>Topic cards, the single-play topic popup and the song-category chooser.</summary>
public class TopicAndCategoryTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public TopicAndCategoryTests()
    {
        ZUN_Localization.Instance().LoadData();
        StateMachine.Create(host.Engine);
    }

    [Fact]
    public void A_topic_without_a_picture_shows_a_transparent_image_on_its_card()
    {
        var card = new GameObject("Card").AddComponent<TopicListItem>(c =>
        {
            c.title = new GameObject("Title").AddComponent<Label>();
            c.image = new GameObject("Image").AddComponent<Picture>();
        });

        card.Initialize(new Topic { id = 15, name = "New songs" });

        Assert.Equal("New songs", card.title!.Text);
        // Only the alpha is checked. The same card is then initialized with a picture, so the
        // second call has to undo the transparency; a white tint leaves the picture's colours as
        // they are.
        Assert.Equal(0f, card.image!.Tint.A);
        card.Initialize(new Topic { id = 16, name = "Old songs", Sprite = new Sprite(new PixelImage(2, 2)) });
        Assert.Equal(Color.White, card.image.Tint);
    }

    [Fact]
    public void Play_in_the_topic_popup_hands_the_topic_to_the_game_and_opens_it()
    {
        // The scene registered under the state's name only counts its builds, so opening the game
        // can be observed without building the real scene.
        var built = 0;
        host.Register(nameof(State.InGameSingleMode), _ => built++);
        var popups = new GameObject("Popups");
        var popup = new GameObject("TopicPopup", popups).AddComponent<TopicPopup>(p => p.title = new GameObject("Title").AddComponent<Label>());
        var topic = new Topic { id = 16, name = "Old songs" };
        var card = new GameObject("Card").AddComponent<TopicListItemMain>(c => c.topicPopup = popup);
        card.Initialize(topic);

        card.OnClick();
        Assert.True(popup.isEnabled);
        Assert.Same(topic, popup.current);
        popup.OnClickPlay();
        // Leaves two frames for the scene change; the count of exactly 1 also rules out a second
        // build within them.
        host.Step(2);

        Assert.Same(topic, InGameState_SM.topic);
        Assert.Equal(1, built);
    }

    [Fact]
    public void Closing_the_topic_popup_forgets_its_topic()
    {
        // No title label is attached, so showing and hiding must both cope without one.
        var popup = new GameObject("TopicPopup", new GameObject("Popups")).AddComponent<TopicPopup>();
        popup.ShowPopup(new Topic { id = 15 });

        popup.HidePopup();

        Assert.Null(popup.current);
    }

    [Theory]
    [InlineData(0, "MIX", GameType.MIX_SONG)]
    [InlineData(1, "MODERN", GameType.NEW_SONG)]
    [InlineData(2, "OLD", GameType.OLD_SONG)]
    public void Choosing_a_category_stores_it_marks_it_and_loads_its_record(int type, string key, GameType gameType)
    {
        // The record is saved while GAME_TYPE holds the category under test, with a score that
        // differs per category: 40, 41 or 42.
        Settings.Current.SetInt(StoredKeys.GAME_TYPE, type);
        ProfileManager.LocalProfile = new UserProfile { currentScore = 40 + type };
        ProfileManager.SaveProfileLocal();
        // 7 matches none of the three categories, so the controller starts with an empty caption
        // and no mark, and everything checked after the selection must come from the selection.
        Settings.Current.SetInt(StoredKeys.GAME_TYPE, 7);
        var marks = Enumerable.Range(1, 3).Select(i => new GameObject("Selected" + i)).ToArray();
        var score = new GameObject("Score").AddComponent<Label>();
        var controller = new GameObject("GameType").AddComponent<ZUN_GameTypeController>(c =>
        {
            c.textGameType = new GameObject("Text").AddComponent<Label>();
            (c.selected1, c.selected2, c.selected3) = (marks[0], marks[1], marks[2]);
            c.userPanel = new GameObject("Panel").AddComponent<UserPanelController>(p => p.score = score);
        });
        Assert.Equal("", controller.textGameType!.Text);
        Assert.All(marks, m => Assert.False(m.ActiveSelf));

        controller.DoSelectGameType(type);

        // The default of -1 keeps a missing setting from passing as category 0.
        Assert.Equal(type, Settings.Current.GetInt(StoredKeys.GAME_TYPE, -1));
        Assert.Equal(gameType, GameSystem.Instance.gameType);
        Assert.Equal(ZUN_Localization.Instance().Get(key), controller.textGameType.Text);
        // Lists the indexes of all active marks, so type 2 must give exactly [2]; a second mark
        // left on would lengthen the list.
        Assert.Equal([type], marks.Select((m, i) => (m, i)).Where(p => p.m.ActiveSelf).Select(p => p.i));
        Assert.Equal((40 + type).ToString(System.Globalization.CultureInfo.InvariantCulture), score.Text);
    }

    public void Dispose() => host.Dispose();
}
