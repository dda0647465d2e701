/*
 * Builds the single game's popups: game over, leaving, the lifeline answers and the gift video.
 * The builders share one pattern: Ui.Popup creates the popup with its component, the card named
 * Content is looked up, and a badge, texts and buttons are placed on it. Buttons are bound
 * straight to the popup component's own methods, so the component has to exist before its buttons.
 * Labels whose text changes during play are stored in the component's fields. Badge and ScoreRow
 * draw the pieces that recur.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.MenuScene;
using Pellora.Scenes.Kit;

namespace Pellora;

public static partial class InGameSingleModeScene
{
    /// <summary>
    /// Shared by the popup buttons. The multiplayer scene keeps its own constant of the same size,
    /// so a change here does not reach it.
    /// </summary>
    private static readonly Vector2 WideButton = new(700f, Theme.ButtonHeight);

    /// <summary>
    /// Shows three scores above three choices. The rows are 120 high and 140 apart, at 440, 580 and
    /// 720, which leaves 20 between them; the buttons stand 170 apart, counted up from the card's
    /// lower edge.
    /// </summary>
    private static ZUN_PopupFailed BuildFailedPopup(GameObject popups)
    {
        var popup = Ui.Popup<ZUN_PopupFailed>(popups, "PopupFailed", new Vector2(920f, 1500f));
        // The lookup goes by name, so it depends on Ui.Popup calling its card Content. If that
        // name changes, the null-forgiving mark hides it and the first use of the card fails.
        var card = popup.GameObject.Find("Content")!;
        Badge(card, Icons.Cross, Theme.RoseFill);
        Ui.KeyText(card, "Title", Ui.Top, new Vector2(0f, 290f), new Vector2(820f, 120f), "GAME_OVER", Theme.TitleSize, Theme.Ink, title: true);
        popup.textNewScore = ScoreRow(card, "NewScore", "SCORE", 440f, Theme.GoldFill, Theme.GoldInk);
        // The field and the caption are named differently: the value written to textCurrentScore
        // appears beside the BEST_SCORE caption.
        popup.textCurrentScore = ScoreRow(card, "CurrentScore", "BEST_SCORE", 580f, Theme.GrapeFill, Theme.Light);
        popup.textHighScore = ScoreRow(card, "HighScore", "HIGH_SCORE", 720f, Theme.TealFill, Theme.Ink);
        Ui.Button(card, "ButtonContinue", Ui.Bottom, new Vector2(0f, -400f), WideButton, Theme.GoldFill, popup.Click_Continue,
            key: "CONTINUE", textColor: Theme.GoldInk, icon: Glyphs.Video);
        Ui.Button(card, "ButtonPlayAgain", Ui.Bottom, new Vector2(0f, -230f), WideButton, Theme.TealFill, popup.Click_PlayAgain,
            key: "PLAY_AGAIN", textColor: Theme.Ink, icon: Glyphs.Refresh);
        Ui.Button(card, "ButtonEndGame", Ui.Bottom, new Vector2(0f, -60f), WideButton, Theme.RoseFill, popup.Click_EndGame,
            key: "END_GAME", icon: Icons.Back);
        return popup;
    }

    /// <summary>
    /// Offers to resume or to leave. Both buttons call the popup component, which decides what
    /// follows.
    /// </summary>
    private static ZUN_PopupLeaveGame BuildLeavePopup(GameObject popups)
    {
        var popup = Ui.Popup<ZUN_PopupLeaveGame>(popups, "PopupLeaveGame", new Vector2(900f, 900f));
        var card = popup.GameObject.Find("Content")!;
        Badge(card, Icons.Back, Theme.GrapeFill);
        Ui.KeyText(card, "Title", Ui.Top, new Vector2(0f, 300f), new Vector2(800f, 160f), "LEAVE_TITLE", Theme.HeadingSize, Theme.Ink, title: true);
        Ui.Button(card, "ButtonContinue", Ui.Bottom, new Vector2(0f, -230f), WideButton, Theme.GoldFill, popup.Click_ContinueGame,
            key: "RESUME", textColor: Theme.GoldInk, icon: Icons.Play);
        Ui.Button(card, "ButtonLeave", Ui.Bottom, new Vector2(0f, -60f), WideButton, Theme.RoseFill, popup.Click_LeaveGame,
            key: "LEAVE", icon: Icons.Back);
        return popup;
    }

    /// <summary>
    /// One builder serves the friend, expert and audience popups, which differ in object name,
    /// title key, lifeline type and icon. The type is set through the configure callback that
    /// Ui.Popup takes.
    /// </summary>
    private static ZUN_PopupLifeLine BuildLifeLinePopup(GameObject popups, string name, string titleKey, LifeLineType type, string icon)
    {
        var popup = Ui.Popup<ZUN_PopupLifeLine>(popups, name, new Vector2(900f, 1120f), configure: p => p.lifeLineType = type);
        var card = popup.GameObject.Find("Content")!;
        Badge(card, icon, Theme.TealFill);
        Ui.KeyText(card, "Title", Ui.Top, new Vector2(0f, 290f), new Vector2(800f, 110f), titleKey, Theme.HeadingSize, Theme.Ink, title: true);
        // Left empty here and filled through textDes. It wraps inside 800 by 480 and accepts rich
        // text, so markup in the text takes effect.
        var text = Ui.Text(card, "TextDes", Ui.Top, new Vector2(0f, 410f), new Vector2(800f, 480f), "", Theme.HeadingSize, Theme.Ink);
        text.RichText = true;
        text.Wrap = true;
        text.LineSpacing = 1.15f;
        // Given the same size as the label was created with; change both together.
        QuizBoard.FontByLanguage(text, Theme.HeadingSize);
        popup.textDes = text;
        Ui.Button(card, "ButtonAgree", Ui.Bottom, new Vector2(0f, -60f), WideButton, Theme.GoldFill, popup.Click_Agree,
            key: "OK", textColor: Theme.GoldInk, icon: Icons.Tick);
        return popup;
    }

    /// <summary>
    /// The popup's link to its ZUN_GiftVideoControl is not set here. Build adds it after the
    /// lifeline row has been made, because that control in turn needs this popup.
    /// </summary>
    private static ZUN_PopupGiftVideo BuildGiftPopup(GameObject popups)
    {
        var popup = Ui.Popup<ZUN_PopupGiftVideo>(popups, "PopupGiftVideo", new Vector2(900f, 1000f));
        var card = popup.GameObject.Find("Content")!;
        Badge(card, Glyphs.Gift, Theme.GoldFill);
        Ui.KeyText(card, "Text", Ui.Top, new Vector2(0f, 300f), new Vector2(800f, 240f), "GIFT_DESC", Theme.HeadingSize, Theme.Ink);
        Ui.Button(card, "ButtonPlayVideo", Ui.Bottom, new Vector2(0f, -230f), WideButton, Theme.GoldFill, popup.Click_PlayVideo,
            key: "WATCH_VIDEO", textColor: Theme.GoldInk, icon: Glyphs.Video);
        Ui.Button(card, "ButtonResume", Ui.Bottom, new Vector2(0f, -60f), WideButton, Theme.GrapeFill, popup.Click_Resume,
            key: "RESUME", icon: Icons.Play);
        return popup;
    }

    /// <summary>A round badge at the top of a popup card.</summary>
    private static void Badge(GameObject card, string icon, ColorGradient fill)
    {
        var badge = Ui.Node(card, "Badge", Ui.Top, new Vector2(0f, 50f), new Vector2(210f, 210f));
        badge.AddComponent<Shape>(s =>
        {
            s.Gradient = fill;
            // Half of the side of 210, which turns the square into a circle.
            s.CornerRadius = 105f;
            s.ShadowColor = Theme.Shadow;
            s.ShadowOffset = new Vector2(0f, 10f);
            s.ShadowBlur = 20f;
        });
        Ui.Icon(badge, "Icon", Ui.Center, Vector2.Zero, 120f, icon);
    }

    /// <summary>A caption on a language key and a number in a pill.</summary>
    private static Label ScoreRow(GameObject card, string name, string key, float y, ColorGradient fill, Color ink)
    {
        var row = Ui.Node(card, name, Ui.Top, new Vector2(0f, y), new Vector2(800f, 120f));
        row.AddComponent<Shape>(s =>
        {
            s.Gradient = fill;
            // Half of the row's height of 120, for fully rounded ends.
            s.CornerRadius = 60f;
        });
        Ui.KeyText(row, "Caption", new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(520f, 90f), key, Theme.BodySize, ink, alignment: TextAlignment.Left);
        // Only the number is returned, since the caption never changes after this. It starts as 0
        // until the popup writes a score.
        return Ui.Text(row, "Value", new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(200f, 100f), "0", Theme.HeadingSize, ink, Theme.FontBlack, TextAlignment.Right);
    }
}
