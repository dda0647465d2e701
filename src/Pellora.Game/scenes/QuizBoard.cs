using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.Scenes.Kit;
using Pellora.Sound;

namespace Pellora;

/// <summary>
/// The parts every question board is built of (single play, the battle, the server-matched game): the time
/// bar, the spinning record that plays the clip, the four answer cards and the text that follows the
/// language. Each board places and dresses them its own way; their make is one.
/// </summary>
internal static class QuizBoard
{
    /// <summary>Where the first answer card's top edge sits on the board.</summary>
    public const float AnswersTop = 960f;

    /// <summary>From one answer card's top edge to the next one's.</summary>
    public const float AnswerStep = 160f;

    /// <summary>One answer card.</summary>
    public static readonly Vector2 AnswerSize = new(960f, 140f);

    /// <summary>Time bar colour by the share of time gone: green, then gold, then red.</summary>
    public static ColorGradient TimeColours => new(new ColorStop(0f, Theme.Correct), new ColorStop(0.6f, Theme.Gold), new ColorStop(1f, Theme.Wrong));

    /// <summary>The question's time bar, its top edge <paramref name="top"/> below the board's.</summary>
    public static TimeProgress TimeBar(GameObject board, float top)
    {
        var track = Ui.Node(board, "TimeBar", Ui.Top, new Vector2(0f, top), new Vector2(960f, 44f));
        track.AddComponent<Shape>(s =>
        {
            s.Fill = Theme.SkyBottom.WithAlpha(0.6f);
            s.CornerRadius = 22f;
            s.BorderColor = Color.White.WithAlpha(0.35f);
            s.BorderWidth = 3f;
        });
        var fill = Ui.Layer(track, "Fill");
        var face = fill.AddComponent<Shape>(s =>
        {
            s.Fill = Theme.Correct;
            s.CornerRadius = 22f;
        });
        return track.AddComponent<TimeProgress>(t =>
        {
            t.mainTransform = fill.Rect;
            t.mainImage = face;
            t.color = TimeColours;
        });
    }

    /// <summary>A spinning record with a speaker: it turns and throbs while the clip plays ("Play"), and rests on "Stop".</summary>
    public static Animator Speaker(GameObject board, SpeakerLook look)
    {
        var size = look.Size;
        var speaker = Ui.Node(board, "Speaker", Ui.Top, new Vector2(0f, look.Top), new Vector2(size, size));
        var disc = Ui.Record(speaker, "Disc", Ui.Center, Vector2.Zero, size, grooves: look.Grooves, shadowOffset: 16f, shadowBlur: 30f,
            grooveAlpha: 0.12f, grooveWidth: 4f);

        // Only the small mark turns: a round record looks the same at any angle, and turning its
        // whole shaded art every frame would cost most of the frame.
        var spin = Ui.Node(disc, "Spin", Ui.Center, Vector2.Zero, new Vector2(size, size));
        spin.Rect.Pivot = Ui.Center;
        Ui.Node(spin, "Mark", Ui.Top, new Vector2(0f, look.MarkTop), new Vector2(look.MarkSize, look.MarkSize)).AddComponent<Shape>(s =>
        {
            s.Fill = Theme.Gold.WithAlpha(0.8f);
            s.CornerRadius = look.MarkSize / 2f;
        });
        var label = Ui.Node(speaker, "Label", Ui.Center, Vector2.Zero, new Vector2(look.LabelSize, look.LabelSize));
        label.AddComponent<Shape>(s =>
        {
            s.Gradient = look.LabelFill;
            s.CornerRadius = look.LabelSize / 2f;
        });
        Ui.Icon(label, "Icon", Ui.Center, Vector2.Zero, look.IconSize, Icons.SoundOn, look.IconColour);
        return speaker.AddComponent<Animator>(a =>
        {
            var pulse = new List<(float, Vector2)>();
            for (var k = 0; k <= 8; k++)
            {
                pulse.Add((k * 0.3f, k % 2 == 0 ? Vector2.One : new Vector2(1.1f)));
            }

            a.AddClip(new AnimationClip("Playing", loop: true).Rotation("Disc/Spin", (0f, 0f), (2.4f, 360f)).Scale("Label", [.. pulse]));
            a.AddClip(new AnimationClip("Idle").Scale("Label", (0f, Vector2.One)));
            a.AddTransition(null, "Playing", AnimatorCondition.Trigger("Play"));
            a.AddTransition(null, "Idle", AnimatorCondition.Trigger("Stop"));
        });
    }

    /// <summary>The card of answer <paramref name="tag"/> (1-4): its face, which is its button, and the sound of a choice.</summary>
    public static (GameObject Node, Shape Face, Button Button) AnswerCard(GameObject board, int tag)
    {
        var node = Ui.Node(board, "Answer" + tag, Ui.Top, new Vector2(0f, AnswersTop + ((tag - 1) * AnswerStep)), AnswerSize);
        node.Rect.Pivot = Ui.Center;
        node.Rect.AnchoredPosition += new Vector2(0f, AnswerSize.Y / 2f);
        var face = node.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.CardFill;
            s.CornerRadius = AnswerSize.Y / 2f;
            s.BorderColor = Color.White.WithAlpha(0.8f);
            s.BorderWidth = 4f;
            s.ShadowColor = Theme.Shadow;
            s.ShadowOffset = new Vector2(0f, 10f);
            s.ShadowBlur = 18f;
        });
        var button = node.AddComponent<Button>(b => b.TargetGraphic = face);
        node.AddComponent<OnChooseAnswerSound>();
        return (node, face, button);
    }

    /// <summary>The right and wrong marks at an answer card's right end, <paramref name="inset"/> in from it, both hidden.</summary>
    public static (GameObject Tick, GameObject Cross) AnswerMarks(GameObject card, float inset)
    {
        var tick = Ui.Icon(card, "Tick", new Vector2(1f, 0.5f), new Vector2(-inset, 0f), 90f, Icons.Tick, Theme.Light).GameObject;
        var cross = Ui.Icon(card, "Cross", new Vector2(1f, 0.5f), new Vector2(-inset, 0f), 90f, Icons.Cross, Theme.Light).GameObject;
        tick.SetActive(false);
        cross.SetActive(false);
        return (tick, cross);
    }

    /// <summary>A right answer's card swells twice.</summary>
    public static AnimationClip CorrectClip(string name) =>
        new AnimationClip(name).Scale("", (0f, Vector2.One), (0.15f, new Vector2(1.08f)), (0.35f, Vector2.One), (0.5f, new Vector2(1.05f)));

    /// <summary>A wrong answer's card shakes.</summary>
    public static AnimationClip WrongClip(string name) =>
        new AnimationClip(name).Rotation("", (0f, 0f), (0.07f, -3f), (0.14f, 3f), (0.21f, -2f), (0.28f, 2f), (0.35f, 0f));

    /// <summary>The label's font and size follow the game's language (Khmer set a little larger).</summary>
    public static void FontByLanguage(Label label, float size) =>
        label.GameObject.AddComponent<ZUN_FontResolver>(f =>
        {
            f.englishFont = Theme.BodyFont;
            f.khmerFont = Theme.KhmerBodyFont;
            f.engFontSize = (int)size;
            f.khFontSize = (int)MathF.Round(size * Theme.KhmerScale);
        });
}
