/*
 * Checks how a topic list turns DataManager.Data and the player's followed ids into cards, and how
 * it keeps them up to date. The constructor supplies the topics, a test sets
 * ProfileManager.Profile where it matters, and only then does Build create a small menu scene,
 * because the list makes its cards while that scene is built. Later changes arrive through
 * ProfileManager.FollowAnswer, followed by a frame step.
 */
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Frame;
using Pellora.MenuScene;
using Pellora.Server;

namespace Pellora.Game.Tests.Topics;

public sealed class TopicsListInitializerTests : IDisposable
{
    private readonly FrameHost app = new(GameLanguage.English);

    public TopicsListInitializerTests()
    {
        // The ids have gaps, so an id cannot pass for a position in the list. Topic 7 is in Khmer
        // while the app runs in English, which is why the expected list for All is 1, 2, 5.
        DataManager.Data = new GeneralData
        {
            topics =
            [
                new Topic { id = 1, name = "Pop" },
                new Topic { id = 2, name = "Rock" },
                new Topic { id = 5, name = "Jazz" },
                new Topic { id = 7, name = "បទសម័យ", language = TopicFonts.KHMER_LANGUAGE },
            ],
        };
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// The random order 2, 1, 5 results from the fixed seed in Build. Followed topics keep the
    /// order of the profile, 5 before 1, not the order of the loaded data.
    /// </summary>
    [Theory]
    [InlineData(TopicsListInitializer.TopicType.All, new[] { 1, 2, 5 })]
    [InlineData(TopicsListInitializer.TopicType.Random, new[] { 2, 1, 5 })]
    [InlineData(TopicsListInitializer.TopicType.UserTopics, new[] { 5, 1 })]
    public void Each_type_makes_one_card_per_topic_of_its_choice_and_hides_the_template(TopicsListInitializer.TopicType type, int[] expected)
    {
        // The player follows a topic no loaded data has (99): it gets no card.
        ProfileManager.Profile = new UserProfile { displayname = "sokha", topics = [5, 99, 1] };

        var list = Build(type);

        Assert.Equal(expected, list.initedTopics.Select(i => i.topic!.id));
        Assert.Equal(expected.Length, list.Count);
        Assert.Equal(expected.Select(id => DataManager.GetTopicByID(id)!.name), list.initedTopics.Select(i => i.title!.Text));
        Assert.False(list.template!.GameObject.ActiveSelf);
        Assert.All(list.initedTopics, i => Assert.True(i.GameObject.ActiveInHierarchy));
    }

    [Fact]
    public void The_followed_list_follows_the_players_changes_and_lets_go_when_destroyed()
    {
        ProfileManager.Profile = new UserProfile { displayname = "sokha", topics = [1, 2] };
        var list = Build(TopicsListInitializer.TopicType.UserTopics);
        // The card of topic 2, held to show that an update reuses cards instead of making them
        // anew.
        var kept = list.initedTopics[1];

        // Going from [1, 2] to [2, 5] drops the first card, moves the kept one from index 1 to 0
        // and adds a card for topic 5.
        ProfileManager.FollowAnswer(true, new FollowTopicsResponse { topics = [2, 5] });
        app.Host.Step();
        Assert.Equal([2, 5], list.initedTopics.Select(i => i.topic!.id));
        Assert.Same(kept, list.initedTopics[0]);
        Assert.True(list.initedTopics[1].GameObject.ActiveInHierarchy);
        // Counts the living card objects under the list, since a card dropped from initedTopics
        // but left in the scene would make three.
        Assert.Equal(2, list.GameObject.Children.Count(c => c.IsAlive && c.Name.StartsWith("Topic", StringComparison.Ordinal)));

        // Another scene replaces the list's own. The answer that follows names one topic, so a
        // list still subscribed would change its count from 2 to 1.
        app.Host.BuildScene("Elsewhere", _ => { });
        ProfileManager.FollowAnswer(true, new FollowTopicsResponse { topics = [1] });
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void A_card_opens_the_topic_popup_on_its_topic()
    {
        TopicPopup popup = null!;
        var list = Build(TopicsListInitializer.TopicType.All, root => popup = new GameObject("Popup", root).AddComponent<TopicPopup>());
        app.Host.Step();

        Assert.True(app.Host.Tap("List/Topic2"));
        Assert.Equal(2, popup.current!.id);
        Assert.Equal(3, list.Count);
    }

    /// <summary>
    /// Builds a scene with a grid, a card template and the list component, and returns the
    /// component. The template and the optional popup are created before the component is added, so
    /// both exist when it starts; without a popup factory its topicPopup stays null.
    /// </summary>
    private TopicsListInitializer Build(TopicsListInitializer.TopicType type, Func<GameObject, TopicPopup>? popup = null)
    {
        TopicsListInitializer list = null!;
        app.Host.BuildScene("Menu", scene =>
        {
            var root = scene.Create("List");
            root.Rect.Stretch();
            root.AddComponent<GridLayoutGroup>(g =>
            {
                g.CellSize = new System.Numerics.Vector2(200f, 200f);
                g.ColumnCount = 3;
            });
            var template = new GameObject(TopicsListInitializer.TEMPLATE_NAME, root);
            template.AddComponent<Shape>();
            var title = new GameObject("Title", template).AddComponent<Label>();
            template.AddComponent<Button>();
            template.AddComponent<TopicListItemMain>(c => c.title = title);
            var topicPopup = popup?.Invoke(scene.Create("Popups"));
            list = root.AddComponent<TopicsListInitializer>(l =>
            {
                l.type = type;
                l.topicPopup = topicPopup;
                // A fixed seed makes the shuffle repeatable; another seed, or a change in how the
                // list draws numbers, can alter the order expected for Random.
                l.random = new Random(3);
            });
        });
        return list;
    }
}
