using System.IO.Compression;
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.InGame;
using Pellora.Sound;
using AppState = Pellora.AppStateMachine.State;

namespace Pellora.Game.Tests.Single;

/// <summary>
/// The real single-game scene on a headless engine with a stepped clock: a small question list
/// whose clips sit in a cached archive (silent clips of a chosen length), the app-wide services
/// the scene uses, and counting stand-ins for the hub and the loading scene.
/// </summary>
public sealed class SingleGame : IDisposable
{
    public const string BUNDLE = "pack";

    public SingleGame(GameLanguage language = GameLanguage.English, int questionCount = 6, float clipSeconds = 4f,
        float countdown = 10f, Action<SingleGame>? beforeStart = null, bool start = true)
    {
        Host = new HeadlessHost();
        Log = Pellora.Engine.Log.Capture();
        ZUN_Localization.Instance().CurrentLanguage = language;
        ZUN_Localization.Instance().LoadData();
        AppConfig.Instance.gameMode = GameMode.Single;
        AppConfig.Instance.durationForOneQuestion = countdown;
        _ = GameSystem.Instance;
        StateMachine.Create(Engine);
        SoundManager.Create(Engine, Engine.PersistentRoot);
        new GameObject(Engine, nameof(ZUN_AssetBundleLoader), Engine.PersistentRoot).AddComponent<ZUN_AssetBundleLoader>();
        AdManager.Create(Engine);

        // The app has run a while before a game: the ad provider is configured and its first ads are in.
        Host.RunSeconds(1);

        Questions = [.. Enumerable.Range(1, questionCount).Select(MakeQuestion)];
        WriteArchive(language == GameLanguage.Khmer ? BUNDLE : Panel_GameProcess_SM.ENGLISH_BUNDLE, Questions, clipSeconds);
        var shared = ZUN_DataShared.Instance;
        shared.assetVersionResponse = new ZUN_AssetVersionResponse
        {
            assets =
            [
                new ZUN_AssetVersionModel { assetName = BUNDLE, version = 1 },
                new ZUN_AssetVersionModel { assetName = Panel_GameProcess_SM.ENGLISH_BUNDLE, version = 1 },
            ],
        };
        shared.loadedBundleNames = [BUNDLE];
        LocalDataLoader.questionsData = new QuestionsData { questions = Questions };

        Hub = CountingScene(nameof(AppState.ModeSelection));
        Loading = CountingScene(nameof(AppState._LoadGeneralData));
        Host.Register(InGameSingleModeScene.NAME, InGameSingleModeScene.Build);
        beforeStart?.Invoke(this);
        if (start)
        {
            Start();
        }
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public GameEngine Engine => Host.Engine;

    public List<Question> Questions { get; }

    public Func<int> Hub { get; }

    public Func<int> Loading { get; }

    public UserProfile Profile => ProfileManager.LocalProfile;

    public QuestionManager_SM? Current => QuestionManager_SM.current;

    public InGameUIState State => InGameUI_SM.getState();

    public HouseAdService Ads => ZUN_TDManager.singleton!.service!;

    public static Question MakeQuestion(int n) => new()
    {
        id = n,
        topicId = 15,
        songUrl = "clip_" + n,
        bundle = BUNDLE,
        answers = [.. Enumerable.Range(1, 4).Select(a => new Answer { id = (n * 10) + a, body = "Song " + n + "." + a })],
        correctAnswer = (n * 10) + 2,
    };

    /// <summary>Opens the game as the loading scene would, and runs until the first question is on screen.</summary>
    public void Start()
    {
        StateMachine.ChangeState(AppState.InGameSingleMode);
        Host.Step();
        Assert.True(WaitForNewQuestion(null), "the first question never appeared: state " + State + ", current " + Current + "\n" + string.Join("\n", Log.Lines.Select(l => l.ToString())));
    }

    /// <summary>Steps until a question other than <paramref name="previous"/> is shown.</summary>
    public bool WaitForNewQuestion(QuestionManager_SM? previous, double seconds = 10) =>
        RunUntil(() => Current is { isShown: true } q && !ReferenceEquals(q, previous) && State == InGameUIState.Playing, seconds);

    /// <summary>
    /// Steps until the condition holds. Clips are read off the main thread in real time, which a
    /// stepped clock would otherwise outrun: while a clip is on its way, frames run without game
    /// time passing (the real game would simply wait those milliseconds).
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = (int)Math.Ceiling((seconds / Host.FrameDuration) - 1e-9);
        for (var i = 0; i < frames && watch.Elapsed.TotalSeconds < 60;)
        {
            if (condition())
            {
                return true;
            }

            if (Panel_GameProcess_SM.singleton is { IsFetching: true })
            {
                Thread.Sleep(1);
                Engine.Step();
                continue;
            }

            Host.Step();
            i++;
        }

        return condition();
    }

    /// <summary>Runs a stretch of game time, letting clip reads finish on the way.</summary>
    public void Run(double seconds) => RunUntil(() => false, seconds);

    public AnswerManager Button(bool correct) =>
        Current!.answers.First(a => (a.answer!.id == Current.question!.correctAnswer) == correct);

    /// <summary>Taps an answer of the current question where it is on screen.</summary>
    public bool Tap(AnswerManager button) => Host.TapAt(button.Rect.CanvasCenter);

    /// <summary>Answers the current question right, and waits for the next one.</summary>
    public void AnswerRightAndMoveOn()
    {
        var view = Current;
        Assert.True(Tap(Button(correct: true)));
        Assert.True(WaitForNewQuestion(view), "no next question after a right answer");
    }

    public T Find<T>(string path)
        where T : class => Host.Get(InGameSingleModeScene.NAME + "/" + path).GetComponent<T>()!;

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }

    /// <summary>Silent mono clips of the given length in a cached archive of the given name (version 1).</summary>
    public void WriteArchive(string name, IEnumerable<Question> questions, float seconds)
    {
        var folder = Path.Combine(Engine.GetService<ArchiveCache>().Folder, name);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "1.zip");
        File.Delete(path);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        var wav = Wav(seconds);
        foreach (var question in questions)
        {
            using var stream = zip.CreateEntry(question.songUrl + ".wav").Open();
            stream.Write(wav);
        }
    }

    private static byte[] Wav(float seconds)
    {
        const int rate = 8000;
        var frames = (int)(rate * seconds);
        using var buffer = new MemoryStream();
        using var writer = new BinaryWriter(buffer);
        writer.Write("RIFF"u8);
        writer.Write(36 + (frames * 2));
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(frames * 2);
        writer.Write(new byte[frames * 2]);
        writer.Flush();
        return buffer.ToArray();
    }

    private Func<int> CountingScene(string name)
    {
        var builds = 0;
        Host.Register(name, scene =>
        {
            builds++;
            scene.Create("Marker");
        });
        return () => builds;
    }
}
