/*
 * Builds the two chat demonstration screens and passes their labels, fields and buttons to the
 * components that drive them. Both builders start from Root, which makes the background and title.
 * The overlay screen then needs just an identity line and a hint, while the two-chat screen calls
 * Column twice and stores each returned set in its host component. No chat logic runs here.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Scenes.Kit;
using Pellora.WebChat;

namespace Pellora;

/// <summary>The web chat's two demonstration screens: the overlay chat box, and two chats side by side.</summary>
public static class WebChatScenes
{
    /// <summary>
    /// Both names come from the driving component's class name and also name the scene's root, so
    /// renaming a class changes them too.
    /// </summary>
    public const string OVERLAY = nameof(testExtendClass);
    public const string TWO_CHATS = nameof(testTwoChat);

    public static void BuildOverlay(Scene scene)
    {
        var root = Root(scene, OVERLAY, "Web chat");
        var identity = Ui.Text(root, "Identity", Ui.Top, new Vector2(0f, 260f), new Vector2(1000f, 70f), "", Theme.BodySize, Theme.LightSoft, Theme.FontRegular);
        // Shows the text as it stands, so markup characters in a name are not read as formatting.
        identity.RichText = false;
        var hint = Ui.Text(root, "Hint", Ui.Top, new Vector2(0f, 340f), new Vector2(900f, 200f),
            "Type in the box below and press Return or Send; every client in the room sees the line.", Theme.SmallSize, Theme.LightSoft, Theme.FontRegular);
        hint.Wrap = true;
        root.AddComponent<testExtendClass>(t => t.identity = identity);
    }

    public static void BuildTwoChats(Scene scene)
    {
        var root = Root(scene, TWO_CHATS, "Two chats");
        // The host is added before its fields are filled, so code that runs while it is being
        // added cannot rely on them yet.
        var host = root.AddComponent<testTwoChat>();
        (host.firstTitle, host.firstLines, host.firstField, host.firstSend) = Column(root, "First", -265f);
        (host.secondTitle, host.secondLines, host.secondField, host.secondSend) = Column(root, "Second", 265f);
    }

    private static GameObject Root(Scene scene, string name, string title)
    {
        var root = scene.Create(name);
        root.Rect.Stretch();
        Ui.Background(root);
        Ui.Text(root, "Title", Ui.Top, new Vector2(0f, 120f), new Vector2(1000f, 120f), title, Theme.TitleSize, Theme.Gold, Theme.FontBlack);
        return root;
    }

    /// <summary>
    /// Builds one chat card and returns the four parts the host needs. Cards are 510 wide and the
    /// callers centre them at -265 and 265, which leaves a gap of 20 between them.
    /// </summary>
    private static (Label Title, Label Lines, TextField Field, Button Send) Column(GameObject root, string name, float x)
    {
        var card = Ui.Card(root, name, Ui.Top, new Vector2(x, 300f), new Vector2(510f, 1500f));
        var title = Ui.Text(card, "Name", Ui.Top, new Vector2(0f, 20f), new Vector2(470f, 70f), "", Theme.SmallSize, Theme.Ink, Theme.FontBold);
        title.RichText = false;
        var lines = Ui.Text(card, "Lines", Ui.Top, new Vector2(0f, 110f), new Vector2(470f, 1150f), "", Theme.SmallSize * 0.8f, Theme.Ink, Theme.FontRegular,
            TextAlignment.TopLeft);
        lines.RichText = false;
        lines.Wrap = true;
        // Long messages wrap to the width, but text taller than the 1150 box is not cut off by the
        // label.
        lines.Overflow = TextOverflow.Overflow;
        var input = Ui.Node(card, "Input", Ui.Bottom, new Vector2(0f, -170f), new Vector2(470f, 90f));
        input.AddComponent<Shape>(s =>
        {
            s.Fill = Color.White;
            s.CornerRadius = 20f;
            s.BorderColor = Theme.Grape.WithAlpha(0.6f);
            s.BorderWidth = 3f;
        });
        var typed = Ui.Text(input, "Text", Ui.Center, Vector2.Zero, new Vector2(440f, 80f), "", Theme.SmallSize * 0.8f, Theme.Ink, Theme.FontRegular, TextAlignment.Left);
        typed.RichText = false;
        // Keeps the typed text on one line, as the box is just 90 high.
        typed.Wrap = false;
        var caret = Ui.Node(input, "Caret", Ui.Center, Vector2.Zero, new Vector2(3f, 36f));
        caret.AddComponent<Shape>(s => s.Fill = Theme.GrapeDeep);
        // Added last because it needs the label that shows the typed text and the caret object;
        // input is limited to 500 characters.
        var field = input.AddComponent<TextField>(f =>
        {
            f.TextLabel = typed;
            f.Caret = caret;
            f.MaxLength = 500;
        });
        // No click listener is attached in this method; the button is returned for the host to
        // use.
        var send = Ui.Button(card, "ButtonSend", Ui.Bottom, new Vector2(0f, -40f), new Vector2(300f, 110f), Theme.TealFill, null, text: "Send",
            fontSize: Theme.SmallSize);
        return (title, lines, field, send);
    }
}
