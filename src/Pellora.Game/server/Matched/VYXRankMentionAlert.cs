using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.InGame;

/// <summary>A rank badge: the place on top, the topic's name below; hidden unless a screen shows it.</summary>
public class VYXRankMentionAlert : Component
{
    /// <summary>"Cab;elx" + place + "xag": the place in the topic's ranking, in the legacy Khmer font.</summary>
    public const string PLACE_PREFIX = "Cab;elx";
    public const string PLACE_SUFFIX = "xag";

    public Label? textMentionTop;
    public Label? textMentionTopic;

    /// <summary>Places 1 to 10 earn a badge.</summary>
    public static bool Earns(int place) => place is >= 1 and <= 10;

    /// <summary>Shows the badge for a place in the topic, or hides it for a place without one.</summary>
    public void Show(int place, Topic topic)
    {
        if (!Earns(place))
        {
            GameObject.SetActive(false);
            return;
        }

        if (textMentionTop is not null)
        {
            textMentionTop.Text = PLACE_PREFIX + place.ToString(System.Globalization.CultureInfo.InvariantCulture) + PLACE_SUFFIX;
        }

        if (textMentionTopic is not null)
        {
            TopicFonts.ShowName(textMentionTopic, topic);
        }

        GameObject.SetActive(true);
    }
}
