using Pellora.AppStateMachine;
using Pellora.Engine;

namespace Pellora.MenuScene;

/// <summary>
/// The back key on a menu: it closes the newest open popup first, and with none open it goes back
/// to the hub. An open dialog keeps the key for itself.
/// </summary>
public class MenuBackKey : Component
{
    /// <summary>Where the key leads with nothing open.</summary>
    public State backTo = State.ModeSelection;

    protected override void OnUpdate()
    {
        if (!Engine.Input.GetKeyDown(Key.Escape) || DialogOnScreen())
        {
            return;
        }

        var open = Popup.popupsQueue?.LastOrDefault(p => p.isEnabled && p.IsAlive);
        if (open is not null)
        {
            open.HidePopup();
            return;
        }

        GoBack();
    }

    /// <summary>A dialog closed by this very key still stands until the end of the frame, and counts.</summary>
    private bool DialogOnScreen() =>
        Engine.PersistentRoot.Children.Any(c => c.IsAlive && c.Name == NativeDialog.OBJECT_NAME);

    /// <summary>Leaves the menu for <see cref="backTo"/>.</summary>
    public void GoBack() => StateMachine.ChangeState(backTo);
}
