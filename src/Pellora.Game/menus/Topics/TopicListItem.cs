using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>A topic card: its title and picture (a topic without a picture shows none).</summary>
public class TopicListItem : Component
{
    public Label? title;
    public Picture? image;
    public Topic? topic;

    public virtual void Initialize(Topic topic)
    {
        this.topic = topic;
        if (title is not null)
        {
            TopicFonts.ShowName(title, topic);
        }

        if (image is null)
        {
            return;
        }

        if (topic.Sprite is { } sprite)
        {
            image.Sprite = sprite;
            image.Tint = Color.White;
        }
        else
        {
            image.Tint = Color.White.WithAlpha(0f);
        }
    }
}
