using System.Collections;
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.Scenes.Kit;

namespace Pellora.InGame;

/// <summary>
/// One answer button: "A-" and the answer's text. Right and wrong differ in colour and in shape
/// (a tick or a cross), so a colour-blind player reads the result too.
/// </summary>
public class AnswerManager : Component, ILifeLineAnswer
{
    private static readonly string[] LetterKeys = ["A", "B", "C", "D"];

    public Label? answerText;
    public Picture? answerImage;

    /// <summary>Markers of the other modes (the opponent's choice shows <see cref="markerRight"/>).</summary>
    public GameObject? markerRight;
    public GameObject? markerLeft;

    /// <summary>Position 1 to 4 (A to D) in the layout.</summary>
    public int answerTag = 1;

    public Func<Answer, bool>? onAnswerCallback;
    public FadeGroup? cnvGroup;

    /// <summary>The clickable face and its shape, recoloured for right and wrong.</summary>
    public Button? button;
    public Shape? face;

    /// <summary>Plays "AnswerCorrect" and "AnswerWrong".</summary>
    public Animator? animator;

    /// <summary>The tick shown on the right answer and the cross on a wrong one.</summary>
    public GameObject? tickMark;
    public GameObject? crossMark;

    private Answer? shown;
    private Action? clickHandler;

    /// <summary>The answer shown.</summary>
    public Answer? answer => shown;

    int ILifeLineAnswer.answerTag => answerTag;

    /// <summary>The localized position letter of a tag, empty for a tag outside 1 to 4.</summary>
    public static string Letter(int tag)
    {
        if (tag is < 1 or > 4)
        {
            return "";
        }

        try
        {
            return ZUN_Localization.Instance().Get(LetterKeys[tag - 1]);
        }
        catch (KeyNotFoundException)
        {
            return LetterKeys[tag - 1];
        }
    }

    public void Initialize(Answer answer, Func<Answer, bool> onAnswerCallback)
    {
        shown = answer;
        this.onAnswerCallback = onAnswerCallback;
        if (answerText is not null)
        {
            answerText.Text = Letter(answerTag) + "-" + answer.GetBody();
        }

        if (button is not null)
        {
            // Other listeners (the click sound) stay; only this button's own handler is replaced.
            if (clickHandler is not null)
            {
                button.Clicked.RemoveListener(clickHandler);
            }

            clickHandler = OnClick;
            button.Clicked.AddListener(clickHandler);
            button.Interactable = true;
        }
    }

    /// <summary>Acts as a click (keyboard answers, the computer opponent).</summary>
    public void AutoAnswer() => OnClick();

    public void SetAsCorrect()
    {
        Recolour(Theme.Correct, tick: true);
        animator?.Play("AnswerCorrect");
    }

    public void SetAsWrong()
    {
        Recolour(Theme.Wrong, tick: false);
        animator?.Play("AnswerWrong");
        if (button is not null)
        {
            button.Interactable = false;
        }
    }

    /// <summary>The chosen button grows a little.</summary>
    public void SetAnsweredByMe() => Rect.LocalScale = new Vector2(1.05f);

    public void SetAnsweredByOpponent() => markerRight?.SetActive(true);

    /// <summary>Shrinks and fades the button away.</summary>
    public void FadeOut()
    {
        if (GameObject.ActiveInHierarchy)
        {
            StartRoutine(FadingOut());
        }
    }

    protected override void OnCreate()
    {
        button ??= GameObject.GetComponent<Button>();
        cnvGroup ??= GameObject.GetComponent<FadeGroup>();
        animator ??= GameObject.GetComponent<Animator>();
    }

    private void OnClick()
    {
        if (shown is null || onAnswerCallback is null)
        {
            return;
        }

        if (onAnswerCallback(shown))
        {
            SetAnsweredByMe();
        }
    }

    private void Recolour(Color colour, bool tick)
    {
        if (face is not null)
        {
            face.Gradient = Theme.Vertical(Color.Lerp(colour, Color.White, 0.35f), colour, Color.Lerp(colour, Color.Black, 0.25f));
        }

        if (answerText is not null)
        {
            answerText.Color = Theme.Light;
        }

        tickMark?.SetActive(tick);
        crossMark?.SetActive(!tick);
    }

    private IEnumerator FadingOut()
    {
        yield return new WaitForSeconds(0.2f);
        var group = cnvGroup ??= GameObject.GetOrAddComponent<FadeGroup>();
        while (group.Alpha > 0f)
        {
            Rect.LocalScale -= new Vector2(0.1f);
            group.Alpha = Math.Max(0f, group.Alpha - 0.075f);
            yield return null;
        }
    }
}
