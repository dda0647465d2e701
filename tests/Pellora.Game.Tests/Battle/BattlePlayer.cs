using Pellora.Engine;
using Pellora.Game.Tests.Support;
using Pellora.InGame;
using Pellora.Rooms;

namespace Pellora.Game.Tests.Battle;

/// <summary>
/// One player of a battle: a whole headless game on its own data folder, started up to the hub, signed
/// up on the backend and taken into the battle scene through the hub's battle button.
/// </summary>
public sealed class BattlePlayer : IDisposable
{
    public const string Scene = InGameMultiplayerScene.NAME;
    public const string Lobby = Scene + "/Views/Lobby";
    public const string Waiting = Scene + "/Views/Waiting";
    public const string Board = Scene + "/Views/GameProcess/Board";
    public const string Result = Scene + "/Views/GameOver";

    private readonly TempFolder folder = new();

    public BattlePlayer(BattleBackend backend, string name, GameLanguage language)
    {
        Name = name;
        Run = new GameRun(folder.Path, backend.AppOptions());
        Run.Start();
        Assert.True(Run.RunUntil(() => Run.IsVisible("Splash/PanelLanguageChoose")), name + ": the language choice");
        // The hub offers the battle in Khmer only; an English player switches once in the battle scene.
        Assert.True(Run.Host.Tap("Splash/PanelLanguageChoose/Card/ButtonKhmer"));
        Assert.True(Run.RunUntilScene(ModeSelectionScene.NAME), name + ": the hub");
        Assert.True(Run.RunUntil(() => In(() => GameSystem.Instance.assetBackgroundDownloader!.GetReady)), name + ": the songs");
        UserProfile? profile = null;
        In(() =>
        {
            Pellora.Auth.AuthManager.onAuthSuccessful += p => profile = p;
            Assert.True(ProfileManager.authManager!.SignUp(name + Guid.NewGuid().ToString("N")[..8], "pw"));
        });
        Assert.True(Run.RunUntil(() => profile is not null), name + ": the sign-up");
        Id = profile!.id;
        Run.Host.RunSeconds(1.5);
        Assert.True(Run.Host.Tap(ModeSelectionScene.NAME + "/MainGroup/Modes/ButtonMultiplayer"), name + ": the battle button");
        Assert.True(Run.RunUntilScene(Scene), name + ": the battle scene");
        if (language != GameLanguage.Khmer)
        {
            In(() =>
            {
                ZUN_Localization.Instance().SetLanguage(language);
                ZUN_GameLanguageController.RaiseLanguageChanged();
            });
        }
    }

    public string Name { get; }

    public string Id { get; private set; }

    public GameRun Run { get; }

    public HeadlessHost Host => Run.Host;

    public GamePlayCore Core => Get<GamePlayCore>(Scene);

    public ZUN_QuestionManager BoardView => Get<ZUN_QuestionManager>(Board);

    public IRoomService Rooms => In(() => RoomNetwork.Service);

    public T Get<T>(string path)
        where T : class => Host.Get(path).GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} at {path}");

    public T In<T>(Func<T> read)
    {
        using (Run.Engine.MakeCurrent())
        {
            return read();
        }
    }

    public void In(Action act)
    {
        using (Run.Engine.MakeCurrent())
        {
            act();
        }
    }

    /// <summary>Taps the answer button showing the right answer (or a wrong one).</summary>
    public bool Answer(bool right)
    {
        var board = BoardView;
        var correct = board.question!.correctAnswer;
        var button = board.answers.First(a => a.answer is { } shown && (shown.id == correct) == right);
        return Host.Tap(Board + "/" + button.GameObject.Name);
    }

    public void Dispose()
    {
        Run.Dispose();
        folder.Dispose();
    }

    /// <summary>Steps every player's game until the condition holds; the room service's clock is real, so real time passes too.</summary>
    public static bool Pump(IReadOnlyList<BattlePlayer> players, Func<bool> condition, double realSeconds = 60)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < realSeconds)
        {
            if (condition())
            {
                return true;
            }

            foreach (var player in players)
            {
                player.Host.Step();
            }

            Thread.Sleep(2);
        }

        return condition();
    }
}
