/*
 * Reads two numbers from the server into text fields when the panel is enabled and sends them back
 * on Save. Both directions are asynchronous: the loader is on from request to answer, and the
 * answer is used only while the panel is alive. A failed read leaves for the main menu, while a
 * failed save stays here and reports in the message label.
 */
using System.Globalization;
using Pellora.Engine.UI;
using Pellora.Server;

namespace Pellora.Administrator;

/// <summary>The two game settings kept on the server: read when the panel opens, written by "Save".</summary>
public class GameSettingsUI : Panel
{
    public TextField? numberOfTopics;
    public TextField? numberOfQuestionsInGame;

    /// <summary>Says what was refused, as the server said it.</summary>
    public Label? message;

    public void Save()
    {
        // Both fields must read before anything is sent, so the server never gets one new value
        // alone.
        if (!TryRead(numberOfTopics, out var topics) || !TryRead(numberOfQuestionsInGame, out var questions))
        {
            Say("Both settings are whole numbers from 0 to 1000.");
            return;
        }

        AdminUI.SetLoaderActive(true);
        AdminAPI.SetGameSettings(topics, questions, (success, res) =>
        {
            AdminUI.SetLoaderActive(false);
            if (IsAlive)
            {
                // A refusal shows the server's own message; the fixed text appears only when there
                // is no response object at all.
                Say(success && res is { Status: true } ? "Saved." : res?.error.message ?? "The server did not answer.");
            }
        });
    }

    public void Back() => AdminUI.OpenServerSettings();

    protected override void OnEnable()
    {
        // Clears the result of an earlier save, which would otherwise still show on reopening.
        Say("");
        AdminUI.SetLoaderActive(true);
        ServerAPI.getAppSettings((success, res) =>
        {
            AdminUI.SetLoaderActive(false);
            if (!IsAlive)
            {
                return;
            }

            if (success && res is not null)
            {
                numberOfTopics?.SetWithoutNotify(res.settings.requiredNumberOfTopics.ToString(CultureInfo.InvariantCulture));
                numberOfQuestionsInGame?.SetWithoutNotify(res.settings.numberOfQuestionsInGame.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                AdminUI.OpenMainMenu();
            }
        });
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so a sign, a decimal point or an empty field fails.
    /// "1000" passes, "1001" and "-1" do not.
    /// </summary>
    private static bool TryRead(TextField? field, out int value) =>
        int.TryParse((field?.Text ?? "").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= 1000;

    private void Say(string text)
    {
        if (message is not null)
        {
            message.Text = text;
        }
    }
}
