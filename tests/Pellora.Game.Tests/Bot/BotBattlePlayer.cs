using Pellora.Engine;
using Pellora.Game.Tests.Support;
using Pellora.InGame;
using Pellora.Rooms;

namespace Pellora.Game.Tests.Bot;

/// <summary>
/// One player on a whole headless game against the live backend: started up to the hub, signed up,
/// taken into the battle scene through the hub's battle button, with the room client on its frames.
/// </summary>
public sealed class BotBattlePlayer : IDisposable
{
    public const string Scene = InGameMultiplayerScene.NAME;
    public const string Waiting = Scene + "/Views/Waiting";
    public const string Offer = Waiting + "/ButtonBattleWithBot";
    public const string Cancel = Waiting + "/ButtonCancel";
    public const string Board = Scene + "/Views/GameProcess/Board";
    public const string Result = Scene + "/Views/GameOver";
    public const string Ok = Result + "/ButtonOk";

    private readonly TempFolder folder = new();

    public BotBattlePlayer(LiveBackend backend, string name)
    {
        var lines = new List<string>();
        using var sink = Log.AddSink(l => { lock (lines) { lines.Add(l.ToString()!); } });
        Run = new GameRun(folder.Path, backend.AppOptions());
        Run.Start();
        Assert.True(Run.RunUntil(() => Run.IsVisible("Splash/PanelLanguageChoose")), "the language choice");
        Assert.True(Run.Host.Tap("Splash/PanelLanguageChoose/Card/ButtonKhmer"));
        Assert.True(Run.RunUntilScene(ModeSelectionScene.NAME), "the hub");
        Assert.True(Run.RunUntil(() => In(() => GameSystem.Instance.assetBackgroundDownloader!.GetReady)), "the songs");
        UserProfile? profile = null;
        In(() =>
        {
            Pellora.Auth.AuthManager.onAuthSuccessful += p => profile = p;
            Assert.True(ProfileManager.authManager!.SignUp(name + Guid.NewGuid().ToString("N")[..8], "pw"));
        });
        Assert.True(Run.RunUntil(() => profile is not null), "the sign-up");
        Id = profile!.id;

        // The room client of this game, wherever the battle screens look for it.
        Rooms = new SignalRRoomService(new Uri(backend.BaseAddress, RoomNetwork.HUB_PATH), FrameEventDispatcher.Attach(Run.Engine));
        In(() =>
        {
            Run.Engine.SetService<IRoomService>(Rooms);
            RoomNetwork.Service = Rooms;
        });
        Host.RunSeconds(1.5);
        Assert.True(Host.Tap(ModeSelectionScene.NAME + "/MainGroup/Modes/ButtonMultiplayer"), "the battle button");
        Assert.True(Run.RunUntilScene(Scene), "the battle scene");
        Host.Step(5);
        if (!Rooms.IsConnected && !Rooms.IsConnecting)
        {
            // The lobby asks for its connection once its screen is up; ask again if it asked too early.
            In(() => Get<ZUN_PhotonConnect>(Scene).ApplyUserIdAndConnect());
        }

        Assert.True(Pump(() => Rooms.InLobby), $"the lobby (connected {Rooms.IsConnected}, connecting {Rooms.IsConnecting}, scene {Run.SceneName}, log: {string.Join(" | ", lines.TakeLast(20))})");
    }

    public string Id { get; }

    public GameRun Run { get; }

    public HeadlessHost Host => Run.Host;

    public SignalRRoomService Rooms { get; }

    public ZUN_PlayWithBotManager Bot => Get<ZUN_PlayWithBotManager>(Scene);

    public ZUN_QuestionManager BoardView => Get<ZUN_QuestionManager>(Board);

    public ZUN_GameResult ResultView => Get<ZUN_GameResult>(Result);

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

    /// <summary>What the bot battle is at, for failure messages.</summary>
    public string State()
    {
        var bot = Bot;
        return $"turn {bot._turn}, playing {bot.IsPlaying}, end {bot.isEnd}, reveal {bot.IsShowingResults}, question {BoardView.question?.id}, " +
            $"countdown {bot.timeProgressBar?.IsRunning} {bot.timeProgressBar?.timeLeft}, in room {Rooms.InRoom}, left {bot.totalquestionstoask}, " +
            $"asked {string.Join(",", bot.choosenQuestions?.Select(q => q?.id) ?? [])}, process {Run.IsVisible(Scene + "/Views/GameProcess")}";
    }

    /// <summary>Creates a room of its own and waits until it sits in it, alone.</summary>
    public void CreateRoom()
    {
        In(() => Get<ZUN_PhotonConnect>(Scene).CreateRoom(GameType.MIX_SONG));
        Assert.True(Pump(() => Rooms.InRoom), "the new room");
    }

    /// <summary>Taps the answer button showing the right answer (or a wrong one).</summary>
    public bool Answer(bool right)
    {
        var board = BoardView;
        var correct = board.question!.correctAnswer;
        var button = board.answers.First(a => a.answer is { } shown && (shown.id == correct) == right);
        return Host.Tap(Board + "/" + button.GameObject.Name);
    }

    /// <summary>Steps frames until the condition holds; each frame lets a little real time pass for the sockets.</summary>
    public bool Pump(Func<bool> condition, double gameSeconds = 120, double realSeconds = 60, params Action[] others)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = (int)Math.Ceiling(gameSeconds / Host.FrameDuration);
        for (var i = 0; i < frames && watch.Elapsed.TotalSeconds < realSeconds; i++)
        {
            if (condition())
            {
                return true;
            }

            Host.Step();
            foreach (var other in others)
            {
                other();
            }

            Thread.Sleep(1);
        }

        return condition();
    }

    /// <summary>Game seconds stepped, letting real time pass for the sockets too.</summary>
    public void RunSeconds(double seconds, params Action[] others) => Pump(() => false, seconds, 60, others);

    public void Dispose()
    {
        Task.Run(() => Rooms.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Run.Dispose();
        folder.Dispose();
    }
}
