/*
 * Exercises the topic popup through a ListsScreen against one ListsBackend, which xUnit shares
 * among the tests of the class. ShowPopup fills in at once what the topic itself carries, and the
 * server's answers reach the labels in later frames, which the tests run with Settle or RunUntil.
 * Assertions placed before those calls therefore describe the state before any answer. Because the
 * backend is shared, the leaderboard tests keep to topic ids of their own.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Game.Tests.Lists;
using Pellora.MenuScene;

namespace Pellora.Game.Tests.Topics;

/// <summary>The server-matched topic popup against the real quiz server: counts, following, the leaderboard and the stake check.</summary>
public sealed class TopicPopupMMTests(ListsBackend backend) : IClassFixture<ListsBackend>
{
    /// <summary>
    /// 20 is the smallest balance that may play and 19 the largest that may not, so the pair pins
    /// the comparison to "at least 20".
    /// </summary>
    [Theory]
    [InlineData(20, true)]
    [InlineData(19, false)]
    [InlineData(0, false)]
    public void Only_a_player_who_can_stake_20_coins_starts_the_opponent_search(int coins, bool opens)
    {
        using var screen = new ListsScreen(backend);
        var searched = new List<Topic>();
        FindGamePopup.Opened += searched.Add;
        // Capturing starts before the click because the dialog button's callback is observed only
        // through the text it logs.
        using var log = Log.Capture();
        ProfileManager.Profile!.coins = coins;
        screen.Topic.ShowPopup(screen.EnglishTopic);

        screen.Topic.OnClickPlay();

        Assert.Equal(opens ? [screen.EnglishTopic] : [], searched);
        var dialog = NativeDialog.Current(screen.Engine);
        if (opens)
        {
            return;
        }

        Assert.Equal((TopicPopup_MM.COINS_TITLE, TopicPopup_MM.COINS_MESSAGE), (dialog!.Title, dialog.Message));
        Assert.Equal([TopicPopup_MM.COINS_BUTTON], dialog.Buttons.Select(b => b.Title));
        // Presses the dialog's only button.
        dialog.Choose(0);
        Assert.Contains("action 1 action callback", log.Texts);
    }

    [Fact]
    public void Opening_shows_the_followers_at_once_and_the_counts_once_the_server_answers()
    {
        using var screen = new ListsScreen(backend);
        var popup = screen.Topic;

        // The demo's quiz server holds questions of the Khmer topics; 15 is its new songs.
        popup.ShowPopup(new Topic { id = 15, name = "bTcMerogfµI", language = "km", followersNumber = 321 });
        // No frame has run yet: the follower count comes from the topic passed in, while the
        // question count and the place stay blank until the server answers.
        Assert.Equal(("321", "", ""), (popup.followersCount!.Text, popup.questionsCount!.Text, popup.yourPlace!.Text));
        Assert.Equal("bTcMerogfµI", popup.title!.Text);
        Assert.Equal(Pellora.Scenes.Kit.Theme.KhmerBodyFont.ResourcePath(), popup.title.FontPath);
        screen.Settle();

        // The exact number depends on the demo content, so any positive count will do; a label
        // still blank would make the parse throw.
        Assert.True(int.Parse(popup.questionsCount.Text, System.Globalization.CultureInfo.InvariantCulture) > 0, "count " + popup.questionsCount.Text);
        Assert.Equal("-", popup.yourPlace.Text);
        Assert.False(popup.trobber!.IsOn);
    }

    [Fact]
    public void Closing_before_the_counts_arrive_leaves_the_labels_untouched()
    {
        using var screen = new ListsScreen(backend);
        var popup = screen.Topic;

        popup.ShowPopup(screen.EnglishTopic);
        popup.HidePopup();
        // Marker texts written after closing: an answer that arrives late and still reaches the
        // labels would overwrite "kept".
        popup.questionsCount!.Text = "kept";
        popup.yourPlace!.Text = "kept";
        screen.Settle();

        Assert.Equal(("kept", "kept"), (popup.questionsCount.Text, popup.yourPlace.Text));
    }

    [Fact]
    public void The_follow_caption_changes_only_when_the_server_has_agreed()
    {
        using var screen = new ListsScreen(backend);
        var popup = screen.Topic;
        popup.ShowPopup(screen.EnglishTopic);
        Assert.Equal(TopicPopup_MM.FOLLOW_TITLE, popup.followButtonTitle!.Text);

        popup.OnClickFollow();
        // Checked straight after the click, before another frame is run, so a caption switched
        // ahead of the server's answer would fail here. The unfollow below is checked the same
        // way.
        Assert.Equal(TopicPopup_MM.FOLLOW_TITLE, popup.followButtonTitle.Text);
        Assert.True(screen.RunUntil(() => popup.followButtonTitle.Text == TopicPopup_MM.UNFOLLOW_TITLE));
        Assert.Equal([ListsScreen.ENGLISH_TOPIC], ProfileManager.Profile!.topics);

        popup.OnClickFollow();
        Assert.Equal(TopicPopup_MM.UNFOLLOW_TITLE, popup.followButtonTitle.Text);
        Assert.True(screen.RunUntil(() => popup.followButtonTitle.Text == TopicPopup_MM.FOLLOW_TITLE));
        Assert.Empty(ProfileManager.Profile.topics);

        popup.HidePopup();
        // The follow now happens while the popup is closed. A popup still listening to the profile
        // would switch its caption to the unfollow title.
        ProfileManager.FollowTopics([screen.EnglishTopic]);
        screen.Settle();
        Assert.Equal(TopicPopup_MM.FOLLOW_TITLE, popup.followButtonTitle.Text);
    }

    [Fact]
    public void The_leaderboard_fills_its_rows_from_the_top_and_hides_the_rest()
    {
        using var screen = new ListsScreen(backend);
        const int topic = 18;
        // Scores go in as 10, 30, 20, so neither insertion order nor its reverse gives the
        // expected ranking.
        backend.AddTopicScore(backend.AddPlayer("Third"), topic, 10);
        backend.AddTopicScore(backend.AddPlayer("First"), topic, 30);
        backend.AddTopicScore(backend.AddPlayer("Second"), topic, 20);
        var popup = screen.Topic;

        popup.ShowPopup(new Topic { id = topic, name = "Dance" });
        popup.OnClickLeaderboard();
        screen.Settle();
        // Gives the pages a second of client time to finish moving before their position is
        // compared below.
        screen.Client.RunSeconds(1);

        var shown = popup.leaderboardItems.Where(i => i.GameObject.ActiveSelf).ToList();
        Assert.Equal(["First", "Second", "Third"], shown.Select(i => i.username!.Text));
        Assert.Equal(["# 1", "# 2", "# 3"], shown.Select(i => i.place!.Text));
        Assert.Equal(["30", "20", "10"], shown.Select(i => i.score!.Text));
        // Crowns are matched by fill in order of place: golden, silver, brown.
        Assert.Equal([popup.goldenCrown!.Fill, popup.silverCrown!.Fill, popup.brownCrown!.Fill], shown.Select(i => i.imageCrown!.Fill));
        Assert.False(popup.emptyLeaderboardMessage!.ActiveSelf);
        // The content height follows the number of rows shown: three rows give 450 + 30 + 30 =
        // 510, compared to three decimals.
        Assert.Equal((150f * 3) + (10f * 3) + 30f, popup.content!.Rect.Size.Y, 3);
        Assert.Equal(new Vector2(0f, -1360f), popup.GameObject.Find("Content/Body/Pages")!.Rect.AnchoredPosition);

        popup.OnClickGoBackToDefault();
        screen.Client.RunSeconds(1);
        Assert.Equal(Vector2.Zero, popup.GameObject.Find("Content/Body/Pages")!.Rect.AnchoredPosition);
    }

    [Fact]
    public void An_empty_leaderboard_shows_its_message_even_when_a_closed_topic_answers_late()
    {
        using var screen = new ListsScreen(backend);
        backend.AddTopicScore(backend.AddPlayer("Somebody"), 19, 5);
        var popup = screen.Topic;

        // Topic 19 has one score and is closed at once, so its answer may arrive while topic
        // 12345, which has none, is on show. Accepting that answer would reveal a row and hide the
        // empty message.
        popup.ShowPopup(new Topic { id = 19, name = "Children" });
        popup.HidePopup();
        popup.ShowPopup(new Topic { id = 12345, name = "Quiet" });
        screen.Settle();

        Assert.True(popup.emptyLeaderboardMessage!.ActiveSelf);
        Assert.Equal(TopicPopup_MM.EMPTY_LEADERBOARD_TEXT, popup.emptyLeaderboardMessage.GetComponentInChildren<Pellora.Engine.UI.Label>()!.Text);
        Assert.All(popup.leaderboardItems, i => Assert.False(i.GameObject.ActiveSelf));
    }
}
