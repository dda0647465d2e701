using System.Collections;
using Pellora.Engine;
using Pellora.Sound;

namespace Pellora.InGame;

/// <summary>The panel shown while the game gets ready: the busy indicator spins and the menu music fades out of the way.</summary>
public class Panel_Loading_SM : Panel
{
    public Trobber? trobber;

    protected override void OnCreate()
    {
        base.OnCreate();
        trobber?.TurnOn();
        StartRoutine(PauseMusicSoon());
    }

    protected override void OnStart()
    {
        // The indicator switches itself off when it is created, which may come after this panel's creation.
        trobber?.TurnOn();
    }

    private static IEnumerator PauseMusicSoon()
    {
        yield return new WaitForSeconds(0.2f);
        SoundManager.PauseNormalMusic();
    }
}
