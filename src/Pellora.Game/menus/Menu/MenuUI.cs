using System.Collections;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.MenuScene;

/// <summary>The menu screen: its fade-in, the profile panel and the two list popups it opens.</summary>
public class MenuUI : Component
{
    /// <summary>The local player's name on the single-play menu (legacy-font text).</summary>
    public const string LOCAL_PLAYER_NAME = "kMBUlGñkeqøIy";

    /// <summary>The menu fades in three times as fast as the hub: a third of a second.</summary>
    public const float FADE_SPEED = 3f;

    public FadeGroup? mainGroup;

    /// <summary>May be absent.</summary>
    public UserPanelController? userPanel;

    /// <summary>The local player's picture.</summary>
    public Sprite? localAvatar;

    public ZUN_BattleListController? battleList;

    public ZUN_BattleHistoriesController? gameHistoriesController;

    private Routine? fading;

    /// <summary>The local single-play record shown until a server profile replaces it.</summary>
    public static UserProfile LocalProfile(int localCorrects, Sprite? picture) => new()
    {
        displayname = LOCAL_PLAYER_NAME,
        username = LOCAL_PLAYER_NAME,
        correctAnswers = localCorrects,
        level = Math.Max(1, UserProfile.LevelFor(localCorrects)),
        avatar = picture,
    };

    public void fadeIn()
    {
        if (mainGroup is null || !IsActiveAndEnabled)
        {
            return;
        }

        StopRoutine(fading);
        fading = StartRoutine(FadeIn(mainGroup));
    }

    public void ShowBattleList() => battleList?.ShowPopup();

    public void HideBattleList() => battleList?.HidePopup();

    public void ShowGameHistories() => gameHistoriesController?.ShowPopup();

    public void HideGameHistories() => gameHistoriesController?.HidePopup();

    protected override void OnCreate()
    {
        if (mainGroup is not null)
        {
            mainGroup.Alpha = 0f;
        }

        if (userPanel is not null)
        {
            var corrects = GameSystem.Exists ? GameSystem.Instance.localCorrects : 0;
            userPanel.initialize(LocalProfile(corrects, localAvatar));
        }
    }

    private IEnumerator FadeIn(FadeGroup group)
    {
        yield return null;
        yield return ScreenFade.Toward(group, 1f, FADE_SPEED, Time);
    }
}
