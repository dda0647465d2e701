namespace Pellora.AppStateMachine;

/// <summary>The state manager of the screen shown when loading failed: retry or go back.</summary>
public class FailedToConnectState : StateManager
{
    /// <summary>Bound to the retry button: the loading screen decides its banners afresh.</summary>
    public void OnClickRetry()
    {
        AdManager.instance?.HideAllBanner();
        StateMachine.ChangeState(State._LoadGeneralData);
    }

    /// <summary>Bound to the back button.</summary>
    public void OnClickBack()
    {
        AdManager.instance?.HideAllBanner();
        StateMachine.ChangeState(State.ModeSelection);
    }
}
