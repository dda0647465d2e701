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
        if (Engine.Input.GetKeyDown(Key.Escape) && !Popup.TakeBackKey(Engine))
        {
            GoBack();
        }
        else if (Engine.Input.GetKeyDown(Key.Return))
        {
            Popup.TakeReturnKey(Engine);
        }
    }

    /// <summary>Leaves the menu for <see cref="backTo"/>.</summary>
    public void GoBack() => StateMachine.ChangeState(backTo);
}
