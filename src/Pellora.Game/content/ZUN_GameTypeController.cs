/*
 * Keeps one category number in step across the stored setting, the game system, the marks, the
 * label and the player panel. DoSelectGameType writes a new number; Refresh reads the stored one
 * back on creation and at each language change while enabled. Both draw it through ShowChoice.
 */
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.MenuScene;

/// <summary>
/// The song-category choice of the menus: mixed, modern or old songs. The choice is stored, chooses
/// the single game's questions and the local record whose best score the player panel shows.
/// </summary>
public class ZUN_GameTypeController : Component
{
    /// <summary>
    /// Indexed by the category number, in the same order as the marks in ShowChoice: 1 gives MODERN
    /// and selected2.
    /// </summary>
    private static readonly string[] Keys = ["MIX", "MODERN", "OLD"];

    public ZUN_GameTypePopup? gameTypePanel;
    public Label? textGameType;
    public GameObject? selected1;
    public GameObject? selected2;
    public GameObject? selected3;
    public UserPanelController? userPanel;

    public void ShowGameTypePanel() => gameTypePanel?.ShowPopup();

    public void HideGameTypePanel() => gameTypePanel?.HidePopup();

    public void DoSelectGameType(int type)
    {
        HideGameTypePanel();
        ShowChoice(type);
        Settings.Current.SetInt(StoredKeys.GAME_TYPE, type);
        GameSystem.Instance.gameType = (GameType)type;
        // Runs after gameType is set and before the panel reads LocalProfile, so the score shown
        // comes from the profile loaded for the new choice.
        ProfileManager.LoadLocalProfile();
        userPanel?.UpdateHighScoreDisplay(ProfileManager.LocalProfile);
    }

    protected override void OnCreate() => Refresh();

    protected override void OnEnable() => ZUN_GameLanguageController.onLanguageChanged += Refresh;

    protected override void OnDisable() => ZUN_GameLanguageController.onLanguageChanged -= Refresh;

    private void Refresh()
    {
        var type = Settings.Current.GetInt(StoredKeys.GAME_TYPE, StoredKeys.GAME_TYPE_DEFAULT);
        ShowChoice(type);
        GameSystem.Instance.gameType = (GameType)type;
        userPanel?.UpdateHighScoreDisplay(ProfileManager.LocalProfile);
    }

    private void ShowChoice(int type)
    {
        GameObject?[] marks = [selected1, selected2, selected3];
        foreach (var mark in marks)
        {
            mark?.SetActive(false);
        }

        // A number outside the range, such as 3, leaves all marks off and the label empty.
        if (type is >= 0 and <= 2)
        {
            marks[type]?.SetActive(true);
        }

        if (textGameType is not null)
        {
            textGameType.Text = type is >= 0 and <= 2 ? ZUN_Localization.Text(Keys[type]) : "";
        }
    }
}
