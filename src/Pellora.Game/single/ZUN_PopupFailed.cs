using System.Collections;
using System.Globalization;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.InGame;

/// <summary>
/// The popup after a miss: the run's score, the best before it and the higher of the two; continue
/// after a rewarded video (the run goes on with its score), play again, or end.
/// </summary>
public class ZUN_PopupFailed : Popup
{
    public const string DIALOG_TITLE = "បញ្ជាក់";
    public const string VIDEO_NOT_READY = "វីដេអូមិនទាន់រួចរាល់ទេ សូមព្យាយាមម្តងទៀត។";
    public const string VIDEO_FAILED = "សូមអធ្យាស្រ័យផងដែលមានបញ្ហាមិនប្រក្រតីកើតឡើង។";
    public const string DIALOG_BUTTON = "យល់ព្រម";

    /// <summary>Time from the reward to the game going on.</summary>
    public const float CONTINUE_DELAY = 1f;

    public Label? textNewScore;
    public Label? textCurrentScore;
    public Label? textHighScore;

    public override void ShowPopup()
    {
        base.ShowPopup();
        var profile = ProfileManager.LocalProfile;
        SetNumber(textNewScore, profile.newScore);
        SetNumber(textCurrentScore, profile.currentScore);
        SetNumber(textHighScore, Math.Max(profile.newScore, profile.currentScore));
    }

    /// <summary>The game is over: the back key has nothing to cancel here and the player picks a button.</summary>
    public override void OnBackKey()
    {
    }

    public void Click_Continue()
    {
        if (!ZUN_TDManager.ShowRewardedVideo())
        {
            NativeDialog.Show(DIALOG_TITLE, VIDEO_NOT_READY, [new NativeDialogButton(DIALOG_BUTTON, null)]);
        }
    }

    public void Click_PlayAgain()
    {
        LocalScore.refreshScore();
        InGameUI_SM.setState(InGameUIState.Restart);
        HidePopup();
    }

    public void Click_EndGame()
    {
        LocalScore.refreshScore();
        InGameUI_SM.setState(InGameUIState.Exit);
        HidePopup();
    }

    protected override void OnEnable() => ZUN_TDEvent.onRewarded += OnRewarded;

    protected override void OnDisable() => ZUN_TDEvent.onRewarded -= OnRewarded;

    private void OnRewarded(bool rewarded)
    {
        if (rewarded)
        {
            StartRoutine(ContinueSoon());
        }
        else
        {
            NativeDialog.Show(DIALOG_TITLE, VIDEO_FAILED, [new NativeDialogButton(DIALOG_BUTTON, null)]);
        }
    }

    private IEnumerator ContinueSoon()
    {
        yield return new WaitForSeconds(CONTINUE_DELAY);
        InGameUI_SM.setState(InGameUIState.Playing);
        HidePopup();
    }

    private static void SetNumber(Label? label, int value)
    {
        if (label is not null)
        {
            label.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
