using Pellora.AppStateMachine;
using Pellora.MenuScene;

namespace Pellora;

/// <summary>The single-play menu needs no server: it only brings the screen in.</summary>
public class MenuState_SingleMode : StateManager
{
    public MenuUI? view;

    protected override void OnStart() => view?.fadeIn();
}
