using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.Sound;

/// <summary>Plays the start-playing sound on every click of its object's button.</summary>
public class OnClickPlaySound : Component
{
    private Button? button;

    protected override void OnCreate()
    {
        button = GameObject.GetComponent<Button>();
        button?.Clicked.AddListener(Play);
    }

    protected override void OnDestroy() => button?.Clicked.RemoveListener(Play);

    private static void Play() => SoundManager.ClickStartPlaySound();
}
