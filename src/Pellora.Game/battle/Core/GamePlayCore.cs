using System.Collections;
using System.Globalization;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.Rooms;
using Pellora.Sound;

namespace Pellora.InGame;

/// <summary>
/// The online battle between the two players of a room: five questions on the room service's shared
/// turn clock, each player's move carrying its answer and the seconds left, the reveal and scoring of
/// each turn, and the result. The other half (arrival, stake, leaving) is in GamePlayCore.Room.cs.
/// </summary>
public partial class GamePlayCore : Component
{
    public const string RECEIVED_CHOOSEN_QUESTIONS = "ReceivedChoosenQuestions";
    public const string PROFILE_IMG_PATH = ProfilePictureLoader.PROFILE_IMG_PATH;

    /// <summary>A score bar's full length.</summary>
    public const int SCORE_BAR_TOTAL = 150;

    public const float REVEAL_FIRST_WAIT = 1f;
    public const float REVEAL_STAR_WAIT = 1f;
    public const float REVEAL_SCORE_WAIT = 1.5f;
    public const float REVEAL_NOBODY_WAIT = 1.5f;

    private static readonly EngineLocal<Action?> StopSearching = new();

    public ZUN_ScoreIncreaseUI? remoteScoreIncreaseUI;
    public ZUN_ScoreIncreaseUI? localScoreIncreaseUI;
    public GameObject? topBarPanel;
    public GameObject? gameProcessPanel;
    public Animator? imageSpeaker;
    public UserPanelController? localUserController;
    public UserPanelController? remoteUserController;
    public ZUN_QuestionProvider? questionProvider;
    public ZUN_QuestionManager? questionManager;
    public GameObject? gameOverUiView;
    public ZUN_GameResult? gameResult;
    public Label? TimeText;
    public TimeProgress? timeProgressBar;
    public GameObject? connectViewUI;
    public GameObject? remotePlayerDisconnectViewUI;
    public ZUN_WaitingPlayerController? waitingPlayerController;
    public ZUN_PlayWithBotManager? playWithBotManager;

    public int localAnswer = -1;
    public int remoteAnswer = -1;
    public float localRemainingTime;
    public float remoteRemainingTime;
    public bool IsShowingResults;
    public bool isEnd;
    public int totalquestionstoask = 5;
    public int backUpTotalQuestion;
    public Routine? mWaitSoundFinished;
    public Question?[]? choosenQuestions;

    /// <summary>The question draw's generator; replaced in tests.</summary>
    public Func<int, int> drawIndex = count => Random.Shared.Next(count);

    private IRoomService? service;
    private int handledTurn;
    private int revealedTurn;
    private bool moveSent;
    private Routine? reveal;

    /// <summary>Raised when the player leaves a room; a pending computer-opponent offer ends with it.</summary>
    public static event Action onClickStopSearching
    {
        add => StopSearching.Value += value;
        remove => StopSearching.Value -= value;
    }

    /// <summary>The room service this battle plays on.</summary>
    public IRoomService? Rooms => service;

    private ITurnManager? turnManager => service?.TurnManager;

    /// <summary>The question that turn <paramref name="turn"/> (1-based) asks, or none.</summary>
    public Question? QuestionOfTurn(int turn) =>
        choosenQuestions is { } list && turn >= 1 && turn <= list.Length ? list[turn - 1] : null;

    /// <summary>
    /// Picks the battle's questions: each a uniform draw among the pool's questions not asked yet. A
    /// pool with fewer unasked questions than turns draws again from the whole pool, so a small
    /// category repeats a question instead of leaving a turn empty.
    /// </summary>
    public void TakeQuestionRandomly()
    {
        var pool = questionProvider?.game?.questions ?? [];
        choosenQuestions = DrawQuestions(pool, totalquestionstoask, drawIndex);

        // The first clip is read while the players meet and stake, like every later one during a reveal.
        BattleBoard.Prefetch(QuestionOfTurn(1));
    }

    /// <summary>
    /// Draws questions not played yet (every question again once all are played), each marked played; a slot
    /// stays empty when the pool is empty. <paramref name="drawIndex"/> picks an index below its argument.
    /// </summary>
    public static Question?[] DrawQuestions(IReadOnlyList<Question> pool, int count, Func<int, int> drawIndex)
    {
        var chosen = new Question?[Math.Max(0, count)];
        for (var i = 0; i < chosen.Length; i++)
        {
            var open = pool.Where(q => !q.isFinished).ToList();
            if (open.Count == 0)
            {
                open = [.. pool];
            }

            if (open.Count == 0)
            {
                Log.Warning("No question of the room's category is on this device");
                break;
            }

            var picked = open[drawIndex(open.Count)];
            picked.isFinished = true;
            chosen[i] = picked;
        }

        return chosen;
    }

    public void SendChoosenQuestions()
    {
        if (choosenQuestions is { } list)
        {
            service?.RaiseRemoteCall(RECEIVED_CHOOSEN_QUESTIONS, BattleMessages.QuestionList(list));
        }
    }

