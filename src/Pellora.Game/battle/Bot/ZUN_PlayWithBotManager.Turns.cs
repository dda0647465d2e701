using System.Collections;
using System.Globalization;
using Pellora.Engine;
using Pellora.Sound;

namespace Pellora.InGame;

/// <summary>
/// The turns of a battle against the computer: each question on the local countdown, the player's tap
/// recorded at once, the bot's answer after its delay, and the reveal that scores both sides.
/// </summary>
public partial class ZUN_PlayWithBotManager
{
    private Routine? question;
    private Routine? botAnswer;
    private Routine? reveal;

    /// <summary>What a right answer gains against the other side's time left; the quicker fraction breaks a tie of whole seconds.</summary>
    public static int Gain(float ownSecondsLeft, float otherSecondsLeft) => BattleMessages.Score(ownSecondsLeft, otherSecondsLeft);

    /// <summary>Begins the next turn, or ends the battle after the last question.</summary>
    public void OnTurnBegins()
    {
        var index = _turn;
        _turn++;
        localAnswer = remoteAnswer = -1;
        StopQuestion();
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
        if (!isEnd)
        {
            question = StartRoutine(ShowQuestion(index, _turn));
        }
    }

    /// <summary>The board's answer callback: the first tap of a turn is the player's answer.</summary>
    public void OnClickAnswer(Answer answer)
    {
        if (localAnswer != -1 || !playing || isEnd)
        {
            return;
        }

        localAnswer = answer.id;
        questionManager?.Find(answer.id)?.MarkLocalAnswer();
        localRemainingTime = timeProgressBar?.timeLeft ?? 0f;
        if (remoteAnswer != -1)
        {
            OnEndTurn();
        }
    }

    /// <summary>Ends the turn with its reveal; while a reveal runs nothing starts another.</summary>
    public void OnEndTurn()
    {
        if (IsShowingResults || !playing)
        {
            return;
        }

        IsShowingResults = true;
        timeProgressBar?.stop();
        StopRoutine(botAnswer);
        botAnswer = null;
        reveal = StartRoutine(ShowResults());
    }

    /// <summary>
    /// The reveal: right and wrong answers, the stars and the scores, then the next turn. Both answers
    /// are taken as they were when the turn ended, so a tap during the reveal scores nothing.
    /// </summary>
    public IEnumerator ShowResults()
    {
        IsShowingResults = true;
        SoundManager.StopPlayingSong();
        Speaker(play: false);
        StopRoutine(mWaitSoundFinished);
        PrefetchNextClip();

        var board = questionManager;
        var shown = board?.question;
        if (board is null || shown is null)
        {
            SoundManager.WrongSound();
            yield return new WaitForSeconds(GamePlayCore.REVEAL_NOBODY_WAIT);
            OnTurnBegins();
            yield break;
        }

        var (right, localRight, remoteRight) = board.Reveal(shown.correctAnswer, localAnswer, remoteAnswer);
        if (!localRight && !remoteRight)
        {
            yield return new WaitForSeconds(GamePlayCore.REVEAL_NOBODY_WAIT);
            OnTurnBegins();
            yield break;
        }

        yield return new WaitForSeconds(GamePlayCore.REVEAL_FIRST_WAIT);
        if (localRight)
        {
            _localScore += Gain(localRemainingTime, remoteRemainingTime);
            board.FlyStarToLocalUser(right!);
        }

        if (remoteRight)
        {
            _remoteScore += Gain(remoteRemainingTime, localRemainingTime);
            board.FlyStarToRemoteUser(right!);
        }

        yield return new WaitForSeconds(GamePlayCore.REVEAL_STAR_WAIT);
        remoteUserController?.UpdateScoreDisplay(_remoteScore);
        remoteScoreIncreaseUI?.UpdateScoreIncreaseUI(_remoteScore, GamePlayCore.SCORE_BAR_TOTAL);
        localUserController?.UpdateScoreDisplay(_localScore);
        localScoreIncreaseUI?.UpdateScoreIncreaseUI(_localScore, GamePlayCore.SCORE_BAR_TOTAL);
        yield return new WaitForSeconds(GamePlayCore.REVEAL_SCORE_WAIT);
        OnTurnBegins();
    }

    protected override void OnUpdate()
    {
        if (!playing || isEnd || IsShowingResults || timeProgressBar is not { IsRunning: true } bar)
        {
            return;
        }

        if (TimeText is not null)
        {
            TimeText.Text = Math.Max(0f, bar.timeLeft).ToString("F1", CultureInfo.InvariantCulture) + " SECONDS";
        }

        if (localAnswer == -1 && questionManager?.question is not null)
        {
            AnswerByKey();
        }
    }

