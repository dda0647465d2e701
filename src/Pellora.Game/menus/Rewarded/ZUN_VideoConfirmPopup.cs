using System.Collections;
using Pellora.Auth;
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

    /// <summary>Pause before asking again after the server said the last top-up is too recent.</summary>
    public const float CREDIT_TOO_EARLY_SECONDS = 5f;

    /// <summary>
    /// How long a watched video's credit is asked for. The server tops up at most once a minute, so a
    /// video right after a top-up is credited once that minute is over.
    /// </summary>
    public const float CREDIT_PATIENCE_SECONDS = 90f;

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
            // The popup closes a second later; the credit is asked for on the persistent system object, so
            // a video the server cannot pay for yet is still paid when it can.
            ((Component?)GameSystem.Instance ?? this).StartRoutine(CreditCoins());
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
    /// Asks for the coins until one answer is a success, for as long as the same player is signed in
    /// and at most <see cref="CREDIT_PATIENCE_SECONDS"/>; giving up reloads the profile, which releases
    /// the battle button that waits for it.
    /// </summary>
    private IEnumerator CreditCoins()
    {
        // Each watched video earns its own credit, so the mark of an earlier success is cleared.
        creditSucceeded = false;
        var token = AuthManager.Token;
        var waited = 0f;
        var tooEarly = false;
        while (!creditSucceeded)
        {
            if (AuthManager.Token != token || waited >= CREDIT_PATIENCE_SECONDS)
            {
                Log.Info("The coin credit was not given");
                ProfileManager.UpdateProfile();
                yield break;
            }

            if (!creditInProgress)
            {
                creditInProgress = true;
                ServerAPI.updatePlayerCoins((success, response) =>
                {
                    creditInProgress = false;
                    tooEarly = !success && response?.error.id == 409;
                    if (success && !creditSucceeded)
                    {
                        creditSucceeded = true;
                        ProfileManager.UpdateProfile();
                    }
                });
            }

            var pause = tooEarly ? CREDIT_TOO_EARLY_SECONDS : CREDIT_CHECK_SECONDS;
            waited += pause;
            yield return new WaitForSeconds(pause);
        }
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(HIDE_AFTER_SECONDS);
        HidePopup();
    }
}
