/*
 * Builds the battle chat from nodes, components and animation clips. BuildDialog lays out the
 * emotion and phrase buttons, whose taps go to the controller's ClickOnSpeech, and wires the shade
 * to close the dialog; BuildOpenButton calls ShowDialog. The controller is passed as a function
 * and asked for at the moment of the tap, so it may be created after the buttons, and a tap sends
 * nothing while it is null. BuildBubble makes a bubble that starts at scale zero, with clips to
 * grow and shrink it.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.Scenes.Kit;
using Pellora.Sound;

namespace Pellora;

/// <summary>
/// The battle chat's pieces: the dialog of emotion and phrase buttons sliding up from the bottom,
/// the round button that opens it, and the speech bubbles beside the players.
/// </summary>
public static class BattleChatLayout
{
    /// <summary>A speech bubble with a tail, drawn for this game.</summary>
    public const string SpeechIcon =
        "M 4 3 L 20 3 A 2 2 0 0 1 22 5 L 22 15 A 2 2 0 0 1 20 17 L 10 17 L 5 21.5 L 6.2 17 L 4 17 A 2 2 0 0 1 2 15 L 2 5 A 2 2 0 0 1 4 3 Z";

    public static readonly Vector2 BubbleSize = new(400f, 160f);

    private const float SlideSeconds = 0.3f;
    private static readonly Vector2 CardSize = new(1000f, 1120f);
    /// <summary>
    /// Two columns and their gap take 465 + 14 + 465 = 944 of the card's 1000, which leaves 28 at
    /// the sides.
    /// </summary>
    private static readonly Vector2 PhraseSize = new(465f, 92f);
    private const float EmotionSize = 104f;

    /// <summary>The dialog, on a full-screen layer of <paramref name="parent"/>; it hides itself in its first frame.</summary>
    public static ZUN_SpeechDialog BuildDialog(GameObject parent, Func<ZUN_ChatController?> controller,
        out GameObject gridEmotion, out GameObject gridSpeech)
    {
        var layer = Ui.Layer(parent, "ChatDialog");
        layer.AddComponent<FadeGroup>();
        var shade = Ui.Layer(layer, "Shade");
        shade.AddComponent<Shape>(s => s.Fill = Theme.Dim);
        var card = Ui.Card(layer, "Card", Ui.Bottom, new Vector2(0f, -40f), CardSize);
        // Has no handler: it keeps taps on the card from reaching the shade, which would close the
        // dialog.
        card.AddComponent<Button>();
        Ui.KeyText(card, "Title", Ui.Top, new Vector2(0f, 30f), new Vector2(CardSize.X - 200f, 90f), "CHAT_TITLE", Theme.HeadingSize, title: true);

        gridEmotion = Ui.Node(card, "Emotions", Ui.Top, new Vector2(0f, 140f), new Vector2(CardSize.X - 60f, EmotionSize));
        gridEmotion.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(EmotionSize, EmotionSize);
            g.Spacing = new Vector2(12f, 12f);
            // As many columns as emotions keeps them on a single row, and the grid is just one key
            // high. A longer list needs a wider card or smaller keys.
            g.ColumnCount = ChatEmotions.Emotions.Count;
        });
        foreach (var (id, path, color) in ChatEmotions.Emotions)
        {
            // A soft round key under the face: it takes the tap (icons let taps through) and shows the press.
            var button = Ui.Node(gridEmotion, "Emotion" + id, Ui.TopLeft, Vector2.Zero, new Vector2(EmotionSize, EmotionSize));
            var key = button.AddComponent<Shape>(s =>
            {
                s.Fill = Theme.CardDark.WithAlpha(0.08f);
                s.CornerRadius = EmotionSize / 2f;
            });
            var icon = button.AddComponent<VectorIcon>(i =>
            {
                i.PathData = path;
                i.Fill = color;
                i.StrokeColor = Theme.GoldInk.WithAlpha(0.55f);
                i.StrokeWidth = 0.6f;
            });
            var speed = button.AddComponent<ZUN_ButtonSpeedUI>(b =>
            {
                b.speedId = id;
                b.emotionIcon = icon;
            });
            button.AddComponent<Button>(b => b.TargetGraphic = key).Clicked.AddListener(() =>
            {
                Ui.Pop(button);
                controller()?.ClickOnSpeech(speed);
            });
            button.AddComponent<OnClickSound>();
        }

        // Rounds up so that an odd last phrase gets its own row: 7 phrases make 4 rows, and so do
        // 8.
        var rows = (ChatEmotions.Phrases.Count + 1) / 2;
        gridSpeech = Ui.Node(card, "Phrases", Ui.Top, new Vector2(0f, 140f + EmotionSize + 40f),
            new Vector2((PhraseSize.X * 2f) + 14f, rows * (PhraseSize.Y + 14f)));
        gridSpeech.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = PhraseSize;
            g.Spacing = new Vector2(14f, 14f);
            g.ColumnCount = 2;
        });
        var speech = gridSpeech;
        foreach (var id in ChatEmotions.Phrases)
        {
            // The click handler needs the component, and the component needs the button's object,
            // so the variable is declared first and filled once the button is made, before a tap
            // can come. Declared inside the loop, it is separate for each handler.
            ZUN_ButtonSpeedUI? speed = null;
            var button = Ui.Button(speech, "Phrase" + id, Ui.TopLeft, Vector2.Zero, PhraseSize,
                id is ZUN_ChatController.AI_HELLO_ID or ZUN_ChatController.AI_GOOD_BYE_ID ? Theme.TealFill : Theme.GrapeFill,
                () => controller()?.ClickOnSpeech(speed!), key: ChatEmotions.Key(id), fontSize: Theme.SmallSize);
            speed = button.GameObject.AddComponent<ZUN_ButtonSpeedUI>(b => b.speedId = id);
        }

        var dialog = layer.AddComponent<ZUN_SpeechDialog>();
        shade.AddComponent<Button>().Clicked.AddListener(dialog.HidePopup);
        // At rest the card's bottom is 40 above the layer's lower edge; at 1120 + 80 = 1200 its
        // top is 80 below that edge, so the card is fully outside the layer.
        var away = new Vector2(0f, CardSize.Y + 80f);
        var animator = layer.AddComponent<Animator>(a =>
        {
            // The fade is done after 0.18 of the 0.3 seconds. The end position must equal the one
            // given to Ui.Card, or the card would rest elsewhere after sliding in.
            a.AddClip(new AnimationClip("MoveDialogIn")
                .Opacity("", (0f, 0f), (SlideSeconds * 0.6f, 1f))
                .Position("Card", (0f, away), (SlideSeconds, new Vector2(0f, -40f))));
            a.AddClip(new AnimationClip("MoveDialogOut")
                .Opacity("", (0f, 1f), (SlideSeconds, 0f))
                .Position("Card", (0f, new Vector2(0f, -40f)), (SlideSeconds, away)));
            // The layer is switched off when the slide is over; doing it when the clip starts
            // would cut the animation short.
            a.OnClipEnd("MoveDialogOut", () => layer.SetActive(false));
        });
        dialog.myAnimation = animator;
        return dialog;
    }

    /// <summary>The round button that opens the dialog.</summary>
    public static Button BuildOpenButton(GameObject parent, Vector2 anchor, Vector2 position, float size, Func<ZUN_ChatController?> controller) =>
        Ui.RoundButton(parent, "ChatButton", anchor, position, size, SpeechIcon, Theme.TealFill, () => controller()?.ShowDialog());

    /// <summary>
    /// A bubble whose corner sits at <paramref name="position"/> from <paramref name="anchor"/> of its
    /// parent; it grows from that corner: the left or right one, at its top (a bubble hanging
    /// <paramref name="below"/> a player) or at its bottom (a bubble standing over one).
    /// </summary>
    public static ZUN_SpeedFlyUI BuildBubble(GameObject parent, string name, Vector2 anchor, Vector2 position, bool pointsLeft, bool below = false)
    {
        var bubble = Ui.Node(parent, name, anchor, position, BubbleSize);
        // The pivot is the point that stays still while the scale changes. A bubble pointing left
        // over a player gets (0, 1), its bottom left corner; one hanging below gets (0, 0), its
        // top left.
        bubble.Rect.Pivot = new Vector2(pointsLeft ? 0f : 1f, below ? 0f : 1f);
        bubble.Rect.LocalScale = Vector2.Zero;
        bubble.AddComponent<Shape>(s =>
        {
            s.Fill = Theme.Card;
            s.CornerRadius = 40f;
            s.BorderColor = Theme.Gold;
            s.BorderWidth = 5f;
            s.ShadowColor = Theme.Shadow;
            s.ShadowOffset = new Vector2(0f, 8f);
            s.ShadowBlur = 16f;
        });
        var text = Ui.Text(bubble, "Text", Ui.Center, Vector2.Zero, BubbleSize - new Vector2(40f, 30f), "", Theme.SmallSize, Theme.Ink);
        text.Wrap = true;
        var icon = Ui.Icon(bubble, "Icon", Ui.Center, Vector2.Zero, BubbleSize.Y - 30f, "");
        // The animator's callback refers to this variable before the component is there, so it
        // starts as null and is set below.
        ZUN_SpeedFlyUI? fly = null;
        bubble.AddComponent<Animator>(a =>
        {
            // Grows past full size to 1.08 and settles at 1 after 0.3 seconds, when
            // FinishedScaleUp is called. Shrinking has no such callback here.
            a.AddClip(new AnimationClip("SpeechFly").Scale("", (0f, Vector2.Zero), (0.22f, new Vector2(1.08f)), (0.3f, Vector2.One)));
            a.AddClip(new AnimationClip("SpeechFlyScaleDown").Scale("", (0f, Vector2.One), (0.2f, Vector2.Zero)));
            a.OnClipEnd("SpeechFly", () => fly?.FinishedScaleUp());
        });
        fly = bubble.AddComponent<ZUN_SpeedFlyUI>(f =>
        {
            f.textSpeech = text;
            f.emotionIcon = icon;
        });
        return fly;
    }
}
