namespace Pellora.AppStateMachine;

/// <summary>The state manager of the screen shown when loading failed: retry or go back.</summary>
public class FailedToConnectState : StateManager
{
    /// <summary>Bound to the retry button.</summary>
    public void OnClickRetry() => StateMachine.ChangeState(State._LoadGeneralData);

    /// <summary>Bound to the back button.</summary>
    public void OnClickBack() => StateMachine.ChangeState(State.ModeSelection);
}
