using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.MenuScene;

namespace Pellora;

/// <summary>
/// Fills a list container with one topic card per topic, copied from its child "Template": every
/// loaded topic of the player's language, the same shuffled, or the topics the signed-in player
/// follows, kept up to date while they follow and unfollow.
/// </summary>
public class TopicsListInitializer : Component
{
    /// <summary>Name of the card the others are copied from.</summary>
    public const string TEMPLATE_NAME = "Template";

    /// <summary>Which topics the list shows.</summary>
    public enum TopicType
    {
        /// <summary>Every loaded topic, in its order.</summary>
        All,

        /// <summary>Every loaded topic, shuffled.</summary>
        Random,

        /// <summary>The topics the signed-in player follows, in the profile's order.</summary>
        UserTopics,
    }

    public TopicType type;

    /// <summary>The cards made, in their order.</summary>
    public readonly List<TopicListItem> initedTopics = [];

    /// <summary>The card of the child "Template".</summary>
    public TopicListItem? template;

    /// <summary>The popup a menu card opens (layout data; copied cards get it).</summary>
    public TopicPopup? topicPopup;

    /// <summary>Draw for the shuffle (tests replace it).</summary>
    public Random random = Random.Shared;

    private bool following;

    /// <summary>The number of cards (0 before the list is filled).</summary>
    public int Count => initedTopics.Count;

    protected override void OnCreate()
    {
        template = GameObject.Find(TEMPLATE_NAME)?.GetComponent<TopicListItem>();
        if (template is null)
        {
            Log.Error("The topic list \"" + GameObject.Name + "\" has no template card");
            return;
        }

        foreach (var topic in ChooseTopics())
        {
            if (topic is not null)
            {
                Add(topic);
            }
        }

        template.GameObject.SetActive(false);
        if (type == TopicType.UserTopics)
        {
            ProfileManager.OnChangeFollowedTopics += OnFollowedTopicsChanged;
            following = true;
        }
    }

    protected override void OnDestroy()
    {
        if (following)
        {
            ProfileManager.OnChangeFollowedTopics -= OnFollowedTopicsChanged;
            following = false;
        }
    }

    private IEnumerable<Topic?> ChooseTopics()
    {
        switch (type)
        {
            case TopicType.UserTopics:
                return (ProfileManager.Profile?.topics ?? []).Select(DataManager.GetTopicByID).ToList();
            case TopicType.Random:
                var loaded = Loaded();
                Util.ShuffleArray(loaded, random);
                return ForLanguage(loaded);
            default:
                return ForLanguage(Loaded());
        }
    }

    /// <summary>The loaded topics: the data manager's, or those read last when no loading scene ran in this run.</summary>
    private static Topic[] Loaded() => DataManager.Data?.topics ?? LoadedTopics.All;

    /// <summary>One language per screen: topics of the other language stay out, those without one suit both.</summary>
    private static List<Topic> ForLanguage(Topic[] topics) =>
        MenuTopicList.TopicsFor(topics, ZUN_Localization.Instance().CurrentLanguage, AppConfig.Instance.currentVersionCode).ToList();

    private TopicListItem? Add(Topic topic)
    {
        if (template is null)
        {
            return null;
        }

        var wasActive = template.GameObject.ActiveSelf;
        template.GameObject.SetActive(true);
        var copy = template.GameObject.Clone(GameObject, "Topic" + topic.id);
        template.GameObject.SetActive(wasActive);
        var item = copy.GetComponent<TopicListItem>()!;
        if (item is TopicListItemMain card)
        {
            card.topicPopup = topicPopup;
            copy.GetComponent<Button>()?.Clicked.AddListener(card.OnClick);
        }

        item.Initialize(topic);
        initedTopics.Add(item);
        return item;
    }

    private void OnFollowedTopicsChanged(int[] ids)
    {
        for (var i = initedTopics.Count - 1; i >= 0; i--)
        {
            var item = initedTopics[i];
            if (item.topic is null || !ids.Contains(item.topic.id))
            {
                initedTopics.RemoveAt(i);
                item.GameObject.Destroy();
            }
        }

        foreach (var id in ids)
        {
            if (initedTopics.Any(item => item.topic?.id == id) || DataManager.GetTopicByID(id) is not { } topic)
            {
                continue;
            }

            Add(topic)?.GameObject.SetActive(true);
        }
    }
}
