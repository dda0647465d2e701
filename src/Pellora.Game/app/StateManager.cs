using System.Collections;
using Pellora.Engine;

namespace Pellora.AppStateMachine;

/// <summary>Base of every scene's state manager; it registers itself with the state machine when created.</summary>
public class StateManager : Component
{
    /// <summary>Runs before the scene is left; the base waits one frame.</summary>
    public virtual IEnumerator onStateUnloading()
    {
        yield return null;
    }

    protected override void OnCreate() => StateMachine.SetCurrentState(this);
}
