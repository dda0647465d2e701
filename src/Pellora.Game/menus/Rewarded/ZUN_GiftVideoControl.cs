using System.Collections;
using Pellora.Engine;
using Pellora.InGame;

namespace Pellora.MenuScene;

/// <summary>
/// The gift button of a single game: once every lifeline is used and a video is ready, it takes the
/// lifelines' place and offers a video that gives them all back. It looks every 2 s, not every frame.
/// </summary>
public class ZUN_GiftVideoControl : Component
{
    /// <summary>Seconds between two looks at the lifelines and the video.</summary>
    public const float CHECK_INTERVAL = 2f;

    public ZUN_PopupGiftVideo? popupGift;
    public GameObject? giftGroup;
    public ZUN_LifeLineControl? lifeLineControl;
    public float counter;

    /// <summary>How many checks ran (for the screens' own tests of the 2 s rhythm).</summary>
    public int ChecksDone { get; private set; }

    public void DoShowPopupGift()
    {
        popupGift?.ShowPopup();
        InGameUI_SM.setState(InGameUIState.Pause);
        QuestionManager_SM.OnForcePauseGameProcess();
    }

    /// <summary>The reward arrived: the lifelines come back half a second later and the game goes on.</summary>
    public void OnFinishVideo() => StartRoutine(ResetSoon());

    protected override void OnCreate() => giftGroup?.SetActive(false);

    protected override void OnUpdate()
    {
        counter += (float)Time.DeltaTime;
        if (counter < CHECK_INTERVAL)
        {
            return;
        }

        counter = 0f;
        ChecksDone++;
        var wanted = lifeLineControl is not null && lifeLineControl.ShouldDisplayGift() && ZUN_TDManager.IsRewardedVideoReady();
        if (giftGroup is not null && giftGroup.ActiveSelf != wanted)
        {
            giftGroup.SetActive(wanted);
        }

        lifeLineControl?.ShowLifeLine(giftGroup is null || !giftGroup.ActiveSelf);
    }

    private IEnumerator ResetSoon()
    {
        yield return new WaitForSeconds(0.5f);
        lifeLineControl?.ResetButtons();
        InGameUI_SM.setState(InGameUIState.Playing);
        giftGroup?.SetActive(false);
        lifeLineControl?.ShowLifeLine(true);
    }
}
