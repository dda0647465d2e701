using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Rooms;
using Pellora.Sound;

namespace Pellora.InGame;

/// <summary>The lobby's close button: leaves the battle scene for the server-matched multiplayer menu.</summary>
public class ZUN_ConnectionController : Component
{
    public const float CLOSE_DELAY = 0.5f;

    public void CloseBattle()
    {
        SoundManager.StopChallengeMusic();
        ExecWithDelay.Exec(CLOSE_DELAY, () =>
        {
            AdManager.instance?.HideTopBanner();
            SoundManager.PlayMusic();
            RoomNetwork.Service?.Disconnect();
            StopAllRoutines();
            StateMachine.ChangeState(State.MenuMultiplayerMode);
        });
    }
}
