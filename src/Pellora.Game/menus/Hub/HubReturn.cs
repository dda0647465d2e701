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
        // Escape closes a dialog that is up, or closing this frame, rather than leaving the screen under it.
        if (Engine.Input.GetKeyDown(Key.Escape) && !Engine.PersistentRoot.Children.Any(c => c.IsAlive && c.Name == NativeDialog.OBJECT_NAME))
        {
            Back();
        }
    }
}
