/*
 * Shows one of the intro, playing and result panels by running a coroutine for the requested
 * state, and finally leads back to the multiplayer menu. InGameState_MM first calls initialize to
 * fill the panels, then setState with Enter, Start and Result; the result panel asks for Exit. A
 * request replaces the one still running, because the transitions contain waits.
 */
using System.Collections;
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Sound;

namespace Pellora.InGame;

/// <summary>The screen switch of the server-matched game: intro, playing, result, and the way out.</summary>
public class InGameUI_MM : Component
{
    private static readonly EngineLocal<InGameUI_MM?> Singleton = new();

    public Panel_GameResult_MM? gameResultPanel;
    public Panel_GameProcess_MM? gameProcessPanel;
    public Panel_Intro_MM? introPanel;
    public InGameUIState state;

    private Routine? change;

    public static InGameUI_MM? singleton => Singleton.Value.Alive();

    /// <summary>Runs the screen switch when the screens exist.</summary>
    public static void setState(InGameUIState state)
    {
        if (singleton is { } ui)
        {
            // Without this stop, a Start still waiting for the intro could show the playing panel
            // after Result had been requested.
            ui.StopRoutine(ui.change);
            ui.change = ui.StartRoutine(ui.Change(state));
        }
    }

    public static InGameUIState getState() => singleton?.state ?? InGameUIState.Enter;

    /// <summary>Fills the intro and the playing screen.</summary>
    public static void initialize(GameInfo game)
    {
        Panel_Intro_MM.Initialize(game);
        Panel_GameProcess_MM.Initialize(game);
    }

    protected override void OnCreate() => Singleton.Value = this;

    protected override void OnDestroy()
    {
        // Clears the slot only while it holds this object, so a newer instance stays registered.
        if (ReferenceEquals(Singleton.Value, this))
        {
            Singleton.Value = null;
        }
    }

    private IEnumerator Change(InGameUIState target)
    {
        state = target;
        switch (target)
        {
            case InGameUIState.Enter:
                gameResultPanel?.InstaHide();
                gameProcessPanel?.InstaHide();
                introPanel?.InstaHide();
                // Enter is only passed through: it hides all three panels and settles in Intro.
                state = InGameUIState.Intro;
                introPanel?.InstaShow();
                break;
            case InGameUIState.Intro:
                introPanel?.InstaShow();
                break;
            case InGameUIState.Start:
                // Checks once per frame until the intro animation ends; a missing intro panel
                // fails the pattern and ends the wait.
                while (introPanel is { isIntroAnimationIsFinished: false })
                {
                    yield return null;
                }

                introPanel?.Hide();
                yield return new WaitForSeconds(0.75f);
                state = InGameUIState.Playing;
                gameProcessPanel?.Show();
                break;
            case InGameUIState.Result:
                gameProcessPanel?.Hide();
                yield return new WaitForSeconds(0.25f);
                gameResultPanel?.Show();
                break;
            // Leaving takes about a second, and the menu music starts before the state changes.
            case InGameUIState.Exit:
                gameResultPanel?.Hide();
                yield return new WaitForSeconds(0.5f);
                SoundManager.StopChallengeMusic();
                yield return new WaitForSeconds(0.5f);
                SoundManager.PlayMusic();
                StateMachine.ChangeState(State.MenuMultiplayerMode);
                break;
        }
    }
}
