/*
 * Builds the demonstration screen out of game objects in code and connects it to DemoController.
 * Build runs once per scene, from the backdrop forward: artwork and texts first, then the
 * controller, the buttons that call it, and the status label, list and audio player that it is
 * handed through its properties. The private helpers each make one kind of part and return the
 * component where Build needs to pass it on. The class holds only constants and a colour, so later
 * changes on screen come from the controller, the tweens and the components themselves.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;

namespace Pellora.Desktop.Demo;

/// <summary>
/// The demonstration screen shown until the game registers its own scenes: gradient art, a card
/// with Khmer (Unicode and legacy Limon) and English text, buttons, a scrolling list, a looping
/// tune and a tween.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// DesktopApp lists Build under this name, so a scene registered there with the same name takes
    /// the demo's place.
    /// </summary>
    public const string Name = "Demo";

    /// <summary>The level caption of the profile panel, a legacy Limon string with the level in it.</summary>
    public const string LevelCaption = "kMritTI{0}";

    /// <summary>"You won" in legacy Limon.</summary>
    public const string YouWon = "GñkQñHehIy";

    /// <summary>
    /// Equals the #FFD54A written in the markup of the score label below and of DemoController's
    /// status line (FF = 255, D5 = 213, 4A = 74); change all three together.
    /// </summary>
    private static readonly Color Gold = Color.FromBytes(255, 213, 74);

    public static void Build(Scene scene)
    {
        var background = scene.Create("Background");
        background.Rect.Stretch();
        background.AddComponent<Shape>(s =>
        {
            s.Gradient = new ColorGradient(
                new ColorStop(0f, Color.FromBytes(44, 18, 92)),
                new ColorStop(0.55f, Color.FromBytes(24, 52, 120)),
                new ColorStop(1f, Color.FromBytes(8, 92, 118)));
            // The backdrop covers the whole screen, so it is kept out of pointer hits.
            s.RaycastTarget = false;
        });

        AddLabel(scene.Root, "Title", "Pellora", "Fonts/Fava-black", 130, Color.White, new Vector2(0, 80), new Vector2(900, 170));
        AddLabel(scene.Root, "Subtitle", "The song quiz  ·  desktop preview", "Fonts/NotoSans-Regular", 44, Color.FromBytes(200, 214, 255), new Vector2(0, 250), new Vector2(960, 70));

        var coin = new GameObject("Coin", scene.Root);
        coin.Rect.Place(new Vector2(1f, 0f), new Vector2(-100, 100), new Vector2(120, 120));

        // Centred pivot: the bounce scales the coin about its middle.
        coin.Rect.Pivot = new Vector2(0.5f, 0.5f);
        coin.AddComponent<Shape>(s =>
        {
            s.Gradient = new ColorGradient(new ColorStop(0f, Color.FromBytes(255, 236, 140)), new ColorStop(1f, Color.FromBytes(230, 150, 20)));
            s.GradientKind = GradientKind.Radial;
            s.GradientStart = new Vector2(0.35f, 0.3f);
            s.GradientEnd = new Vector2(1f, 1f);
            // Half of the 120 side, which turns the square into a circle; the two must change
            // together.
            s.CornerRadius = 60;
            s.BorderColor = Color.FromBytes(180, 110, 10);
            s.BorderWidth = 6;
            s.ShadowColor = new Color(0, 0, 0, 0.4f);
            s.ShadowBlur = 14;
            s.ShadowOffset = new Vector2(0, 6);
        });
        var star = new GameObject("Star", coin);
        star.Rect.Stretch();
        // On a stretched rect the size is relative to the parent: 120 - 40 leaves the star 80 wide
        // inside the coin.
        star.Rect.SizeDelta = new Vector2(-40, -40);
        star.AddComponent<VectorIcon>(i =>
        {
            i.PathData = "M12 2 L14.9 8.6 L22 9.3 L16.6 14 L18.2 21 L12 17.3 L5.8 21 L7.4 14 L2 9.3 L9.1 8.6 Z";
            i.Fill = Color.FromBytes(255, 250, 225);
        });

        // The blocks are stacked by hand with offsets from the top: the card ends at 350 + 540 =
        // 890, the buttons run from 940 to 1080, the status from 1100 to 1170 and the list from
        // 1190 to 1850. Making one taller means moving those below it.
        var card = new GameObject("Card", scene.Root);
        card.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 350), new Vector2(960, 540));
        card.AddComponent<Shape>(s =>
        {
            s.Fill = new Color(1f, 1f, 1f, 0.12f);
            s.CornerRadius = 44;
            s.BorderColor = new Color(1f, 1f, 1f, 0.3f);
            s.BorderWidth = 3;
            s.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
            s.ShadowBlur = 36;
            s.ShadowOffset = new Vector2(0, 14);
        });
        // The level goes through LimonDigits before it is formatted in, because this font draws
        // plain digits as other signs: 12 becomes "!@" and the text "kMritTI!@".
        AddLabel(card, "Level", string.Format(System.Globalization.CultureInfo.InvariantCulture, LevelCaption, LimonDigits(12)), "Fonts/lmnf3", 84, Gold, new Vector2(0, 30), new Vector2(900, 130));
        AddLabel(card, "YouWon", YouWon, "Fonts/lmnr1", 76, Color.White, new Vector2(0, 150), new Vector2(900, 120));
        AddLabel(card, "Khmer", "សួស្តី! ជ្រើសរើសប្រធានបទដែលអ្នកចូលចិត្ត", "Fonts/NotoSansKhmer-Regular", 50, Color.FromBytes(220, 232, 255), new Vector2(0, 275), new Vector2(900, 130));
        AddLabel(card, "English", "Score <color=#FFD54A>1250</color>  ·  five questions, one clock", "Fonts/NotoSans-Bold", 44, Color.White, new Vector2(0, 420), new Vector2(900, 90));

        // Created before the buttons, which bind to its methods. Its Status, List and Music are
        // filled in further down; the handlers look at them only when they run and skip what is
        // still null.
        var controller = scene.Create("Demo").AddComponent<DemoController>();
        var buttons = new GameObject("Buttons", scene.Root);
        buttons.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 940), new Vector2(960, 140));
        // Play only counts the tap; the tune starts through PlayOnStart below, and Pause is what
        // stops and resumes it.
        AddButton(buttons, "Play", "Play", new Vector2(0f, 0f), Color.FromBytes(88, 214, 120), Color.FromBytes(24, 150, 78), controller.OnPlay);
        AddButton(buttons, "Pause", "Pause", new Vector2(0.5f, 0f), Color.FromBytes(96, 170, 255), Color.FromBytes(40, 96, 220), controller.OnPause);
        AddButton(buttons, "Next", "Next", new Vector2(1f, 0f), Color.FromBytes(255, 150, 110), Color.FromBytes(220, 80, 70), controller.OnNext);

        // Starts empty because the controller rewrites the text on each update once both Status
        // and Music are set.
        controller.Status = AddLabel(scene.Root, "Status", string.Empty, "Fonts/NotoSans-Regular", 40, Color.FromBytes(210, 222, 255), new Vector2(0, 1100), new Vector2(960, 70));
        controller.List = AddList(scene.Root);

        var music = scene.Create("Music").AddComponent<AudioPlayer>();
        music.Clip = DemoMusic.Create();
        music.Loop = true;
        music.Volume = 0.35f;
        music.PlayOnStart = true;
        controller.Music = music;

        // The star is a child of the coin and so grows and shrinks with it.
        Tweens.Scale(coin, 1.15f, 0.6f).SetEase(Ease.InOutSine).SetPingPong();
    }

    /// <summary>Digits as the Limon fonts draw European digits (1 is "!", 2 is "@" ...).</summary>
    public static string LimonDigits(int number)
    {
        // The position in the string is the digit, so 0 stays "0" and 10 gives "!0". The number
        // must not be negative: '-' would index before the start and throw.
        const string shifted = "0!@#$%^&*(";
        return string.Concat(number.ToString(System.Globalization.CultureInfo.InvariantCulture).Select(c => shifted[c - '0']));
    }

    /// <summary>
    /// Places a label by the top centre of its parent, so a position of (0, 80) means centred and
    /// 80 down.
    /// </summary>
    private static Label AddLabel(GameObject parent, string name, string text, string font, float size, Color color, Vector2 position, Vector2 box)
    {
        var go = new GameObject(name, parent);
        go.Rect.Place(new Vector2(0.5f, 0f), position, box);
        return go.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontPath = font;
            l.FontSize = size;
            l.Color = color;
        });
    }

    private static void AddButton(GameObject parent, string name, string caption, Vector2 anchor, Color top, Color bottom, Action onClick)
    {
        var go = new GameObject(name, parent);
        go.Rect.Place(anchor, Vector2.Zero, new Vector2(300, 140));
        go.AddComponent<Shape>(s =>
        {
            s.Gradient = new ColorGradient(new ColorStop(0f, top), new ColorStop(1f, bottom));
            s.CornerRadius = 40;
            s.BorderColor = new Color(1f, 1f, 1f, 0.45f);
            s.BorderWidth = 4;
            s.ShadowColor = new Color(0f, 0f, 0f, 0.4f);
            s.ShadowBlur = 20;
            s.ShadowOffset = new Vector2(0, 10);
        });
        // The action runs first, then the button dips to 0.92 and returns. The return starts only
        // when the dip completes, so the two tweens do not pull on the scale together, and it aims
        // at exactly 1 so that repeated taps cannot leave the button smaller.
        go.AddComponent<Button>().Clicked.AddListener(() =>
        {
            onClick();
            Tweens.Scale(go, 0.92f, 0.08f).SetEase(Ease.OutQuad).OnComplete(() => Tweens.Scale(go, 1f, 0.18f).SetEase(Ease.OutBack));
        });
        var label = new GameObject("Label", go);
        label.Rect.Stretch();
        label.AddComponent<Label>(l =>
        {
            l.Text = caption;
            l.FontPath = "Fonts/NotoSans-Black";
            l.FontSize = 56;
        });
    }

    /// <summary>
    /// Nests panel, viewport, content and rows: the viewport is the fixed window, the content the
    /// tall strip that moves behind it. The returned ScrollView is what the controller's OnNext
    /// scrolls.
    /// </summary>
    private static ScrollView AddList(GameObject parent)
    {
        string[] categories = ["bTcMruH", "bTsm½y", "bTburaN"];
        var panel = new GameObject("List", parent);
        panel.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 1190), new Vector2(960, 660));
        panel.AddComponent<Shape>(s =>
        {
            s.Fill = new Color(0f, 0f, 0f, 0.25f);
            s.CornerRadius = 36;
        });
        var viewport = new GameObject("Viewport", panel);
        viewport.Rect.Stretch();
        // Leaves a viewport of 960 - 24 = 936 by 636, the width the rows are given below.
        viewport.Rect.SizeDelta = new Vector2(-24, -24);
        var content = new GameObject("Content", viewport);
        // Spans the viewport's width and hangs from its top edge, so the height that the layout
        // group adds extends downwards. Fourteen rows of 110 with 13 gaps of 14 need 1722, far
        // more than the 636 in view.
        content.Rect.AnchorMin = new Vector2(0f, 0f);
        content.Rect.AnchorMax = new Vector2(1f, 0f);
        content.Rect.Pivot = new Vector2(0.5f, 0f);
        content.Rect.SizeDelta = new Vector2(0, 0);
        content.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.Spacing = 14;
            v.ControlChildWidth = true;
            v.FitContent = true;
        });
        // The callbacks share the loop's single i, so each has to run before the next pass; one
        // kept for later would read 15.
        for (var i = 1; i <= 14; i++)
        {
            var row = new GameObject($"Row{i}", content);
            row.Rect.SetSize(new Vector2(936, 110));
            row.AddComponent<Shape>(s =>
            {
                s.Fill = i % 2 == 0 ? new Color(1f, 1f, 1f, 0.14f) : new Color(1f, 1f, 1f, 0.08f);
                s.CornerRadius = 26;
            });
            var title = new GameObject("Title", row);
            title.Rect.Stretch();
            title.Rect.SizeDelta = new Vector2(-60, 0);
            title.AddComponent<Label>(l =>
            {
                l.Text = $"{i}.  Song number {i}";
                l.FontPath = "Fonts/NotoSans-Bold";
                l.FontSize = 42;
                l.Alignment = TextAlignment.Left;
            });
            // Title and category fill the same area of the row and are kept apart by alignment
            // alone, so a long title would run into the category.
            var category = new GameObject("Category", row);
            category.Rect.Stretch();
            category.Rect.SizeDelta = new Vector2(-60, 0);
            category.AddComponent<Label>(l =>
            {
                // Row 1 takes the second entry, row 2 the third and row 3 the first, then the
                // cycle repeats.
                l.Text = categories[i % categories.Length];
                l.FontPath = "Fonts/lmnf2";
                l.FontSize = 46;
                l.Color = Gold;
                l.Alignment = TextAlignment.Right;
            });
        }

        var scroll = viewport.AddComponent<ScrollView>(s =>
        {
            s.Viewport = viewport;
            s.Content = content;
        });

        // The viewport catches drags anywhere on the list, not only on the rows.
        viewport.AddComponent<Shape>(s =>
        {
            s.Fill = Color.Clear;
        });
        return scroll;
    }
}
