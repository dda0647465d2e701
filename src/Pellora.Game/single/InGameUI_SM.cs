/*
 * Drives the screens of a single game through the static setState, which replaces the routine
 * still running with one for the new state. That routine records the state first, then switches
 * panels with timed waits or hands over to StateMachine. Intro, Playing, Result and Pause have no
 * case, so setting them only records the state.
 */
using System.Collections;
using Pellora.AppStateMachine;
using Pellora.Engine;

namespace Pellora.InGame;

/// <summary>The screen-state machine of a single game: switches its panels and popups.</summary>
public class InGameUI_SM : Component
{
    private static readonly EngineLocal<InGameUI_SM?> Singleton = new();

    public Panel? gameResultPanel;
    public Panel_GameProcess_SM? gameProcessPanel;
    public Panel_Loading_SM? loadingPanel;
    public Panel_GameTopBar? gameTopBarPanel;
    public ZUN_PopupFailed? popupFailed;
    public InGameUIState state;

    private Routine? change;

    public static InGameUI_SM? singleton => Singleton.Value.Alive();

    /// <summary>Changes the screen state (nothing happens without a screen).</summary>
    public static void setState(InGameUIState state)
    {
        if (singleton is { } ui)
        {
            // Without this stop, a Failed set during the waits of Start would later be overwritten
            // with Playing.
            ui.StopRoutine(ui.change);
            ui.change = ui.StartRoutine(ui.Change(state));
        }
    }

    /// <summary>The screen state; <see cref="InGameUIState.Enter"/> without a screen.</summary>
    public static InGameUIState getState() => singleton?.state ?? InGameUIState.Enter;

    protected override void OnCreate() => Singleton.Value = this;

    private IEnumerator Change(InGameUIState target)
    {
        state = target;
        switch (target)
        {
            case InGameUIState.Enter:
                gameResultPanel?.InstaHide();
                gameProcessPanel?.InstaHide();
                gameTopBarPanel?.InstaHide();
                loadingPanel?.Show();
                break;
            case InGameUIState.Start:
                loadingPanel?.Hide();
                yield return new WaitForSeconds(0.75f);
                gameTopBarPanel?.Show();
                yield return new WaitForSeconds(0.75f);
                // Show also presents the first question, so InitializeQuestions must have run
                // before Start is set; this comes 0.75 + 0.75 = 1.5 s after the loading panel is
                // told to hide.
                gameProcessPanel?.Show();
                // Panel_GameTopBar.Exit acts only in Playing, so the player cannot open the leave
                // popup before this point.
                state = InGameUIState.Playing;
                break;
            case InGameUIState.Failed:
                popupFailed?.ShowPopup();
                break;
            case InGameUIState.Restart:
                gameResultPanel?.Hide();
                yield return new WaitForSeconds(0.25f);
                StateMachine.ChangeState(State._LoadGeneralData);
                break;
            case InGameUIState.Exit:
                gameResultPanel?.Hide();
                yield return new WaitForSeconds(0.5f);
                StateMachine.ChangeState(State.ModeSelection);
                break;
        }
    }
}
