using Pellora.Engine;

namespace Pellora;

/// <summary>Takes a screen opened from the hub back to it, from its back button or the Escape key.</summary>
public class HubReturn : Component
{
    private bool leaving;

    public void Back()
    {
        if (leaving)
        {
            return;
        }

        leaving = true;
        Engine.Scenes.LoadScene(ModeSelectionScene.NAME);
    }

    protected override void OnUpdate()
    {
        // Escape closes a dialog or popup that is up (or closing this frame) rather than leaving the screen under it.
        if (Engine.Input.GetKeyDown(Key.Escape) && !Popup.TakeBackKey(Engine))
        {
            Back();
        }
        else if (Engine.Input.GetKeyDown(Key.Return))
        {
            Popup.TakeReturnKey(Engine);
        }
    }
}
