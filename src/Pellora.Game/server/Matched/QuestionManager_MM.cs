/*
 * Takes one question of a matched game from its showing to the refereed result. onAnswer or
 * OnTimeUp closes the question by setting isAnswered, then an answer or a skip goes to
 * InGameState_MM and is resent until accepted. After that onResponseWaitBothPlayers keeps polling
 * until both sides are ready, marks the buttons, raises the update and, after a pause, moves to
 * the next question or ends the game. The instances share the Live list and the Shown slot, and
 * since each enabled one hears the same static events, the handlers first check that the event
 * concerns them.
 */
using System.Collections;
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.Sound;

namespace Pellora.InGame;

/// <summary>
/// One question of a server-matched game: plays the song, sends the answer (or a skip when the time runs
/// out) until the server takes it, asks until the server has both players' answers, then shows what the
/// server refereed and moves on.
/// </summary>
public class QuestionManager_MM : GeneralQuestionManager
{
    /// <summary>Time the refereed answers stay on screen before the next question.</summary>
    public const float NEXT_QUESTION_DELAY = 1.5f;

    /// <summary>Pause before an answer or skip the server did not take is sent again.</summary>
    public const float RESEND_DELAY = 0.25f;

    public const float STAR_FLIGHT = 1f;

    /// <summary>
    /// Initialize appends and OnDestroy removes, so the order of the Initialize calls is the order
    /// of play.
    /// </summary>
    private static readonly EngineLocal<List<QuestionManager_MM>> Live = new(() => []);
    private static readonly EngineLocal<QuestionManager_MM?> Shown = new();
    /// <summary>
    /// The row is answerTag - 1: the button with tag 3 reacts to the 3 key or to C.
    /// </summary>
    private static readonly Key[][] AnswerKeys = [[Key.D1, Key.A], [Key.D2, Key.B], [Key.D3, Key.C], [Key.D4, Key.D]];

    /// <summary>The panel telling that the opponent is gone; hidden at start.</summary>
    public GameObject? panelLoseConnection;

    /// <summary>Stars for the own and the opponent's point, and where they fly to.</summary>
    public FadeGroup? starObject1;
    public FadeGroup? starObject2;
    public GameObject? starTarget1;
    public GameObject? starTarget2;

    /// <summary>
    /// Goes false as soon as NextQuestion starts the hide animation, while the object itself stays
    /// active until Event_onHided.
    /// </summary>
    public bool isShown;
    public Animator? animator;
    /// <summary>
    /// Also true after a skip: it means the question takes no more input, not that the player chose
    /// something.
    /// </summary>
    public bool isAnswered;
    public bool isOpponentAnswered;

    /// <summary>The opponent-answer alerts: right and wrong.</summary>
    public GameObject? opponentAlertCheckMark;
    public GameObject? opponentAlertCrossMark;

    /// <summary>The answer sent last.</summary>
    public Answer? lastAnswer;

    /// <summary>The speaker picture's animation controller ("Play", "Stop"); optional.</summary>
    public Animator? imageSpeaker;

    /// <summary>
    /// Set when an answer or skip is sent and repeated in each poll that follows, so the server
    /// hears how this player's turn ended.
    /// </summary>
    private string timerStatus = InGameState_MM.TIMER_OK;

    /// <summary>Every question of the game, in game order.</summary>
    public static List<QuestionManager_MM> questions => Live.Value;

    /// <summary>The question on screen.</summary>
    public static QuestionManager_MM? current => Shown.Value.Alive();

    /// <summary>Hides the current question and shows the next; false when there is none.</summary>
    public static bool NextQuestion()
    {
        var shown = current;
        var index = shown is null ? -1 : questions.IndexOf(shown);
        // With five questions, index 4 is the last and gives false, which makes Next end the game.
        if (shown is null || index == questions.Count - 1)
        {
            return false;
        }

        shown.isShown = false;
        shown.animator?.SetTrigger("hide");
        questions[index + 1].Show();
        return true;
    }

    /// <summary>Marks the refereed answers on the question on screen.</summary>
    public static void ShowResultForCurrentQuestion(AnswerInfo own, AnswerInfo opponent, AnswerInfo correct) =>
        current?.ShowResult(own, opponent, correct);

    public override void Initialize(Question question)
    {
        base.Initialize(question);
        // Only here is the question opened for input; Show leaves the flag alone, so showing an
        // answered question again does not reopen it.
        isAnswered = false;
        animator ??= GameObject.GetComponent<Animator>();
        // A second Initialize keeps the question's place in the list instead of adding it twice.
        if (!questions.Contains(this))
        {
            questions.Add(this);
        }
    }

    public override void Show()
    {
        if (question is null)
        {
            return;
        }

        if (ProfileManager.gameManager is { } manager)
        {
            manager.isTimerOver = false;
            manager.currentQuestion = question;
        }

        // Shown and isShown must be set before the timer starts below, because OnTimeUp ignores a
        // question that is not the current one.
        Shown.Value = this;
        isOpponentAnswered = false;
        isShown = true;
        opponentAlertCheckMark?.SetActive(false);
        opponentAlertCrossMark?.SetActive(false);
        GameObject.SetActive(true);
        animator?.ResetTrigger("hide");
        animator?.SetTrigger("show");
        if (question.SongClip is { } clip)
        {
            SoundManager.PlaySong(clip);
            Speaker("Play", "Stop");
        }

        timeProgress?.start(AppConfig.Instance.durationForOneQuestion);
    }

