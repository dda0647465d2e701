using System.Collections;
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Sound;

namespace Pellora.InGame;

/// <summary>
/// The server-matched game's state: loads the game's pictures and songs, waits for the opponent, runs
/// the connection checks beside the question cycle and ends on the result screen. It only polls: the
/// quiz server referees every question.
/// </summary>
public class InGameState_MM : StateManager
{
    /// <summary>The topic whose games wait longer to start and play no challenge music.</summary>
    public const int RAVELLE_TOPIC_ID = 15;

    public const string TIMER_OK = "ok";
    public const string TIMER_OVER = "over";

    /// <summary>Pauses of the polls: the start wait and the referee's answer, then the connection checks.</summary>
    public const float READY_POLL = 0.25f;
    public const float CONNECTION_POLL = 0.5f;

    /// <summary>Consecutive "not connected" answers that still leave the opponent in the game.</summary>
    public const int LOSE_CONNECTION_LIMIT = 5;

    private static readonly EngineLocal<InGameState_MM?> Singleton = new();
    private static readonly EngineLocal<Action<GameInfoUpdate>?> UpdateHandlers = new();
    private static readonly EngineLocal<Action<bool>?> LoseHandlers = new();
    private static readonly EngineLocal<Action<AnswerInfo>?> OpponentHandlers = new();

    /// <summary>The game being played.</summary>
    public GameInfo? game;

    public int loseconnectionCounter;

    /// <summary>The opponent was ready and the questions are set up.</summary>
    public bool gameIsInitialized;

    /// <summary>Stops the connection checks.</summary>
    public bool gameEnded;

    /// <summary>How long the game may take to start, by topic.</summary>
    public static float StartTimeout(int topicId) => topicId == RAVELLE_TOPIC_ID ? 50f : 30f;

    /// <summary>The running game state, if any.</summary>
    public static InGameState_MM? singleton => Singleton.Value.Alive();

    /// <summary>A question has been refereed; scores changed.</summary>
    public static event Action<GameInfoUpdate> OnUpdateGameInfo
    {
        add => UpdateHandlers.Value += value;
        remove => UpdateHandlers.Value -= value;
    }

    /// <summary>Raised with false when the opponent is considered gone.</summary>
    public static event Action<bool> OnLoseConnection
    {
        add => LoseHandlers.Value += value;
        remove => LoseHandlers.Value -= value;
    }

    /// <summary>The opponent's latest answer, from each connection check.</summary>
    public static event Action<AnswerInfo> OnOpponentAnswered
    {
        add => OpponentHandlers.Value += value;
        remove => OpponentHandlers.Value -= value;
    }

    public static void Answer(int answerID, int questionID, Action<bool> callback)
    {
        if (singleton?.game is { } running)
        {
            ProfileManager.Answer(answerID, running.id, questionID, callback);
        }
    }

    public static void SkipQuestion(int questionID, Action<bool> callback)
    {
        if (singleton?.game is { } running)
        {
            ProfileManager.SkipQuestion(running.id, questionID, callback);
        }
    }

    /// <summary>Asks whether both players are done with the question; the answer goes to the question on screen.</summary>
    public static void WaitTheSecondPlayerAnswer(string timerStatus)
    {
        if (singleton?.game is { } running)
        {
            ProfileManager.WaitBothPlayers(running.id, timerStatus, (success, info) => QuestionManager_MM.current?.onResponseWaitBothPlayers(success, info));
        }
    }

    /// <summary>Ends the game and shows the result screen.</summary>
    public static void EndGame(GameInfoUpdate info)
    {
        if (singleton is not { } state)
        {
            return;
        }

        state.gameEnded = true;
        SoundManager.StopPlayingSong();
        Panel_GameResult_MM.Initialize(info);
        InGameUI_MM.setState(InGameUIState.Result);
    }

    internal static void RaiseUpdateGameInfo(GameInfoUpdate info) => UpdateHandlers.Value?.Invoke(info);

