/*
 * Plays the screen on which a new player picks topics, from the first tile tapped to the menu that
 * follows. The constructor signs up a player and fetches the server's topics, because following
 * works only with ids the server knows. Open then puts chosen topics and the required number into
 * DataManager.Data and loads the scene. Tests tap tiles and watch whether the apply button can be
 * used; applying sends the choice to the server and changes the state on success.
 */
using Pellora.AppStateMachine;
using Pellora.Auth;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Server;
using Pellora.ProfileInit;
using Pellora.Server;

namespace Pellora.Game.Tests.Profile;

/// <summary>The topic choice of state InitializeProfile, tapped through against the real quiz server.</summary>
public sealed class TopicChoiceScreenTests : IClassFixture<QuizBackend>, IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ClientHost client;
    private readonly Topic[] serverTopics;

    public TopicChoiceScreenTests(QuizBackend backend)
    {
        client = new ClientHost(backend.BaseAddress, folder.Path);
        UserProfile? profile = null;
        AuthManager.onAuthSuccessful += p => profile = p;
        client.Auth.SignUp(QuizBackend.UniqueName("tia"), "pw");
        Assert.True(client.RunUntil(() => profile is not null));
        GeneralDataResponse? general = null;
        ServerAPI.getGeneralData((_, r) => general = r);
        Assert.True(client.RunUntil(() => general is not null));
        serverTopics = general!.data.topics;
        // The ordering test uses the topics at index 0, 1 and 2.
        Assert.True(serverTopics.Length >= 3, "the demo content has topics");
    }

    public void Dispose()
    {
        client.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Enough_chosen_topics_enable_apply_and_are_followed_in_the_order_chosen()
    {
        // An empty menu: this test is about the choice, not about what the menu asks the server.
        client.Host.Register(nameof(State.MenuMultiplayerMode), _ => { });

        var state = Open(required: 2, serverTopics);
        var apply = ApplyButton();
        Assert.Equal(string.Format(ProfileInitUI.TITLE_FORMAT, 2), client.Host.Get("Canvas/MainGroup/Title").GetComponent<Label>()!.Text);

        Tap(serverTopics[2]);
        Assert.False(apply.Interactable);
        Tap(serverTopics[0]);
        Assert.True(apply.Interactable);
        // A second tap on a chosen tile takes the topic back, which drops the count from 2 to 1
        // and disables apply again.
        Tap(serverTopics[0]);
        Assert.False(apply.Interactable);
        Tap(serverTopics[1]);
        // This is another object with the id of a topic already chosen. The list must not grow, so
        // topics are matched by id and not by reference.
        state.AddTopic(new Topic { id = serverTopics[1].id });
        Assert.Equal([serverTopics[2].id, serverTopics[1].id], state.chosenTopics!.Select(t => t.id));

        Assert.True(client.Host.Tap("Canvas/MainGroup/ButtonApply"));
        // The button is off while the request is under way, so a second tap cannot send it twice.
        Assert.False(apply.Interactable);
        Assert.True(client.RunUntil(() => StateMachine.state == State.MenuMultiplayerMode));
        // The profile's list is compared sorted, since its order comes from the server; the order
        // of choosing is checked on chosenTopics above.
        Assert.Equal(new[] { serverTopics[2].id, serverTopics[1].id }.Order(), ProfileManager.Profile!.topics.Order());
    }

    [Fact]
    public void With_fewer_topics_than_required_choosing_them_all_enables_apply()
    {
        // Five are required but only two are offered, so two must be enough; otherwise the player
        // could never leave the screen.
        Open(required: 5, serverTopics[..2]);

        Tap(serverTopics[0]);
        Assert.False(ApplyButton().Interactable);
        Tap(serverTopics[1]);

        Assert.True(ApplyButton().Interactable);
    }

    [Fact]
    public void A_refused_follow_gives_the_apply_button_back()
    {
        Open(required: 1, serverTopics);
        Tap(serverTopics[0]);
        // The token is replaced only after the scene is open and a topic is chosen, so the follow
        // request is what fails.
        AuthManager.Token = "not-a-token";

        Assert.True(client.Host.Tap("Canvas/MainGroup/ButtonApply"));

        Assert.True(client.RunUntil(() => ApplyButton().Interactable));
        Assert.NotEqual(State.MenuMultiplayerMode, StateMachine.state);
    }

    private Button ApplyButton() => client.Host.Get("Canvas/MainGroup/ButtonApply").GetComponent<Button>()!;

    private void Tap(Topic topic) => Assert.True(client.Host.Tap("Canvas/MainGroup/Topics/Topic" + topic.id), "tile " + topic.id);

    private ProfileInitState Open(int required, Topic[] topics)
    {
        // The data must be set before the scene loads, because the tiles and the required number
        // come from it. The half second lets the scene settle before the first tap.
        DataManager.Data = new GeneralData { topics = topics, settings = new GameSettings { requiredNumberOfTopics = required } };
        client.Host.Register(InitializeProfileScene.NAME, InitializeProfileScene.Build);
        client.Host.LoadScene(InitializeProfileScene.NAME);
        client.RunSeconds(0.5);
        return ProfileInitState.singleton!;
    }
}
