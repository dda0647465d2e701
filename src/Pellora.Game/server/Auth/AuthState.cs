using System.Collections;
using Pellora.AppStateMachine;
using Pellora.Engine;

namespace Pellora.Auth;

/// <summary>The account scene's state manager: a successful sign-in leads back to the hub.</summary>
public class AuthState : StateManager
{
    /// <summary>How long the account screen takes to leave.</summary>
    public const float UNLOAD_SECONDS = 0.75f;

    private bool listening;

    public override IEnumerator onStateUnloading()
    {
        yield return new WaitForSeconds(UNLOAD_SECONDS);
    }

    protected override void OnStart()
    {
        AuthManager.onAuthSuccessful += onAuthSuccessful;
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (listening)
        {
            AuthManager.onAuthSuccessful -= onAuthSuccessful;
        }
    }

    private void onAuthSuccessful(UserProfile profile) => Engine.Scenes.LoadScene("ModeSelection");
}