    public override bool onAnswer(Answer answer)
    {
        // Refuses a second choice, and also a choice made after the time ran out.
        if (isAnswered || question is null)
        {
            return false;
        }

        isAnswered = true;
        lastAnswer = answer;
        timeProgress?.stop();
        SendAnswer();
        return true;
    }

    /// <summary>The referee's answer to "wait-both-players".</summary>
    public void onResponseWaitBothPlayers(bool success, GameInfoUpdate? info)
    {
        // A reply may arrive after the question was hidden or destroyed; it must not mark buttons
        // or move the game on.
        if (!IsAlive || !isShown)
        {
            return;
        }

        if (success && info is { readyBool: true })
        {
            // Takes the last entry of each list as the one for this question. An empty list gives
            // a blank AnswerInfo, so ShowResult needs no null checks.
            var own = info.me.gameInfo.answers.LastOrDefault() ?? new AnswerInfo();
            var opponent = info.opponent.gameInfo.answers.LastOrDefault() ?? new AnswerInfo();
            var correct = info.me.gameInfo.correctAnswers.LastOrDefault() ?? new AnswerInfo();
            ShowResultForCurrentQuestion(own, opponent, correct);
            InGameState_MM.RaiseUpdateGameInfo(info);
            StartRoutine(Next(info));
            return;
        }

        // A failed call, a missing record and a player who is not ready all end here: the same
        // question is put again after READY_POLL.
        StartRoutine(After(InGameState_MM.READY_POLL, () => InGameState_MM.WaitTheSecondPlayerAnswer(timerStatus)));
    }

    /// <summary>Called at the end of the hide animation.</summary>
    public void Event_onHided()
    {
        // If the question was shown again before the hide clip ended, isShown is true and the
        // object stays active.
        if (!isShown && IsAlive)
        {
            GameObject.SetActive(false);
        }
    }

    protected override void OnCreate()
    {
        animator ??= GameObject.GetComponent<Animator>();
        animator?.OnClipEnd("Hide", Event_onHided);
    }

    protected override void OnEnable()
    {
        // These events are static, so each subscription needs its counterpart in OnDisable;
        // otherwise a hidden question would go on reacting.
        TimeProgress.onFinished += OnTimeUp;
        InGameState_MM.OnOpponentAnswered += OnOpponentAnswered;
        InGameState_MM.OnLoseConnection += OnLoseConnection;
    }

    protected override void OnDisable()
    {
        TimeProgress.onFinished -= OnTimeUp;
        InGameState_MM.OnOpponentAnswered -= OnOpponentAnswered;
        InGameState_MM.OnLoseConnection -= OnLoseConnection;
    }

    protected override void OnDestroy()
    {
        questions.Remove(this);
        if (ReferenceEquals(Shown.Value, this))
        {
            Shown.Value = null;
        }
    }

    protected override void OnUpdate()
    {
        if (isAnswered || !isShown || !ReferenceEquals(current, this) || panelLoseConnection is { ActiveInHierarchy: true })
        {
            return;
        }

        foreach (var button in answers)
        {
            // The range check on the tag comes first, as it guards the index into AnswerKeys.
            // Buttons not on screen are passed over.
            if (button.answerTag is >= 1 and <= 4 && button.GameObject.ActiveInHierarchy && AnswerKeys[button.answerTag - 1].Any(Engine.Input.GetKeyDown))
            {
                button.AutoAnswer();
                return;
            }
        }
    }

    private void SendAnswer()
    {
        if (lastAnswer is null || question is null)
        {
            return;
        }

        timerStatus = InGameState_MM.TIMER_OK;
        // The id is read at each sending, and a refused answer comes back through SendAnswer with
        // lastAnswer unchanged.
        var questionId = question.id;
        InGameState_MM.Answer(lastAnswer.id, questionId, accepted =>
        {
            // The object may be gone by the time the reply comes, and then neither a poll nor a
            // resend may start.
            if (!IsAlive)
            {
                return;
            }

            if (accepted)
            {
                InGameState_MM.WaitTheSecondPlayerAnswer(timerStatus);
            }
            else
            {
                StartRoutine(After(RESEND_DELAY, SendAnswer));
            }
        });
    }

    private void SendSkip()
    {
        if (question is null)
        {
            return;
        }

        // Stored before the call so that the polls after an accepted skip report the time as over.
        timerStatus = InGameState_MM.TIMER_OVER;
        InGameState_MM.SkipQuestion(question.id, accepted =>
        {
            if (!IsAlive)
            {
                return;
            }

            if (accepted)
            {
                InGameState_MM.WaitTheSecondPlayerAnswer(timerStatus);
            }
            else
            {
                StartRoutine(After(RESEND_DELAY, SendSkip));
            }
        });
    }

