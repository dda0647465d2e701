/*
 * Gathers the shared values that the Ui builders and the scenes read, and holds no changing state.
 * Plain numbers and font paths are constants, which lets Ui use them as default parameter values;
 * colours are parsed once when the class is initialised. Gradients are properties that combine
 * those colours at each read. A change here reaches every screen that uses the value, so check
 * sizes against the fixed layouts built on them.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.Scenes.Kit;

/// <summary>The look of every screen: colours, fonts, sizes and animation timings in one place.</summary>
public static class Theme
{
    /// <summary>The portrait reference canvas.</summary>
    public static readonly Vector2 Canvas = new(1080f, 1920f);

    // Night-sky violet behind everything, warm gold for what matters, a cream card to read on.
    public static readonly Color SkyTop = Color.Parse("#2A0F5C");
    public static readonly Color SkyMiddle = Color.Parse("#5B1F9E");
    public static readonly Color SkyBottom = Color.Parse("#12063A");
    public static readonly Color Glow = Color.Parse("#FF4FD8");
    public static readonly Color GlowBlue = Color.Parse("#3FB8FF");

    public static readonly Color Card = Color.Parse("#FFF8EE");
    public static readonly Color CardEdge = Color.Parse("#FFFFFF");
    public static readonly Color CardDark = Color.Parse("#2C1466");
    /// <summary>
    /// The default colour of Ui.Text, meant for light cards; icons and button captions default to
    /// Light instead.
    /// </summary>
    public static readonly Color Ink = Color.Parse("#2B1055");
    public static readonly Color InkSoft = Color.Parse("#6B5A8E");
    public static readonly Color Light = Color.White;
    public static readonly Color LightSoft = Color.Parse("#D9CCF5");

    /// <summary>
    /// In each of the gold, teal, rose and grape families the plain colour is the middle stop of
    /// the matching fill and the Deep one its bottom stop.
    /// </summary>
    public static readonly Color Gold = Color.Parse("#FFC93C");
    public static readonly Color GoldDeep = Color.Parse("#F08A00");
    public static readonly Color GoldInk = Color.Parse("#5A2D00");
    public static readonly Color Teal = Color.Parse("#2ED3C6");
    public static readonly Color TealDeep = Color.Parse("#0E8C9A");
    public static readonly Color Rose = Color.Parse("#FF5C8A");
    public static readonly Color RoseDeep = Color.Parse("#C2185B");
    public static readonly Color Grape = Color.Parse("#8E5CFF");
    public static readonly Color GrapeDeep = Color.Parse("#5A2FD0");

    /// <summary>Right answers: green, and always with a tick.</summary>
    public static readonly Color Correct = Color.Parse("#2EBF6B");

    /// <summary>Wrong answers: red, and always with a cross.</summary>
    public static readonly Color Wrong = Color.Parse("#E5394B");

    /// <summary>
    /// Shadow and Dim share one base colour and differ only in opacity; Dim fills the overlay
    /// behind popups.
    /// </summary>
    public static readonly Color Shadow = Color.Parse("#0A0320").WithAlpha(0.45f);
    public static readonly Color Dim = Color.Parse("#0A0320").WithAlpha(0.72f);

    public const string FontRegular = "Fonts/NotoSans-Regular";
    public const string FontBold = "Fonts/NotoSans-Bold";
    public const string FontBlack = "Fonts/NotoSans-Black";

    /// <summary>Unicode Khmer (native dialogs, notifications).</summary>
    public const string FontKhmer = "Fonts/NotoSansKhmer-Bold";

    /// <summary>
    /// These are enum values, not paths: a label that takes a font path needs ResourcePath() first,
    /// while Ui.ApplyKey passes the value on as it is.
    /// </summary>
    public const EnglishFont TitleFont = EnglishFont.FAVA_BLACK;
    public const EnglishFont BodyFont = EnglishFont.CARTER_ONE;
    public const KhmerFont KhmerTitleFont = KhmerFont.LIMON_F3;
    public const KhmerFont KhmerBodyFont = KhmerFont.LIMON_R1;

    /// <summary>
    /// Ui.ApplyKey turns sizes into whole numbers: the English size is cut off and the Khmer size,
    /// scaled first, is rounded. BodySize gives 44 and 59 (from 59.4).
    /// </summary>
    public const float TitleSize = 84f;
    public const float HeadingSize = 60f;
    public const float BodySize = 44f;
    public const float SmallSize = 34f;

    // The legacy Khmer glyphs run small for their point size, so Khmer texts are set larger.
    public const float KhmerScale = 1.35f;

    public const float CardRadius = 48f;
    /// <summary>
    /// An upper limit, since Ui.Button uses at most half the button's height. A button 150 high
    /// gets 60, while a round one of 100 gets 50 and so becomes a circle.
    /// </summary>
    public const float ButtonRadius = 60f;
    public const float ButtonHeight = 150f;
    public const float Margin = 60f;

    public const float FadeDuration = 1f / 3f;
    /// <summary>
    /// Ui.AddPopupClips derives its key times from this: at 0.35 s the fade-in ends at 0.21 s, the
    /// card is largest at 0.245 s and everything rests at 0.35 s.
    /// </summary>
    public const float PopupDuration = 0.35f;
    public const float PressDuration = 0.12f;

    public static ColorGradient Sky => new(new ColorStop(0f, SkyTop), new ColorStop(0.55f, SkyMiddle), new ColorStop(1f, SkyBottom));

    public static ColorGradient GoldFill => Vertical(Color.Parse("#FFE27A"), Gold, GoldDeep);

    public static ColorGradient TealFill => Vertical(Color.Parse("#7BF5E4"), Teal, TealDeep);

    public static ColorGradient RoseFill => Vertical(Color.Parse("#FF9DB8"), Rose, RoseDeep);

    public static ColorGradient GrapeFill => Vertical(Color.Parse("#C3A6FF"), Grape, GrapeDeep);

    public static ColorGradient CardFill => Vertical(CardEdge, Card, Color.Parse("#F6E9FF"));

    /// <summary>
    /// Places the middle colour at 45 percent, slightly nearer the top stop. Only the stops are set
    /// here; the direction is left to the shape that draws the gradient.
    /// </summary>
    public static ColorGradient Vertical(Color top, Color middle, Color bottom) =>
        new(new ColorStop(0f, top), new ColorStop(0.45f, middle), new ColorStop(1f, bottom));
}
