using Pellora.Engine;

namespace Pellora.ProfileInit;

/// <summary>
/// Fills its object with one tile per loaded topic, copied from the child named "Template" (which
/// it then hides).
/// </summary>
public class TopicTileList : Component
{
    public const string TEMPLATE_NAME = "Template";

    /// <summary>The language code of topics whose names are legacy-encoded Khmer.</summary>
    public const string KHMER_LANGUAGE = "km";

    public readonly List<TopicListItemProfileInit> initedTopics = [];

    /// <summary>The number of topics shown.</summary>
    public int Count => initedTopics.Count;

    protected override void OnCreate()
    {
        var template = GameObject.Find(TEMPLATE_NAME);
        if (template is null)
        {
            Log.Error("The topic list has no template tile");
            return;
        }

        var topics = LoadedTopics.All;
        foreach (var topic in topics)
        {
            if (topic is null)
            {
                continue;
            }

            var copy = template.Clone(GameObject, "Topic" + topic.id);
            if (copy.GetComponent<TopicListItemProfileInit>() is { } tile)
            {
                tile.topic = topic;
                if (copy.GetComponentInChildren<Pellora.Engine.UI.Label>() is { } label)
                {
                    label.Text = topic.name;
                    if (topic.language == KHMER_LANGUAGE)
                    {
                        // Khmer topic names are stored in the legacy encoding and read only in its font.
                        label.FontPath = Pellora.Scenes.Kit.Theme.KhmerBodyFont.ResourcePath();
                        label.FontSize *= Pellora.Scenes.Kit.Theme.KhmerScale;
                    }
                }

                // A topic without its picture shows the note drawn in the template instead of an empty frame.
                var picture = copy.Find("Picture");
                if (topic.Sprite is not null && picture?.GetComponent<Pellora.Engine.UI.Picture>() is { } frame)
                {
                    frame.Sprite = topic.Sprite;
                    copy.Find("Note")?.SetActive(false);
                }
                else
                {
                    picture?.SetActive(false);
                }

                initedTopics.Add(tile);
            }
        }

        template.SetActive(false);
    }
}
