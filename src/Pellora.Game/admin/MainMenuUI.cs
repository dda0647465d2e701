using Pellora.Engine;

namespace Pellora.Administrator;

/// <summary>The editor's first panel: the server's content or the local files, or back to the game.</summary>
public class MainMenuUI : Panel
{
    public const string GAME_SCENE = "ModeSelection";

    public void OpenServerSettings() => AdminUI.OpenServerSettings();

    public void OpenLocalSettings() => AdminUI.OpenLocalSettings();

    /// <summary>
    /// Back to the game. After a change of the server's content the game starts over from its start scene,
    /// which fetches the question list again, so the next game plays what was edited.
    /// </summary>
    public void Leave()
    {
        var next = AdminController.serverContentChanged ? PelloraApp.START_SCENE : GAME_SCENE;
        AdminController.serverContentChanged = false;
        if (Engine.Scenes.IsRegistered(next))
        {
            Engine.Scenes.LoadScene(next);
        }
    }
}
