using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.MenuScene;

/// <summary>
/// The hub's player panel as a way to the account screen while nobody is signed in: in English the hub
/// has no battle button, and signing in is what opens the topics to the server-matched game.
/// </summary>
public class HubAccountEntry : Component
{
    private Button? button;

    /// <summary>Opens the account screen when nobody is signed in; a signed-in player's panel does nothing.</summary>
    public void OnClick()
    {
        if (ProfileManager.Profile is not null || !Engine.Scenes.IsRegistered(nameof(State.Auth)))
        {
            return;
        }

        AppConfig.Instance.gameMode = GameMode.Multiplayer;
        Engine.Scenes.LoadSceneAsync(nameof(State.Auth));
    }

    protected override void OnCreate()
    {
        button = GameObject.GetOrAddComponent<Button>();
        button.TargetGraphic ??= GameObject.GetComponent<Shape>();
        button.Clicked.AddListener(OnClick);
    }
}
