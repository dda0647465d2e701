/*
 * Runs the topic-choice screen from tile taps to the server's answer. Tiles reach it through the
 * singleton and call AddTopic or RemoveTopic, and each change re-evaluates the apply button.
 * Applying sends the chosen topics through ProfileManager, whose static events bring back the
 * result: success moves on to the multiplayer menu, failure keeps the choice for another try. The
 * handlers are attached only while an answer is awaited, and StopListening detaches them on either
 * result or on destruction.
 */
using System.Collections;
using Pellora.AppStateMachine;
using Pellora.Engine;

namespace Pellora.ProfileInit;

/// <summary>
/// The topic choice (state <c>InitializeProfile</c>): the player picks the topics to follow, and
/// once enough are chosen the server is asked to follow them; then the multiplayer menu opens.
/// </summary>
public class ProfileInitState : StateManager
{
    private static readonly EngineLocal<ProfileInitState?> Singleton = new();

    public List<Topic>? chosenTopics;

    public ProfileInitUI? view;

    public TopicTileList? list;

    private bool waitingForAnswer;

    public static ProfileInitState? singleton => Singleton.Value.Alive();

    /// <summary>How many topics a player must follow, from the loaded game settings.</summary>
    public static int RequiredNumberOfTopics => (DataManager.Data ?? GeneralData.Instance)?.settings?.requiredNumberOfTopics ?? 0;

    public void AddTopic(Topic topic)
    {
        chosenTopics ??= [];
        // Topics are matched by id, so another object for the same topic is not added twice.
        if (!chosenTopics.Any(t => t.id == topic.id))
        {
            chosenTopics.Add(topic);
        }

        RefreshApplyButton();
    }

    public void RemoveTopic(Topic topic)
    {
        chosenTopics?.Remove(topic);
        RefreshApplyButton();
    }

    /// <summary>Bound to the apply button.</summary>
    public void OnClickApply()
    {
        if (view?.applyButton is { } button)
        {
            // Disabled before submitting, because a second submit would attach the handlers twice
            // while StopListening detaches them once.
            button.Interactable = false;
        }

        submit();
    }

    public override IEnumerator onStateUnloading()
    {
        if (view.Alive() is { } fading)
        {
            yield return fading.FadeOut();
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Singleton.Value = this;
        chosenTopics ??= [];
    }

    protected override void OnDestroy() => StopListening();

    private void submit()
    {
        // Handlers and flag are set before the request, so an answer raised during the call itself
        // is still handled and cleaned up.
        ProfileManager.OnFollowTopicsSuccessful += onFollowSucceeded;
        ProfileManager.OnFollowTopicsFailed += onFollowFailed;
        waitingForAnswer = true;
        ProfileManager.FollowTopics([.. chosenTopics ?? []]);
    }

    private void onFollowSucceeded()
    {
        StopListening();
        StateMachine.ChangeState(State.MenuMultiplayerMode);
    }

    private void onFollowFailed()
    {
        StopListening();
        RefreshApplyButton();
    }

    private void StopListening()
    {
        if (!waitingForAnswer)
        {
            return;
        }

        waitingForAnswer = false;
        ProfileManager.OnFollowTopicsSuccessful -= onFollowSucceeded;
        ProfileManager.OnFollowTopicsFailed -= onFollowFailed;
    }

    private void RefreshApplyButton()
    {
        if (view?.applyButton is not { } button)
        {
            return;
        }

        var chosen = chosenTopics?.Count ?? 0;
        // The second condition covers a short list: with 5 topics required but only 3 tiles shown,
        // choosing all 3 enables the button.
        button.Interactable = chosen >= RequiredNumberOfTopics || chosen == (list?.Count ?? 0);
    }
}
