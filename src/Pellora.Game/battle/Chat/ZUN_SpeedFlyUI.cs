using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.Sound;

namespace Pellora.InGame;

/// <summary>
/// A speech bubble beside a player: it grows with an emotion's icon or a phrase, stays 2 s after the
/// last message it took, and shrinks away. A message that comes while it animates is dropped for it.
/// </summary>
public class ZUN_SpeedFlyUI : Component
{
    /// <summary>How long a grown bubble stays before it shrinks, in seconds.</summary>
    public const float SHOW_SECONDS = 2f;

    public Label? textSpeech;
    public Animator? myAnimation;
    public int showCounter;
    public VectorIcon? emotionIcon;

    /// <summary>The label's fonts for Unicode texts and for legacy-font texts (the goodbye).</summary>
    public string textFont = "Fonts/NotoSans-Bold";
    public string legacyFont = "Fonts/lmnf3";

    protected override void OnCreate()
    {
        myAnimation = GameObject.GetComponent<Animator>();
        showCounter = 0;
    }

    protected override void OnEnable()
    {
        myAnimation = GameObject.GetComponent<Animator>();
        showCounter = 0;
        myAnimation?.Play("SpeechFlyScaleDown");
    }

    protected override void OnDisable()
    {
        myAnimation?.Play("SpeechFlyScaleDown");
        myAnimation = null;
    }

    /// <summary>Shows an emotion: the icon's picture, no text.</summary>
    public void ShowSpeech(VectorIcon icon)
    {
        if (!CanShow())
        {
            return;
        }

        SoundManager.BubbleAppearSound();
        showCounter++;
        if (textSpeech is not null)
        {
            textSpeech.GameObject.SetActive(false);
        }

        if (emotionIcon is not null)
        {
            emotionIcon.PathData = icon.PathData;
            emotionIcon.Fill = icon.Fill;
            emotionIcon.ViewBox = icon.ViewBox;
            emotionIcon.GameObject.SetActive(true);
        }

        myAnimation!.Play("SpeechFly");
    }

    /// <summary>Shows a phrase in the bubble's own font.</summary>
    public void ShowSpeech(string text) => ShowSpeech(text, null);

    /// <summary>Shows a phrase in the font of the button it came from (a legacy Khmer font in Khmer).</summary>
    public void ShowSpeech(string text, string? fontPath)
    {
        if (!CanShow())
        {
            return;
        }

        SoundManager.BubbleAppearSound();
        showCounter++;
        if (emotionIcon is not null)
        {
            emotionIcon.GameObject.SetActive(false);
        }

        if (textSpeech is not null)
        {
            textSpeech.FontPath = fontPath ?? textFont;
            textSpeech.Text = text;
            textSpeech.GameObject.SetActive(true);
        }

        myAnimation!.Play("SpeechFly");
    }

    /// <summary>Run when the bubble has grown: it shrinks 2 s after the last message it took.</summary>
    public void FinishedScaleUp() => StartRoutine(ScaleDownLater());

    public void HideSpeech()
    {
    }

    public void FinishedScaleDown()
    {
    }

    private bool CanShow() => myAnimation is not null && !myAnimation.IsPlaying;

    private System.Collections.IEnumerator ScaleDownLater()
    {
        yield return new WaitForSeconds(SHOW_SECONDS);
        showCounter--;
        if (showCounter <= 0)
        {
            showCounter = 0;
            myAnimation?.Play("SpeechFlyScaleDown");
        }
    }
}
