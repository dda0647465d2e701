using System.Collections;
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.Sound;

namespace Pellora.InGame;

/// <summary>
/// The single-play question view: plays the clip, takes one answer (click, key, time-out or skip,
/// whichever comes first), shows the result, flies the score star and hands over to the next
/// question or to the failure popup.
/// </summary>
public class QuestionManager_SM : GeneralQuestionManager
{
    /// <summary>Time from a correct answer to the next question, whatever the star does.</summary>
    public const float NEXT_AFTER_CORRECT = 2f;

    /// <summary>Time from a wrong answer or a time-out to the failure popup.</summary>
    public const float DECISION_DELAY = 1f;

    /// <summary>Time from continuing (or skipping) to the next question.</summary>
    public const float NEXT_AFTER_CONTINUE = 0.5f;

    /// <summary>Duration of the star's flight to the score.</summary>
    public const float STAR_FLIGHT = 1f;

    /// <summary>How often a waiting view looks at the screen state.</summary>
    public const float STATE_POLL = 0.01f;

    /// <summary>The sideways bulge of the star's arc at its middle.</summary>
    public static readonly Vector2 StarArc = new(150f, 150f);

    private static readonly EngineLocal<List<QuestionManager_SM>> Live = new(() => []);
    private static readonly EngineLocal<QuestionManager_SM?> Shown = new();
    private static readonly Key[][] AnswerKeys = [[Key.D1, Key.A], [Key.D2, Key.B], [Key.D3, Key.C], [Key.D4, Key.D]];

    public bool isShown;
    public Animator? animator;
    public bool isAnswered;

    /// <summary>The score star, flown from the right answer to <see cref="starTarget"/>.</summary>
    public FadeGroup? starObject;
    public GameObject? starTarget;

    /// <summary>The speaker picture's animation controller ("Play", "Stop"); optional.</summary>
    public Animator? imageSpeaker;
    public float songDuration;

    /// <summary>The running wait for the clip's end.</summary>
    public Routine? mWaitSoundFinish;

    /// <summary>Every live single-play view.</summary>
    public static List<QuestionManager_SM> questions => Live.Value;

    /// <summary>The view shown last.</summary>
    public static QuestionManager_SM? current => Shown.Value.Alive();

    /// <summary>Hides the shown view and moves the game on to the next question.</summary>
    public static void NextQuestion()
    {
        if (current is { } view)
        {
            view.isShown = false;
            view.animator?.SetTrigger("hide");
        }

        Panel_GameProcess_SM.RaiseNextQuestion();
    }

    /// <summary>Pauses the shown question until the screens resume or end the game.</summary>
    public static void OnForcePauseGameProcess() => current?._pauseOnUserClickBackButton();

    /// <summary>Star position at share <paramref name="t"/> (0..1) of its flight.</summary>
    public static Vector2 StarPosition(Vector2 start, Vector2 target, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return start + ((target - start) * t) + (StarArc * MathF.Sin(MathF.PI * t));
    }

