/*
 * Switches the editor to local mode and reloads the local content whenever the panel is enabled,
 * then leads on to the topic and question lists. The game length is kept only in the shared
 * AppConfig.
 */
using System.Globalization;
using Pellora.Engine.UI;

namespace Pellora.Administrator;

/// <summary>The local content files: read again when the panel opens; the number of questions of a game (for this run).</summary>
public class LocalSettingsUI : Panel
{
    public LocalDataLoader? localDataLoader;
    public TextField? questionsNumberInAGame;

    public void Save()
    {
        // Only plain digits read: "12" is taken, while "-1", "1.5" or an empty field puts the
        // current value back.
        if (int.TryParse((questionsNumberInAGame?.Text ?? "").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var count))
        {
            AppConfig.Instance.questionsInAGame = count;
        }
        else
        {
            questionsNumberInAGame?.SetWithoutNotify(AppConfig.Instance.questionsInAGame.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void OpenTopics() => AdminUI.OpenTopicsList();

    public void OpenQuestions() => AdminUI.OpenQuestionsList();

    public void Back() => AdminUI.OpenMainMenu();

    protected override void OnEnable()
    {
        // Set before either list can be opened from here, because both choose their source by this
        // mode when enabled.
        AdminController.mode = GameMode.Single;
        localDataLoader?.loadData();
        questionsNumberInAGame?.SetWithoutNotify(AppConfig.Instance.questionsInAGame.ToString(CultureInfo.InvariantCulture));
    }
}
