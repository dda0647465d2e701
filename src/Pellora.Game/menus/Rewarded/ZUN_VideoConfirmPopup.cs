using System.Collections;
using Pellora.Engine;
using Pellora.InGame;
using Pellora.Server;

namespace Pellora.MenuScene;

/// <summary>
/// The hub's offer of a rewarded video for coins. A watched video asks the server for the coins
/// (it decides how many) and reloads the profile; the hub's battle button waits for that profile.
/// </summary>
public class ZUN_VideoConfirmPopup : Popup
{
    /// <summary>Pause between two looks at the coin credit.</summary>
    public const float CREDIT_CHECK_SECONDS = 1f;

    /// <summary>How long the popup stays after the video's outcome.</summary>
    public const float HIDE_AFTER_SECONDS = 1f;

    public ModeSelectionController? selectionController;

    private bool creditSucceeded;
    private bool creditInProgress;

    /// <summary>Whether the last coin credit succeeded.</summary>
    public bool CreditSucceeded => creditSucceeded;

    public void PlayVideo()
    {
        if (ZUN_TDManager.ShowRewardedVideo())
        {
            return;
        }

        NativeDialog.Show(ZUN_PopupFailed.DIALOG_TITLE, ZUN_PopupFailed.VIDEO_NOT_READY,
            [new NativeDialogButton(ZUN_PopupFailed.DIALOG_BUTTON, () =>
            {
                Log.Info("action 1 action callback");
                HidePopup();
            })],
            () => Log.Info("dismiss listener"));
    }

    protected override void OnEnable()
    {
        ZUN_TDEvent.onRewarded += OnRewarded;
        ZUN_TDManager.ShowBannerTop();
    }

    protected override void OnDisable()
    {
        ZUN_TDEvent.onRewarded -= OnRewarded;
        ZUN_TDManager.HideBannerTop();
    }

    private void OnRewarded(bool rewarded)
    {
        Log.Info("OnRewarded : " + (rewarded ? "True" : "False"));
        if (rewarded)
        {
            selectionController?.ShowWaitingOnButtonMultiplayer();
            StartRoutine(CreditCoins());
        }
        else
        {
            NativeDialog.Show(ZUN_PopupFailed.DIALOG_TITLE, ZUN_PopupFailed.VIDEO_FAILED,
                [new NativeDialogButton(ZUN_PopupFailed.DIALOG_BUTTON, () =>
                {
                    Log.Info("action 1 action callback");
                    HidePopup();
                })],
                () => Log.Info("dismiss listener"));
        }

        StartRoutine(HideLater());
    }

    /// <summary>
    /// Asks for the coins until one answer is a success. The routine belongs to the popup, so the
    /// asking stops once it has closed; an answer already on its way is still honoured.
    /// </summary>
    private IEnumerator CreditCoins()
    {
        // Each watched video earns its own credit, so the mark of an earlier success is cleared.
        creditSucceeded = false;
        while (!creditSucceeded)
        {
            if (!creditInProgress)
            {
                creditInProgress = true;
                ServerAPI.updatePlayerCoins((success, _) =>
                {
                    creditInProgress = false;
                    if (success && !creditSucceeded)
                    {
                        creditSucceeded = true;
                        ProfileManager.UpdateProfile();
                    }
                });
            }

            yield return new WaitForSeconds(CREDIT_CHECK_SECONDS);
        }
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(HIDE_AFTER_SECONDS);
        HidePopup();
    }
}