    /// <summary>The master's question list; an id this device lacks leaves its turn empty, a malformed list leaves the room.</summary>
    public void ReceivedChoosenQuestions(string data)
    {
        if (!BattleMessages.TryParseQuestionList(data, out var ids))
        {
            Log.Warning("A malformed question list came from the other player: " + Shorten(data));
            LeaveRoom();
            return;
        }

        var pool = questionProvider?.game?.questions ?? [];
        choosenQuestions = ids.Select(id => pool.FirstOrDefault(q => q.id == id)).ToArray();
        foreach (var question in choosenQuestions)
        {
            if (question is not null)
            {
                question.isFinished = true;
            }
        }

        // A question this device does not hold (another content version) is replaced by one of the same
        // category that it does, so the turn still has a song to answer; each player scores its own board.
        for (var i = 0; i < choosenQuestions.Length; i++)
        {
            if (choosenQuestions[i] is null && pool.Where(q => !q.isFinished).ToList() is { Count: > 0 } open)
            {
                var stand = open[drawIndex(open.Count)];
                stand.isFinished = true;
                choosenQuestions[i] = stand;
                Log.Info($"Question {ids[i]} is not on this device; question {stand.id} is played in its place");
            }
        }

        BattleBoard.Prefetch(QuestionOfTurn(1));
    }

    /// <summary>Begins the next turn; only the room's master does, the other player follows the turn numbers.</summary>
    public void StartTurn()
    {
        if (service is { IsMasterClient: true, InRoom: true })
        {
            turnManager?.BeginTurn();
        }
    }

    /// <summary>The board's answer callback: the first tap of a turn sends the move, later ones do nothing.</summary>
    public void OnClickAnswer(Answer answer)
    {
        if (turnManager is not { } turns || turns.IsFinishedByMe || moveSent || IsShowingResults || isEnd || turns.IsOver)
        {
            return;
        }

        MakeTurn(answer.id);
    }

    public void MakeTurn(int selection)
    {
        if (turnManager is not { } turns)
        {
            return;
        }

        moveSent = true;
        turns.SendMove(BattleMessages.Move(selection, turns.RemainingSecondsInTurn), true);
    }

    public void OnEndTurn()
    {
        if (IsShowingResults || !GameObject.ActiveInHierarchy)
        {
            return;
        }

        IsShowingResults = true;
        reveal = StartRoutine(ShowResults());
    }

    protected override void OnUpdate()
    {
        if (service is not { InRoom: true } rooms)
        {
            return;
        }

        waitingPlayerController?.SetRemotePlayerName(rooms.NextPlayer?.NickName ?? "...");
        waitingPlayerController?.SetLocalPlayerName(rooms.LocalPlayer?.NickName ?? "");
        if (rooms.NextPlayer is null && TimeText is not null)
        {
            TimeText.Text = "";
        }

        var turns = rooms.TurnManager;
        if (rooms.CurrentRoom?.PlayerCount == 2 && !turns.IsOver && !isEnd && turns.Turn > 0 && TimeText is not null && !IsShowingResults)
        {
            var left = turns.RemainingSecondsInTurn;
            TimeText.Text = left.ToString("F1", CultureInfo.InvariantCulture) + " SECONDS";
            timeProgressBar?.UpdateFromOutSide(turns.TurnDuration > 0f ? left / turns.TurnDuration : 0f);
        }

        if (!isEnd && !IsShowingResults && questionManager?.question is not null)
        {
            AnswerByKey();
        }
    }

    private static string Shorten(string? text) => text is null ? "" : text.Length <= 80 ? text : text[..80] + "...";

    private void OnTurnBegins(int turn)
    {
        handledTurn = turn;
        localAnswer = remoteAnswer = -1;
        moveSent = false;
        if (questionManager is not null)
        {
            questionManager.question = null;
        }

        if (totalquestionstoask <= 0)
        {
            EndGame();
            return;
        }

        totalquestionstoask--;
        IsShowingResults = false;
        StopRoutine(reveal);
        if (!isEnd)
        {
            EnterBattleView();
            StartRoutine(ShowQuestion(turn, turn - 1));
        }
    }

    private IEnumerator ShowQuestion(int turn, int index)
    {
        while (choosenQuestions is null || choosenQuestions.Length < totalquestionstoask)
        {
            yield return null;
        }

        gameProcessPanel?.SetActive(true);
        if (index >= choosenQuestions.Length || choosenQuestions[index] is not { } question || string.IsNullOrEmpty(question.songUrl))
        {
            yield break;
        }

        AudioClip? clip = null;
        yield return BattleBoard.LoadClip(question, c => clip = c);

        // A clip that arrives after its turn has moved on belongs to nobody.
        if (clip is null || handledTurn != turn || isEnd)
        {
            yield break;
        }

        question.isFinished = true;
        questionManager?.Initialize(question, OnClickAnswer);
        SoundManager.PlaySong(clip);
        Speaker(play: true);
        StopRoutine(mWaitSoundFinished);
        mWaitSoundFinished = StartRoutine(WaitSoundFinished((float)clip.Length));
        question.SongClip = null;
    }

