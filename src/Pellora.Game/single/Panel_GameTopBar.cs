using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.InGame;

/// <summary>The bar above the questions: the player, the run's score (it rises when the star lands) and the exit.</summary>
public class Panel_GameTopBar : Panel
{
    public UserPanelController? userController;
    public ZUN_PopupLeaveGame? popupLeaveGame;

    /// <summary>Confirms leaving: the game pauses behind the leave popup.</summary>
    public void Exit()
    {
        if (InGameUI_SM.getState() != InGameUIState.Playing || popupLeaveGame is null || popupLeaveGame.isEnabled)
        {
            return;
        }

        InGameUI_SM.setState(InGameUIState.Pause);
        QuestionManager_SM.OnForcePauseGameProcess();
        popupLeaveGame.ShowPopup();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Refill();
        AdManager.instance?.ShowTopBanner(true);
        if (GameSystem.Exists && GameSystem.Instance.userProfile?.avatar is { } avatar && userController is not null)
        {
            userController.SetPic(avatar);
            if (userController.pic is { } picture)
            {
                picture.GameObject.SetActive(true);
                MakeRoomForPicture(userController.username);
                MakeRoomForPicture(userController.level);
            }
        }
    }

    /// <summary>The bar showed the top banner; the screen after the game decides its own banners.</summary>
    protected override void OnDestroy() => AdManager.instance?.HideTopBanner();

    protected override void OnEnable()
    {
        Refill();
        Panel_GameProcess_SM.onCurrectAnswer += OnCorrectAnswer;
        Panel_GameProcess_SM.onFinishedMoveStar += OnStarArrived;
    }

    protected override void OnDisable()
    {
        Panel_GameProcess_SM.onCurrectAnswer -= OnCorrectAnswer;
        Panel_GameProcess_SM.onFinishedMoveStar -= OnStarArrived;
    }

    protected override void OnUpdate()
    {
        // Escape is the back key: the popup on top takes it first; on the bare game it asks to
        // leave, as the exit button does. Return is the default button of the popup on top.
        if (Engine.Input.GetKeyDown(Key.Escape) && !Popup.TakeBackKey(Engine) && !Popup.IsSomethingOn)
        {
            Exit();
        }
        else if (Engine.Input.GetKeyDown(Key.Return))
        {
            Popup.TakeReturnKey(Engine);
        }
    }

    private void Refill()
    {
        if (userController is not null)
        {
            var profile = ProfileManager.LocalProfile;
            userController.initializeWithCustom(profile);

            // The local record keeps its guest name; a signed-in player is shown by their own.
            if (ProfileManager.Profile is { displayname.Length: > 0 } signedIn)
            {
                userController.SetName(signedIn.displayname);
            }
        }
    }

    private static void MakeRoomForPicture(Label? label)
    {
        if (label is not null)
        {
            label.Rect.AnchoredPosition += new System.Numerics.Vector2(130f, 0f);
        }
    }

    private static void OnCorrectAnswer() => LocalScore.CountCorrectAnswer();

    private void OnStarArrived() => userController?.UpdateScoreDisplay(ProfileManager.LocalProfile);
}
