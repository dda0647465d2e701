using System.Collections;
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Server;

namespace Pellora.Auth;

/// <summary>
/// The account scene's state manager: a successful sign-in leads back to the hub, or first to the
/// topic choice when the player follows no topic yet and there are topics to choose from.
/// </summary>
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

    private void onAuthSuccessful(UserProfile profile)
    {
        if (profile.topics is not { Length: > 0 } && TopicsOnOffer == 0 && Engine.Scenes.IsRegistered(nameof(State.InitializeProfile)))
        {
            // The account screen can open before any topic list was read; the choice needs one.
            ServerAPI.getGeneralData((success, response) =>
            {
                if (!IsAlive)
                {
                    return;
                }

                if (success && response?.data is { } data)
                {
                    GeneralData.Instance = data;
                    StartRoutine(GoOnWhenPrepared(data, profile));
                    return;
                }

                Engine.Scenes.LoadScene(NextScene(profile, Engine.Scenes.IsRegistered));
            });
            return;
        }

        Engine.Scenes.LoadScene(NextScene(profile, Engine.Scenes.IsRegistered));
    }

    /// <summary>The topic choice shows the topics with their pictures, so they are read before it opens.</summary>
    private IEnumerator GoOnWhenPrepared(GeneralData data, UserProfile profile)
    {
        yield return GeneralDataPreparation.Prepare(data);
        Engine.Scenes.LoadScene(NextScene(profile, Engine.Scenes.IsRegistered));
    }

    private static int TopicsOnOffer => LoadedTopics.All.Length;

    /// <summary>Where a signed-in player goes from the account screen.</summary>
    public static string NextScene(UserProfile profile, Func<string, bool> isRegistered)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(isRegistered);
        var mustChoose = profile.topics is not { Length: > 0 } && TopicsOnOffer > 0;
        return mustChoose && isRegistered(nameof(State.InitializeProfile)) ? nameof(State.InitializeProfile) : nameof(State.ModeSelection);
    }
}