    private void OnTimeout()
    {
        if (!playing)
        {
            return;
        }

        Log.Info("On time out!");
        if (!IsShowingResults && !isEnd)
        {
            Log.Info("On End turn after time out!");
            OnEndTurn();
        }
    }

    private IEnumerator ShowQuestion(int index, int turn)
    {
        while (choosenQuestions is null || choosenQuestions.Length < totalquestionstoask)
        {
            yield return null;
        }

        gameProcessPanel?.SetActive(true);
        if (index >= choosenQuestions.Length || choosenQuestions[index] is not { } asked || string.IsNullOrEmpty(asked.songUrl))
        {
            SkipUnplayableTurn();
            yield break;
        }

        AudioClip? clip = null;
        yield return BattleBoard.LoadClip(asked, c => clip = c);
        if (turn != _turn || isEnd || !playing)
        {
            yield break;
        }

        if (clip is null)
        {
            SkipUnplayableTurn();
            yield break;
        }

        asked.isFinished = true;
        questionManager?.Initialize(asked, OnClickAnswer);
        SoundManager.PlaySong(clip);
        Speaker(play: true);
        StopRoutine(mWaitSoundFinished);
        mWaitSoundFinished = StartRoutine(WaitSoundFinished((float)clip.Length));
        asked.SongClip = null;

        timeProgressBar?.start(AppConfig.Instance.durationForOneQuestion);
        botAnswer = StartRoutine(AutoAnswerIn(answerModel.AnswerDelay(), turn));
    }

    /// <summary>
    /// A turn whose song cannot be played is revealed as unanswered, so the battle still reaches its
    /// result instead of waiting for a countdown that never starts.
    /// </summary>
    private void SkipUnplayableTurn()
    {
        if (playing && !isEnd)
        {
            OnEndTurn();
        }
    }

    /// <summary>The bot's answer of a turn; one still pending when its turn has ended is dropped.</summary>
    private IEnumerator AutoAnswerIn(float delay, int turn)
    {
        yield return new WaitForSeconds(delay);
        botAnswer = null;
        if (turn != _turn || IsShowingResults || isEnd || questionManager?.question is not { } shown)
        {
            yield break;
        }

        var ids = questionManager.answers.Select(a => a.answer?.id).OfType<int>().ToList();
        remoteAnswer = answerModel.Choose(shown.correctAnswer, ids);
        remoteRemainingTime = timeProgressBar?.timeLeft ?? 0f;
        if (localAnswer != -1)
        {
            OnEndTurn();
        }
    }

    private void EndGame()
    {
        isEnd = true;
        playing = false;
        StopQuestion();
        SoundManager.StopPlayingSong();
        var local = new UserProfile { displayname = LocalName(), currentScore = _localScore };
        var remote = new UserProfile { displayname = _remoteName ?? "", currentScore = _remoteScore };
        gameOverUiView?.SetActive(true);
        gameProcessPanel?.SetActive(false);
        topBarPanel?.SetActive(false);
        gameResult?.Initialize(local, remote);
        StartRoutine(SayGoodByeLater());
    }

    private IEnumerator SayGoodByeLater()
    {
        yield return new WaitForSeconds(CHAT_DELAY);
        chatController?.AISayGoodBye();
    }

    /// <summary>Stops everything of the current turn, its reveal too.</summary>
    private void StopTurn()
    {
        StopQuestion();
        StopRoutine(reveal);
        reveal = null;
        IsShowingResults = false;
    }

    /// <summary>Stops the question, the countdown and the bot's pending answer; the reveal that calls this goes on to its end.</summary>
    private void StopQuestion()
    {
        StopRoutine(question);
        StopRoutine(botAnswer);
        question = botAnswer = null;
        timeProgressBar?.stop();
    }

    private IEnumerator WaitSoundFinished(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        mWaitSoundFinished = null;
        Speaker(play: false);
    }

    /// <summary>The next turn's clip is read during this reveal, so it starts the moment its turn does.</summary>
    private void PrefetchNextClip()
    {
        if (choosenQuestions is { } list && _turn < list.Length)
        {
            BattleBoard.Prefetch(list[_turn]);
        }
    }

    private void AnswerByKey() => BattleBoard.AnswerByKey(questionManager!, Engine.Input);

    private void Speaker(bool play) => BattleBoard.Speaker(imageSpeaker, play);
}
