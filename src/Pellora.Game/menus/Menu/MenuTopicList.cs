using System.Collections;
using Pellora.Server;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.MenuScene;

/// <summary>
/// The menu's topic cards: one copy of the template card per loaded topic of the player's
/// language, each opening the topic popup. The content grows to hold every row of cards.
/// </summary>
public class MenuTopicList : Component
{
    public const string TEMPLATE_NAME = "Template";

    public TopicPopup? topicPopup;

    public readonly List<TopicListItemMain> cards = [];

    /// <summary>
    /// The topics a player of <paramref name="language"/> picks from on an app of <paramref name="versionCode"/>;
    /// topics without a language suit everyone, and those meant for a later version stay out whoever loaded them.
    /// </summary>
    public static IEnumerable<Topic> TopicsFor(IEnumerable<Topic?> topics, GameLanguage language, int versionCode)
    {
        var code = language == GameLanguage.Khmer ? TopicFonts.KHMER_LANGUAGE : "en";
        return topics.OfType<Topic>().Where(t => (string.IsNullOrEmpty(t.language) || t.language == code) && t.minimumVersion <= versionCode);
    }

    protected override void OnCreate()
    {
        var template = GameObject.Find(TEMPLATE_NAME);
        if (template is null)
        {
            Log.Error("The topic menu has no template card");
            return;
        }

        template.SetActive(false);
        if (LoadedTopics.All.Length > 0)
        {
            Fill(template);
            return;
        }

        // Reached from the hub straight after start-up, no topic list has been read in this run yet.
        ServerAPI.getGeneralData((success, response) =>
        {
            if (success && response?.data is { } data && IsAlive)
            {
                StartRoutine(FillWhenPrepared(data, template));
            }
        });
    }

    private IEnumerator FillWhenPrepared(GeneralData data, GameObject template)
    {
        yield return GeneralDataPreparation.Prepare(data);
        Fill(template);
    }

    private void Fill(GameObject template)
    {
        var language = ZUN_Localization.Instance().CurrentLanguage;
        template.SetActive(true);
        foreach (var topic in TopicsFor(LoadedTopics.All, language, AppConfig.Instance.currentVersionCode))
        {
            var copy = template.Clone(GameObject, "Topic" + topic.id);
            if (copy.GetComponent<TopicListItemMain>() is { } card)
            {
                card.topicPopup = topicPopup;
                card.Initialize(topic);
                copy.Find("Note")?.SetActive(topic.Sprite is null);
                copy.GetComponent<Button>()?.Clicked.AddListener(card.OnClick);
                cards.Add(card);
            }
        }

        template.SetActive(false);
        if (GameObject.GetComponent<GridLayoutGroup>() is { } grid)
        {
            var columns = Math.Max(1, grid.EffectiveColumns);
            var rows = (cards.Count + columns - 1) / columns;
            var height = grid.Padding.Top + grid.Padding.Bottom + (rows * grid.CellSize.Y) + (Math.Max(0, rows - 1) * grid.Spacing.Y);
            Rect.SetSize(new System.Numerics.Vector2(Rect.Size.X, height));
        }
    }
}