    protected override void OnCreate()
    {
        Singleton.Value = this;
        base.OnCreate();
        StartRoutine(StartGame());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Singleton.Value, this))
        {
            Singleton.Value = null;
        }
    }

    private IEnumerator StartGame()
    {
        // Whichever screen led here, this is a game for two: its countdowns run whatever the single game's screens say.
        AppConfig.Instance.gameMode = GameMode.Multiplayer;
        game = ProfileManager.gameManager?.currentGame;
        gameIsInitialized = false;
        gameEnded = false;
        if (game is null)
        {
            Log.Warning("No server game to play");
            StateMachine.ChangeState(State.MenuMultiplayerMode);
            yield break;
        }

        InGameUI_MM.initialize(game);
        StartRoutine(LoadResources(game));
        InGameUI_MM.setState(InGameUIState.Enter);
        SoundManager.PlayChallengeMusic();

        yield return new WaitForSeconds(StartTimeout(game.topic.id));
        if (!gameIsInitialized)
        {
            Log.Info("The opponent did not come: back to the menu");
            gameEnded = true;
            SoundManager.StopChallengeMusic();
            yield return new WaitForSeconds(0.5f);
            SoundManager.PlayMusic();
            StateMachine.ChangeState(State.MenuMultiplayerMode);
            StopAllRoutines();
        }
    }

    /// <summary>Pictures one download at a time, then each question's song; then the wait for the opponent.</summary>
    private IEnumerator LoadResources(GameInfo running)
    {
        yield return new WaitForSeconds(1f);
        foreach (var question in running.questions)
        {
            if (!string.IsNullOrEmpty(question.imageUrl))
            {
                yield return Download(question.imageUrl, sprite => question.Sprite = sprite);
            }

            foreach (var answer in question.answers.Where(a => !string.IsNullOrEmpty(a.imageUrl)))
            {
                yield return Download(answer.imageUrl, sprite => answer.Sprite = sprite);
            }

            var clip = new ClipWait();
            LoadClip(question, clip);
            while (!clip.Done)
            {
                yield return null;
            }

            question.SongClip = clip.Clip;
        }

        WaitForOpponent();
    }

    private IEnumerator Download(string url, Action<Sprite?> done)
    {
        var request = Engine.GetService<WebService>().Get(url);
        yield return request;
        Sprite? sprite = null;
        if (request.IsSuccess && request.Bytes is { Length: > 0 } bytes)
        {
            try
            {
                sprite = new Sprite(PngDecoder.Decode(bytes), name: url);
            }
            catch (InvalidDataException e)
            {
                Log.Warning("Cannot decode " + url + ": " + e.Message);
            }
        }

        done(sprite);
    }

    /// <summary>A question's song from its archive, else from the songs the game carries.</summary>
    private static void LoadClip(Question question, ClipWait wait)
    {
        var bundle = string.IsNullOrEmpty(question.bundle) ? Panel_GameProcess_SM.ENGLISH_BUNDLE : question.bundle;
        ZUN_AssetBundleLoader.GetClip(question.songUrl, bundle, clip =>
        {
            wait.Clip = clip ?? BuiltInResources.Store.LoadClip(Panel_GameProcess_SM.ENGLISH_RESOURCES + question.songUrl);
            wait.Done = true;
        });
    }

    private void WaitForOpponent()
    {
        if (game is null || gameEnded)
        {
            return;
        }

        ProfileManager.WaitForAnotherPlayer(game.id, ready =>
        {
            if (!IsAlive || gameEnded)
            {
                return;
            }

            if (ready)
            {
                InitializeGame();
            }
            else
            {
                StartRoutine(After(READY_POLL, WaitForOpponent));
            }
        });
    }

    private void InitializeGame()
    {
        Panel_GameProcess_MM.InitializeQuestions(game!);
        InGameUI_MM.setState(InGameUIState.Start);
        gameIsInitialized = true;
        StartRoutine(After(3f, CheckConnection));
        if (game!.topic.id == RAVELLE_TOPIC_ID)
        {
            SoundManager.StopChallengeMusic();
        }
    }

    private void CheckConnection()
    {
        if (gameEnded || game is null)
        {
            return;
        }

        var questionId = ProfileManager.gameManager?.currentQuestion?.id ?? 0;
        ProfileManager.GameConnectionUpdate(game.id, questionId, onConnectionUpdate);
    }

    private void onConnectionUpdate(bool success, GameConnectionUpdate? info)
    {
        if (!IsAlive || gameEnded)
        {
            return;
        }

        if (!success || info is null)
        {
            StartRoutine(After(CONNECTION_POLL, CheckConnection));
            return;
        }

        if (info.opponentConnectedBool)
        {
            loseconnectionCounter = 0;
            StartRoutine(After(CONNECTION_POLL, CheckConnection));
            OpponentHandlers.Value?.Invoke(info.opponentAnswerInfo);
            return;
        }

        loseconnectionCounter++;
        if (loseconnectionCounter > LOSE_CONNECTION_LIMIT)
        {
            loseconnectionCounter = 0;
            Log.Info("The opponent has left the game");
            LoseHandlers.Value?.Invoke(false);
            return;
        }

        StartRoutine(After(CONNECTION_POLL, CheckConnection));
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    private sealed class ClipWait
    {
        public bool Done;
        public AudioClip? Clip;
    }
}
