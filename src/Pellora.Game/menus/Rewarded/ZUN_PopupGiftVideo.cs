/*
 * Starts a rewarded video and reacts to its outcome, which arrives through the static
 * ZUN_TDEvent.onRewarded and not from the call that starts it. A granted reward is handed to
 * giftControl, which restores the lifelines and resumes play, while this popup only closes itself.
 */
using System.Collections;
using Pellora.Engine;
using Pellora.InGame;

namespace Pellora.MenuScene;

/// <summary>Offers a rewarded video that gives every lifeline back; resuming goes back to the question.</summary>
public class ZUN_PopupGiftVideo : Popup
{
    public ZUN_GiftVideoControl? giftControl;

    public void Click_PlayVideo()
    {
        if (!ZUN_TDManager.ShowRewardedVideo())
        {
            NativeDialog.Show(ZUN_PopupFailed.DIALOG_TITLE, ZUN_PopupFailed.VIDEO_NOT_READY,
                [new NativeDialogButton(ZUN_PopupFailed.DIALOG_BUTTON, () => Log.Info("action 1 action callback"))],
                () => Log.Info("dismiss listener"));
        }
    }

    public void Click_Resume()
    {
        HidePopup();
        InGameUI_SM.setState(InGameUIState.Playing);
    }

    /// <summary>
    /// Paired with OnDisable: the event is static, so a subscription left behind would keep this
    /// popup reacting while it is disabled.
    /// </summary>
    protected override void OnEnable() => ZUN_TDEvent.onRewarded += OnRewarded;

    protected override void OnDisable() => ZUN_TDEvent.onRewarded -= OnRewarded;

    private void OnRewarded(bool rewarded)
    {
        if (rewarded)
        {
            // giftControl waits 0.5 s before the lifelines return, so the popup, hidden after 0.1
            // s, is out of the way first.
            giftControl?.OnFinishVideo();
            StartRoutine(HideSoon());
            return;
        }

        NativeDialog.Show(ZUN_PopupFailed.DIALOG_TITLE, ZUN_PopupFailed.VIDEO_FAILED,
            [new NativeDialogButton(ZUN_PopupFailed.DIALOG_BUTTON, () =>
            {
                Log.Info("action 1 action callback");
                HidePopup();
            })],
            () => Log.Info("dismiss listener"));
    }

    private IEnumerator HideSoon()
    {
        yield return new WaitForSeconds(0.1f);
        HidePopup();
    }
}