    private void OnTimeUp()
    {
        if (!isShown || !ReferenceEquals(current, this) || panelLoseConnection is { ActiveInHierarchy: true })
        {
            return;
        }

        if (ProfileManager.gameManager is { } manager)
        {
            // Set even when the player has already answered; only the skip below depends on
            // isAnswered.
            manager.isTimerOver = true;
        }

        if (!isAnswered)
        {
            isAnswered = true;
            Speaker("Stop", "Play");
            SendSkip();
        }
    }

    private void OnOpponentAnswered(AnswerInfo info)
    {
        // Lets through one alert per showing, and the id check drops a late message about another
        // question.
        if (isOpponentAnswered || !isShown || question is null || info.question_id != question.id)
        {
            return;
        }

        isOpponentAnswered = true;
        SoundManager.ClickSound();
        // Judged here from the question's own data, without waiting for the refereed result.
        var right = info.answer_id == question.correctAnswer;
        var alert = right ? opponentAlertCheckMark : opponentAlertCrossMark;
        if (alert is not null)
        {
            alert.SetActive(true);
            GameObjectAnimation.AnimationBounce(alert, null);
        }
    }

    private void OnLoseConnection(bool connected)
    {
        if (connected || !isShown)
        {
            return;
        }

        SoundManager.StopPlayingSong();
        // Ends the pending resends, polls and the step to the next question, so the game does not
        // move on beneath the panel.
        StopAllRoutines();
        timeProgress?.stop();
        Speaker("Stop", "Play");
        panelLoseConnection?.SetActive(true);
        SoundManager.StopChallengeMusic();
    }

    private void ShowResult(AnswerInfo own, AnswerInfo opponent, AnswerInfo correct)
    {
        SoundManager.StopPlayingSong();
        Speaker("Stop", "Play");
        timeProgress?.stop();
        foreach (var button in answers)
        {
            if (button.answer is not { } shown)
            {
                continue;
            }

            // Example: the correct id is 7, the player chose 7 and the opponent 9. Button 7 turns
            // correct, sends the player's star and carries the player's mark; button 9 keeps the
            // opponent's mark; the others fade. If both chose 7, both stars fly from it.
            var isOpponents = shown.id == opponent.answer_id;
            if (isOpponents)
            {
                button.SetAnsweredByOpponent();
            }

            if (shown.id == correct.answer_id)
            {
                button.SetAsCorrect();
                if (shown.id == own.answer_id)
                {
                    SoundManager.CorrectSound();
                    Fly(starObject1, button, starTarget1);
                    button.SetAnsweredByMe();
                }
                else
                {
                    // The sound is decided at the correct button, so it plays once, whichever
                    // other answer the player gave.
                    SoundManager.WrongSound();
                }

                if (isOpponents)
                {
                    Fly(starObject2, button, starTarget2);
                }
            }
            else if (shown.id == own.answer_id)
            {
                // The player's own wrong choice stays, marked wrong; the rest of the board clears.
                button.SetAsWrong();
            }
            else if (!isOpponents)
            {
                button.FadeOut();
            }
        }
    }

    private void Fly(FadeGroup? star, AnswerManager from, GameObject? target)
    {
        if (star is not null && target.Alive() is { } to)
        {
            StartRoutine(FlyStar(star, from.Rect.CanvasCenter, to));
        }
    }

    private IEnumerator FlyStar(FadeGroup star, Vector2 start, GameObject target)
    {
        // Read once at the start: the star flies to where the target stood then.
        var end = target.Rect.CanvasCenter;
        // Made transparent before it is activated and placed, so it does not flash at its old
        // position.
        star.Alpha = 0f;
        star.GameObject.SetActive(true);
        star.Rect.Position = start;
        var began = Time.Time;
        while (true)
        {
            // Share of the flight done: half a second into a one-second flight gives 0.5. The last
            // frame may pass 1, and the loop ends only after that frame has been placed.
            var t = (float)((Time.Time - began) / STAR_FLIGHT);
            star.Rect.Position = QuestionManager_SM.StarPosition(start, end, t);
            star.Alpha = QuestionManager_SM.StarOpacity(t);
            if (t >= 1f)
            {
                break;
            }

            yield return null;
        }

        star.Alpha = 0f;
        // The target may have been destroyed during the flight, so it is checked again before the
        // bounce.
        if (target.Alive() is { } landed)
        {
            GameObjectAnimation.AnimationBounce(landed, null);
        }
    }

    private IEnumerator Next(GameInfoUpdate info)
    {
        yield return new WaitForSeconds(NEXT_QUESTION_DELAY);
        if (!NextQuestion())
        {
            InGameState_MM.EndGame(info);
        }
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    private void Speaker(string on, string off)
    {
        if (imageSpeaker.Alive() is { } speaker)
        {
            // Clears the opposite trigger first, so one still pending cannot undo the new state.
            speaker.ResetTrigger(off);
            speaker.SetTrigger(on);
        }
    }
}
