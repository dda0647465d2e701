using Pellora.Engine;

namespace Pellora.Sound;

/// <summary>Gives its popup a sound when it comes in and when it goes out.</summary>
public class OnFadeSound : Component
{
    private Popup? popup;

    protected override void OnCreate()
    {
        popup = GameObject.GetComponent<Popup>();
        if (popup is not null)
        {
            popup.OnFadeIn += SoundManager.FadeInSound;
            popup.OnFadeOut += SoundManager.FadeOutSound;
        }
    }

    protected override void OnDestroy()
    {
        if (popup is not null)
        {
            popup.OnFadeIn -= SoundManager.FadeInSound;
            popup.OnFadeOut -= SoundManager.FadeOutSound;
        }
    }
}
