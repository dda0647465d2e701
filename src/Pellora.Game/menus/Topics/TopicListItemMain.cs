namespace Pellora.MenuScene;

/// <summary>A menu topic card: a tap opens the topic popup on its topic.</summary>
public class TopicListItemMain : TopicListItem
{
    public TopicPopup? topicPopup;

    public void OnClick()
    {
        if (topic is not null)
        {
            topicPopup?.ShowPopup(topic);
        }
    }
}