    private IEnumerator WaitSoundFinished(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        mWaitSoundFinished = null;
        Speaker(play: false);
    }

    private void OnPlayerFinished(RoomPlayer player, int turn, string move)
    {
        if (turn != handledTurn)
        {
            return;
        }

        if (!BattleMessages.TryParseMove(move, out var answerId, out var seconds))
        {
            Log.Warning("An unreadable move came in: " + Shorten(move));
            return;
        }

        if (player.IsLocal)
        {
            localRemainingTime = seconds;
            localAnswer = answerId;
            questionManager?.Find(answerId)?.MarkLocalAnswer();
        }
        else
        {
            remoteRemainingTime = seconds;
            remoteAnswer = answerId;
        }
    }

    private void OnTurnCompleted(int turn)
    {
        if (turn == handledTurn)
        {
            OnEndTurn();
        }
    }

    private void OnTurnTimeEnded(int turn)
    {
        if (turn == handledTurn && !IsShowingResults && !isEnd)
        {
            OnEndTurn();
        }
    }

    private IEnumerator ShowResults()
    {
        SoundManager.StopPlayingSong();
        Speaker(play: false);
        StopRoutine(mWaitSoundFinished);
        PrefetchNextClip();

        var board = questionManager;
        var question = board?.question;
        if (board is null || question is null)
        {
            SoundManager.WrongSound();
            yield return new WaitForSeconds(REVEAL_NOBODY_WAIT);
            NextTurn();
            yield break;
        }

        var correct = question.correctAnswer;
        var (right, localRight, remoteRight) = board.Reveal(correct, localAnswer, remoteAnswer);
        UpdateScores(correct);
        if (!localRight && !remoteRight)
        {
            yield return new WaitForSeconds(REVEAL_NOBODY_WAIT);
            NextTurn();
            yield break;
        }

        yield return new WaitForSeconds(REVEAL_FIRST_WAIT);
        if (localRight)
        {
            board.FlyStarToLocalUser(right!);
        }

        if (remoteRight)
        {
            board.FlyStarToRemoteUser(right!);
        }

        yield return new WaitForSeconds(REVEAL_STAR_WAIT);
        ShowScores();
        yield return new WaitForSeconds(REVEAL_SCORE_WAIT);
        NextTurn();
    }

    private void NextTurn()
    {
        revealedTurn = handledTurn;
        StartTurn();
    }

    /// <summary>Each client scores only its own player; the server keeps the total in the "score" property.</summary>
    private void UpdateScores(int correct)
    {
        if (localAnswer != correct)
        {
            return;
        }

        var gained = BattleMessages.Score(localRemainingTime, remoteRemainingTime);
        if (gained > 0)
        {
            service?.AddScore(gained);
        }
    }

    private void ShowScores()
    {
        if (service is not { } rooms)
        {
            return;
        }

        if (rooms.LocalPlayer is { } me)
        {
            var score = rooms.GetScore(me);
            localUserController?.UpdateScoreDisplay(score);
            localScoreIncreaseUI?.UpdateScoreIncreaseUI(score, SCORE_BAR_TOTAL);
        }

        if (rooms.NextPlayer is { } other)
        {
            var score = rooms.GetScore(other);
            remoteUserController?.UpdateScoreDisplay(score);
            remoteScoreIncreaseUI?.UpdateScoreIncreaseUI(score, SCORE_BAR_TOTAL);
        }
    }

    /// <summary>The next turn's clip is read from its archive during this reveal, so it starts the moment its turn does.</summary>
    private void PrefetchNextClip() => BattleBoard.Prefetch(QuestionOfTurn(handledTurn + 1));

    private void EndGame()
    {
        isEnd = true;
        StopRoutine(reveal);
        IsShowingResults = false;
        SoundManager.StopPlayingSong();
        var rooms = service;
        var local = new UserProfile
        {
            displayname = rooms?.LocalPlayer?.NickName ?? ProfileManager.Profile?.displayname ?? "",
            currentScore = rooms?.LocalPlayer is { } me ? rooms.GetScore(me) : 0,
        };
        var remote = new UserProfile
        {
            displayname = rooms?.NextPlayer?.NickName ?? ProfileManager.ProfileRemote?.displayname ?? "",
            currentScore = rooms?.NextPlayer is { } other ? rooms.GetScore(other) : 0,
        };
        gameOverUiView?.SetActive(true);
        gameProcessPanel?.SetActive(false);
        topBarPanel?.SetActive(false);
        gameResult?.Initialize(local, remote);
        rooms?.ResetScore();
    }

    private void AnswerByKey() => BattleBoard.AnswerByKey(questionManager!, Engine.Input);

    private void Speaker(bool play) => BattleBoard.Speaker(imageSpeaker, play);
}
