using System.Collections;
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.Scenes.Kit;

namespace Pellora.InGame;

/// <summary>
/// One answer button of the battle board: the position letter and the answer, the two players'
/// markers, and right (green, tick) or wrong (red, cross) after the reveal.
/// </summary>
public class ZUN_AnswerManager : Component, ILifeLineAnswer
{
    public const string CLIP_SHOW = "AnswerShow";
    public const string CLIP_HIDE = "AnswerHide";
    public const string CLIP_CORRECT = "AnswerCorrect";
    public const string CLIP_WRONG = "AnswerWrong";

    /// <summary>Wait before a new answer takes the button, and the length of the hide clip.</summary>
    public const float SHOW_DELAY = 0.1f;
    public const float HIDE_TIME = 0.5f;

    /// <summary>The inner bar that grows when the answer is shown.</summary>
    public GameObject? part1;
    public Label? textAnswer;
    public GameObject? localMarker;
    public GameObject? remoteMarker;

    /// <summary>Position 1 to 4 (A to D) in the layout.</summary>
    public int answerTag = 1;

    public Button? button;
    public Shape? face;
    public Animator? animator;
    public GameObject? tickMark;
    public GameObject? crossMark;

    private Answer? shown;
    private Action? clickHandler;
    private Routine? showing;

    /// <summary>The answer shown.</summary>
    public Answer? answer => shown;

    int ILifeLineAnswer.answerTag => answerTag;

    /// <summary>
    /// The button's text for an answer at a position: the letter (the legacy-font "k", "x", "K", "X" in
    /// Khmer, A to D in English; none outside 1 to 4), "-" and the answer.
    /// </summary>
    public static string Label(int tag, Answer answer) => AnswerManager.Letter(tag) + "-" + answer.GetBody();

    /// <summary>Takes a new answer: the old one hides (when it was showing), the new one shows, markers and colours reset.</summary>
    public void Initialize(Answer answer, Action<Answer> callback)
    {
        shown = answer;
        if (button is not null)
        {
            if (clickHandler is not null)
            {
                button.Clicked.RemoveListener(clickHandler);
            }

            clickHandler = () => callback(answer);
            button.Clicked.AddListener(clickHandler);
        }

        StopRoutine(showing);
        showing = GameObject.ActiveInHierarchy ? StartRoutine(Showing(answer)) : null;
        if (showing is null)
        {
            ResetLook(answer);
            Rect.LocalScale = Vector2.One;
        }
    }

    /// <summary>Acts as a tap (keyboard answers).</summary>
    public void AutoAnswer()
    {
        if (button is { Interactable: true })
        {
            clickHandler?.Invoke();
        }
    }

    public void MarkLocalAnswer() => localMarker?.SetActive(true);

    public void MarkRemoteAnswer() => remoteMarker?.SetActive(true);

    public void SetAsRight()
    {
        Recolour(Theme.Correct, tick: true);
        animator?.Play(CLIP_CORRECT);
        SetInteractable(false);
    }

    public void SetAsWrong()
    {
        Recolour(Theme.Wrong, tick: false);
        animator?.Play(CLIP_WRONG);
        SetInteractable(false);
    }

    public void AnswerShow() => animator?.Play(CLIP_SHOW);

    public void AnswerHide() => animator?.Play(CLIP_HIDE);

    protected override void OnCreate()
    {
        button ??= GameObject.GetComponent<Button>();
        animator ??= GameObject.GetComponent<Animator>();
        localMarker?.SetActive(false);
        remoteMarker?.SetActive(false);
    }

    private IEnumerator Showing(Answer answer)
    {
        yield return new WaitForSeconds(SHOW_DELAY);
        if (Rect.LocalScale.X > 0f)
        {
            AnswerHide();
            yield return new WaitForSeconds(HIDE_TIME);
        }

        AnswerShow();
        ResetLook(answer);
        showing = null;
    }

    private void ResetLook(Answer answer)
    {
        localMarker?.SetActive(false);
        remoteMarker?.SetActive(false);
        tickMark?.SetActive(false);
        crossMark?.SetActive(false);
        if (face is not null)
        {
            face.Gradient = Theme.CardFill;
        }

        if (textAnswer is not null)
        {
            textAnswer.Color = Theme.Ink;
            textAnswer.Text = Label(answerTag, answer);
        }

        if (part1 is not null)
        {
            part1.Rect.LocalScale = new Vector2(0f, 3f);
            Tweens.Scale(part1, Vector2.One, 0.3f).SetEase(Ease.OutBack);
        }

        SetInteractable(true);
    }

    private void SetInteractable(bool on)
    {
        if (button is not null)
        {
            button.Interactable = on;
        }
    }

    private void Recolour(Color colour, bool tick)
    {
        if (face is not null)
        {
            face.Gradient = Theme.Vertical(Color.Lerp(colour, Color.White, 0.35f), colour, Color.Lerp(colour, Color.Black, 0.25f));
        }

        if (textAnswer is not null)
        {
            textAnswer.Color = Theme.Light;
        }

        tickMark?.SetActive(tick);
        crossMark?.SetActive(!tick);
    }
}