    /// <summary>Star opacity at share <paramref name="t"/> of its flight: it swells in and out, full in the middle.</summary>
    public static float StarOpacity(float t) => Math.Min(1f, 2f * MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f)));

    public override void Initialize(Question question)
    {
        base.Initialize(question);
        isAnswered = false;
        animator = GameObject.GetComponent<Animator>();
        if (!questions.Contains(this))
        {
            questions.Add(this);
        }
    }

    public override void Show()
    {
        Shown.Value = this;
        isShown = true;
        GameObject.SetActive(true);
        animator?.ResetTrigger("hide");
        animator?.SetTrigger("show");
        var clip = question?.SongClip;
        if (clip is not null)
        {
            // The clip starts before the countdown, in the same frame, so loading never costs answer time.
            SoundManager.PlaySong(clip);
            PlaySpeaker();
            songDuration = (float)clip.Length;
            RestartClipWait(songDuration);
        }

        timeProgress?.start(AppConfig.Instance.durationForOneQuestion);
        if (clip is null)
        {
            // Nothing to hear: the view moves on by itself, and its countdown must not fail the run meanwhile.
            isAnswered = true;
            timeProgress?.stop();
            StartRoutine(NextAfter(NEXT_AFTER_CORRECT));
        }
    }

    public override bool onAnswer(Answer answer)
    {
        if (isAnswered)
        {
            return false;
        }

        isAnswered = true;
        timeProgress?.stop();
        if (question is not null && answer.id == question.correctAnswer)
        {
            Panel_GameProcess_SM.RaiseCorrectAnswer();
        }

        StopSpeaker();
        StopClipWait();
        ShowResult(answer);
        return true;
    }

    /// <summary>The pause of the view itself (its back control).</summary>
    public void _pauseOnUserClickBackButton()
    {
        StopClipWait();
        SoundManager.PausePlayingSong();
        StopSpeaker();
        InGameState_SM.PauseGame(0);
        if (GameObject.ActiveInHierarchy)
        {
            StartRoutine(WaitWhilePaused());
        }
    }

    /// <summary>Drops the question without scoring (the replace-question help).</summary>
    public void skipQuestion()
    {
        if (isAnswered)
        {
            return;
        }

        isAnswered = true;
        timeProgress?.stop();
        StopSpeaker();
        SoundManager.StopPlayingSong();
        StartRoutine(NextAfter(NEXT_AFTER_CONTINUE));
    }

    /// <summary>Called at the end of the hide animation.</summary>
    public void Event_onHided()
    {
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

    protected override void OnEnable() => TimeProgress.onFinished += OnTimeUp;

    protected override void OnDisable() => TimeProgress.onFinished -= OnTimeUp;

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
        if (isAnswered || !isShown || !ReferenceEquals(current, this) || InGameUI_SM.getState() != InGameUIState.Playing
            || Popup.IsSomethingOn || NativeDialog.Current(Engine) is not null)
        {
            return;
        }

        foreach (var button in answers)
        {
            if (button.answerTag is >= 1 and <= 4 && button.GameObject.ActiveInHierarchy
                && AnswerKeys[button.answerTag - 1].Any(Engine.Input.GetKeyDown))
            {
                button.AutoAnswer();
                return;
            }
        }
    }

    private void OnTimeUp()
    {
        if (isAnswered)
        {
            return;
        }

        isAnswered = true;
        StopSpeaker();
        StartRoutine(DecisionWait());
    }

    private void ShowResult(Answer chosen)
    {
        SoundManager.StopPlayingSong();
        var correctId = question?.correctAnswer;
        AnswerManager? right = null;
        AnswerManager? picked = null;
        foreach (var button in answers)
        {
            if (button.answer is null)
            {
                continue;
            }

            if (button.answer.id == correctId)
            {
                right = button;
            }

            if (ReferenceEquals(button.answer, chosen))
            {
                picked = button;
            }
        }

        right?.SetAsCorrect();
        if (picked is not null && !ReferenceEquals(picked, right))
        {
            picked.SetAsWrong();
        }

        if (chosen.id != correctId)
        {
            SoundManager.WrongSound();
            SoundManager.OhwoohSound();
            StartRoutine(DecisionWait());
            return;
        }

        SoundManager.CorrectSound();
        SoundManager.ClapHandSound();
        if (right is not null && starObject is not null && starTarget.Alive() is { } target)
        {
            StartRoutine(FlyStar(right.Rect.CanvasCenter, target));
        }
        else
        {
            Panel_GameProcess_SM.RaiseFinishedMoveStar();
        }

        StartRoutine(NextAfter(NEXT_AFTER_CORRECT));
    }

    private IEnumerator FlyStar(Vector2 start, GameObject target)
    {
        var star = starObject!;
        var end = target.Rect.CanvasCenter;
        star.Alpha = 0f;
        star.GameObject.SetActive(true);
        star.Rect.Position = start;
        var began = Time.Time;
        while (true)
        {
            var t = (float)((Time.Time - began) / STAR_FLIGHT);
            star.Rect.Position = StarPosition(start, end, t);
            star.Alpha = StarOpacity(t);
            if (t >= 1f)
            {
                break;
            }

            yield return null;
        }

        star.Alpha = 0f;
        if (target.Alive() is { } landed)
        {
            GameObjectAnimation.AnimationBounce(landed, null);
        }

        Panel_GameProcess_SM.RaiseFinishedMoveStar();
    }

    private IEnumerator NextAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        NextQuestion();
    }

    private IEnumerator DecisionWait()
    {
        SoundManager.StopPlayingSong();
        StopSpeaker();
        isAnswered = true;
        yield return new WaitForSeconds(DECISION_DELAY);
        InGameState_SM.EndGame(0);
        while (InGameUI_SM.getState() != InGameUIState.Playing)
        {
            yield return new WaitForSeconds(STATE_POLL);
        }

        yield return new WaitForSeconds(NEXT_AFTER_CONTINUE);
        NextQuestion();
    }

    private IEnumerator WaitWhilePaused()
    {
        while (InGameUI_SM.getState() == InGameUIState.Pause)
        {
            yield return new WaitForSeconds(STATE_POLL);
        }

        // An answered question has no clip left to hear: resuming would start its song again.
        if (isAnswered || InGameUI_SM.getState() != InGameUIState.Playing || question?.SongClip is null)
        {
            yield break;
        }

        var position = (float)SoundManager.GetTimePlayBack();
        if (position < songDuration)
        {
            SoundManager.ResumePlayingSong();
            PlaySpeaker();
            RestartClipWait(songDuration - position);
        }
    }

    private void RestartClipWait(float seconds)
    {
        StopClipWait();
        if (GameObject.ActiveInHierarchy)
        {
            mWaitSoundFinish = StartRoutine(WaitClipEnd(seconds));
        }
    }

    private void StopClipWait()
    {
        StopRoutine(mWaitSoundFinish);
        mWaitSoundFinish = null;
    }

    private IEnumerator WaitClipEnd(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        mWaitSoundFinish = null;
        StopSpeaker();
        if (question is not null)
        {
            // Heard to its end: a pause after this point has nothing to resume.
            question.SongClip = null;
        }
    }

    private void PlaySpeaker()
    {
        if (imageSpeaker.Alive() is { } speaker)
        {
            speaker.ResetTrigger("Stop");
            speaker.SetTrigger("Play");
        }
    }

    private void StopSpeaker()
    {
        if (imageSpeaker.Alive() is { } speaker)
        {
            speaker.ResetTrigger("Play");
            speaker.SetTrigger("Stop");
        }
    }
}
