using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.MenuScene;
using Pellora.Server;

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

        if (type != TopicType.UserTopics && Loaded().Length == 0)
        {
            // Reached before any topic list was read in this run (single play reads none): the
            // list asks the quiz server for one, as the other menus do.
            ServerAPI.getGeneralData((success, response) =>
            {
                if (success && response?.data is { } data && IsAlive)
                {
                    StartRoutine(FillWhenPrepared(data));
                }
            });
        }

        Fill(ChooseTopics());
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

    private void Fill(IEnumerable<Topic?> topics)
    {
        foreach (var topic in topics)
        {
            if (topic is not null)
            {
                Add(topic);
            }
        }

        template?.GameObject.SetActive(false);
        FitGrid();
    }

    private System.Collections.IEnumerator FillWhenPrepared(GeneralData data)
    {
        yield return GeneralDataPreparation.Prepare(data);
        if (initedTopics.Count == 0)
        {
            var topics = type == TopicType.Random ? [.. data.topics] : data.topics;
            if (type == TopicType.Random)
            {
                Util.ShuffleArray(topics, random);
            }

            Fill(ForLanguage(topics));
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

    /// <summary>
    /// The topics a player of <paramref name="language"/> picks from on an app of <paramref name="versionCode"/>;
    /// topics without a language suit everyone, and those meant for a later version stay out whoever loaded them.
    /// </summary>
    public static IEnumerable<Topic> TopicsFor(IEnumerable<Topic?> topics, GameLanguage language, int versionCode)
    {
        var code = language == GameLanguage.Khmer ? TopicFonts.KHMER_LANGUAGE : "en";
        return topics.OfType<Topic>().Where(t => (string.IsNullOrEmpty(t.language) || t.language == code) && t.minimumVersion <= versionCode);
    }

    /// <summary>One language per screen: topics of the other language stay out, those without one suit both.</summary>
    private static List<Topic> ForLanguage(Topic[] topics) =>
        TopicsFor(topics, ZUN_Localization.Instance().CurrentLanguage, AppConfig.Instance.currentVersionCode).ToList();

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

        // A card whose topic has no picture shows a note in its empty frame.
        copy.Find("Note")?.SetActive(topic.Sprite is null);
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

        FitGrid();
    }

    /// <summary>A grid of cards grows to hold every row, so the scroll view around it reaches the last one.</summary>
    private void FitGrid()
    {
        if (GameObject.GetComponent<GridLayoutGroup>() is not { } grid)
        {
            return;
        }

        var columns = Math.Max(1, grid.EffectiveColumns);
        var rows = (initedTopics.Count + columns - 1) / columns;
        var height = grid.Padding.Top + grid.Padding.Bottom + (rows * grid.CellSize.Y) + (Math.Max(0, rows - 1) * grid.Spacing.Y);
        Rect.SetSize(new System.Numerics.Vector2(Rect.Size.X, height));
    }
}
