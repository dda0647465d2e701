using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Game.Tests.Hub;
using Pellora.InGame;
using Pellora.MenuScene;

namespace Pellora.Game.Tests.Matched;

/// <summary>One headless game on the live backend, signed up as a new player and driven through its screens.</summary>
public sealed class MatchedPlayerClient : IDisposable
{
    public const string GAME = InGameMultiplayerModeScene.NAME;
    public const string LOSE_CONNECTION = GAME + "/Screens/PanelGameProcess/PanelLoseConnection";
    public const string TOPIC_PLAY = MenuMultiplayerModeScene.NAME + "/Popups/TopicPopup/Content/Body/Pages/Default/ButtonPlay";

    public MatchedPlayerClient(MatchedBackend backend)
    {
        Hub = new HubHost(GameLanguage.English, backend: backend.AppOptions());
        Hub.Open();
        Profile = Hub.SignUp();
    }

    public HubHost Hub { get; }

    public HeadlessHost Host => Hub.Host;

    public UserProfile Profile { get; }

    public string Scene => Host.Scene.Name;

    /// <summary>Runs something of the game's own with this game's engine current.</summary>
    public T With<T>(Func<T> read)
    {
        using (Host.Engine.MakeCurrent())
        {
            return read();
        }
    }

    public void With(Action action)
    {
        using (Host.Engine.MakeCurrent())
        {
            action();
        }
    }

    /// <summary>From the hub to the server-matched menu, then the topic's popup and its play button.</summary>
    public void SearchOn(int topicId, Action step)
    {
        With(() => StateMachine.ChangeState(State.MenuMultiplayerMode));
        Assert.True(Hub.RunUntil(() => Scene == MenuMultiplayerModeScene.NAME && With(() => LoadedTopics.ById(topicId)) is not null), "the menu with its topics");
        var popup = Host.Get(MenuMultiplayerModeScene.NAME + "/Popups/TopicPopup").GetComponent<TopicPopup_MM>()!;
        With(() => popup.ShowPopup(LoadedTopics.ById(topicId)!));
        Host.RunSeconds(0.5);
        Assert.True(Host.Tap(TOPIC_PLAY), "the play button");
        step();
    }

    public QuestionManager_MM? Current => With(() => QuestionManager_MM.current);

    public bool IsPlaying(int index) => With(() =>
        Scene == GAME && InGameUI_MM.getState() == InGameUIState.Playing && QuestionManager_MM.current is { isShown: true, isAnswered: false } q
        && QuestionManager_MM.questions.IndexOf(q) == index);

    /// <summary>Taps the button that shows this answer on the question on screen.</summary>
    public void Tap(int answerId)
    {
        var button = Current!.answers.Single(a => a.answer?.id == answerId);
        Assert.True(Host.TapAt(button.Rect.CanvasCenter), "answer " + answerId);
    }

    public Question Question => Current!.question!;

    public int Wrong => Question.answers.First(a => a.id != Question.correctAnswer).id;

    public void Dispose() => Hub.Dispose();
}
