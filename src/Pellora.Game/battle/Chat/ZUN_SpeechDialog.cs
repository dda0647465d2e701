using Pellora.Engine;
using Pellora.Engine.Animation;

namespace Pellora.InGame;

/// <summary>The chat dialog: it slides in over the battle and out again.</summary>
public class ZUN_SpeechDialog : Component
{
    public Animator? myAnimation;

    private bool shown;

    protected override void OnCreate() => myAnimation ??= GameObject.GetComponent<Animator>();

    // The dialog is built shown, so its buttons take their texts and fonts of the language at once:
    // the phrases of an opponent's messages are read from them even when the dialog was never opened.
    protected override void OnStart()
    {
        if (!shown)
        {
            GameObject.SetActive(false);
        }
    }

    public void ShowPopup()
    {
        shown = true;
        GameObject.SetActive(true);
        myAnimation?.Play("MoveDialogIn");
    }

    public void HidePopup() => myAnimation?.Play("MoveDialogOut");
}
