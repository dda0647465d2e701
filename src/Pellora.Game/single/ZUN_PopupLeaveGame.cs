namespace Pellora.InGame;

/// <summary>Confirms leaving a single game; staying resumes the paused question.</summary>
public class ZUN_PopupLeaveGame : Popup
{
    /// <summary>The back key stays in the game, as the continue button does.</summary>
    public override void OnBackKey() => Click_ContinueGame();

    /// <summary>Return confirms the question: the game is left.</summary>
    public override void OnReturnKey() => Click_LeaveGame();

    public void Click_ContinueGame()
    {
        InGameUI_SM.setState(InGameUIState.Playing);
        HidePopup();
    }

    public void Click_LeaveGame()
    {
        LocalScore.refreshScore();
        InGameUI_SM.setState(InGameUIState.Exit);
        HidePopup();
    }
}
