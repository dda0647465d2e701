namespace Pellora.InGame;

/// <summary>Confirms leaving a single game; staying resumes the paused question.</summary>
public class ZUN_PopupLeaveGame : Popup
{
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
