using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.Sound;

namespace Pellora.MenuScene;

/// <summary>The single-play topic popup: the topic and a play button.</summary>
public class TopicPopup : Popup
{
    public Label? title;
    public Picture? image;

    /// <summary>The topic shown; none while closed, so late answers find nothing to fill.</summary>
    public Topic? current;

    public virtual void ShowPopup(Topic topic)
    {
        base.ShowPopup();
        initialize(topic);
        AdManager.instance?.ShowBannerBottomAtLeaderboardIfNecessary();
    }

    public void initialize(Topic topic)
    {
        if (title is not null)
        {
            TopicFonts.ShowName(title, topic);
        }

        if (image is not null)
        {
            // A topic without its picture leaves the frame empty rather than a blank white square.
            image.Sprite = topic.Sprite;
            image.Tint = topic.Sprite is null ? Color.White.WithAlpha(0f) : Color.White;
        }

        current = topic;
    }

    /// <summary>Plays a single game of the topic shown.</summary>
    public virtual void OnClickPlay()
    {
        InGameState_SM.topic = current;
        StateMachine.ChangeState(State.InGameSingleMode);
        SoundManager.PauseNormalMusic();
        AdManager.instance?.HideBottomBanner();
    }

    public override void HidePopup()
    {
        base.HidePopup();
        AdManager.instance?.HideBottomBanner();
        current = null;
    }
}
