/*
 * Builds the content editor's node tree and wires it to its components. Build makes the root, puts
 * AdminUI and a LocalDataLoader on it, then calls one builder per panel and stores the results in
 * AdminUI. A panel builder gets an inactive layer and a card from Panel, fills the card through
 * the small helpers, and passes the panel's own methods as click handlers, so the panel component
 * must exist before its buttons. Nothing here opens a panel; BuildEntry separately makes the
 * button that leads in from another dialog.
 */
using System.Numerics;
using Pellora.Administrator;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>
/// The content editor's screen: one card-sized panel at a time over the night sky (main menu, server and local
/// settings, game settings, the topic and question lists with the preview, the two forms), and the loader.
/// </summary>
public static partial class AdministratorScene
{
    /// <summary>
    /// Taken from AdminEntry so that the entry and the scene cannot drift apart on the name; Build
    /// also gives it to the root object.
    /// </summary>
    public const string NAME = AdminEntry.EDITOR_SCENE;

    /// <summary>A pencil, for the way in from the settings dialog.</summary>
    public const string PencilIcon = "M 3 17.2 L 3 21 L 6.8 21 L 17.8 10 L 14 6.2 Z M 20.7 7 C 21.1 6.6 21.1 6 20.7 5.6 L 18.4 3.3 C 18 2.9 17.4 2.9 17 3.3 L 15.2 5.1 L 19 8.9 Z";

    /// <summary>
    /// The sizes depend on one another: a field 860 wide in a card 1000 wide leaves 70 on both
    /// sides, the left offset that the panels use.
    /// </summary>
    private static readonly Vector2 CardSize = new(1000f, 1780f);
    private static readonly Vector2 WideButton = new(800f, 130f);
    private static readonly Vector2 FieldSize = new(860f, 110f);

    public static void Build(Scene scene)
    {
        var root = scene.Create(NAME);
        root.Rect.Stretch();
        Ui.Background(root);
        var ui = root.AddComponent<AdminUI>();
        // Must exist before BuildLocalSettings, which receives it, so that the local panel and
        // AdminUI hold the same loader instance.
        ui.localDataLoader = root.AddComponent<LocalDataLoader>();

        ui.MainMenuPanel = BuildMainMenu(root);
        ui.ServerSettingsPanel = BuildServerSettings(root);
        ui.LocalSettingsPanel = BuildLocalSettings(root, ui.localDataLoader);
        ui.GameSettingsPanel = BuildGameSettings(root);
        ui.EditTopicsPanel = BuildTopicList(root);
        ui.EditQuestionsPanel = BuildQuestionList(root);
        ui.AddTopicPanel = BuildTopicForm(root);
        ui.AddQuestionPanel = BuildQuestionForm(root);
        // Built after the panels so that its full-screen layer covers them.
        ui.loader = BuildLoader(root);
    }

    /// <summary>The settings dialog's entry: a round pencil button, shown to administrators only.</summary>
    public static AdminEntry BuildEntry(GameObject card, Vector2 anchor, Vector2 position)
    {
        var holder = Ui.Node(card, "AdminEntry", anchor, position, new Vector2(100f, 100f));
        var button = Ui.RoundButton(holder, "ButtonEditor", Ui.Center, Vector2.Zero, 100f, PencilIcon, Theme.TealFill, null);
        // The component sits on the holder and not on the button, so the button can be hidden
        // without switching off the component that refers to it.
        return holder.AddComponent<AdminEntry>(e => e.openButton = button);
    }

    /// <summary>
    /// The component goes on the full-screen layer, while the card is handed out for the contents.
    /// The layer is switched off before the caller wires anything, so fields such as layout or
    /// ipField are set while the panel is inactive, and it stays hidden until something activates
    /// it.
    /// </summary>
    private static T Panel<T>(GameObject root, string name, string title, out GameObject card)
        where T : Panel, new()
    {
        var layer = Ui.Layer(root, name);
        card = Ui.Card(layer, "Card", Ui.Center, Vector2.Zero, CardSize);
        Ui.Text(card, "Title", Ui.Top, new Vector2(0f, 40f), new Vector2(900f, 100f), title, Theme.HeadingSize, Theme.Ink, Theme.FontBlack);
        var panel = layer.AddComponent<T>();
        layer.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Picks the font from the height: a row button 80 high gets 0.8 of the small size, while a
    /// Save button 110 high keeps it in full. A default parameter value must be a constant, so ink
    /// is nullable and null stands for the light text colour.
    /// </summary>
    private static Button Action(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, ColorGradient fill, Action? onClick,
        Color? ink = null) =>
        Ui.Button(parent, name, anchor, position, size, fill, onClick, text: text, fontSize: size.Y < 100f ? Theme.SmallSize * 0.8f : Theme.SmallSize,
            textColor: ink ?? Theme.Light);

    private static Label Caption(GameObject parent, string name, Vector2 position, string text) =>
        Ui.Text(parent, name, Ui.TopLeft, position, new Vector2(860f, 60f), text, Theme.SmallSize, Theme.InkSoft, Theme.FontBold, TextAlignment.Left);

    /// <summary>
    /// Starts empty and is filled through the returned label: the intros at once in their builder,
    /// while the status detail and message labels are kept by their panel. Markup is off, so such
    /// text shows as it is.
    /// </summary>
    private static Label Note(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var label = Ui.Text(parent, name, anchor, position, size, "", Theme.SmallSize * 0.8f, color, Theme.FontRegular);
        label.Wrap = true;
        label.RichText = false;
        return label;
    }

    /// <summary>A one-line input: white box, placeholder, text and caret. Content fields draw what is typed without markup.</summary>
    private static TextField Field(GameObject parent, string name, Vector2 position, Vector2 size, string placeholder, int maxLength)
    {
        var node = Ui.Node(parent, name, Ui.TopLeft, position, size);
        node.AddComponent<Shape>(s =>
        {
            s.Fill = Color.White;
            s.CornerRadius = 24f;
            s.BorderColor = Theme.Grape.WithAlpha(0.6f);
            s.BorderWidth = 3f;
        });
        // Leaves 20 free left and right and 8 above and below: a field of 860 by 110 gets a text
        // box of 820 by 94. Placeholder and text share this box, so typed text begins where the
        // placeholder did.
        var inner = size - new Vector2(40f, 16f);
        var hint = Ui.Text(node, "Placeholder", Ui.Center, Vector2.Zero, inner, placeholder, Theme.SmallSize, Theme.InkSoft.WithAlpha(0.7f),
            Theme.FontRegular, TextAlignment.Left);
        hint.RichText = false;
        var text = Ui.Text(node, "Text", Ui.Center, Vector2.Zero, inner, "", Theme.SmallSize, Theme.Ink, Theme.FontRegular, TextAlignment.Left);
        text.RichText = false;
        text.Wrap = false;
        var caret = Ui.Node(node, "Caret", Ui.Center, Vector2.Zero, new Vector2(3f, Theme.SmallSize * 1.2f));
        caret.AddComponent<Shape>(s => s.Fill = Theme.GrapeDeep);
        // Added last because it is given the nodes made above: the label to write to, and the
        // placeholder and caret as whole objects that can be switched on and off.
        return node.AddComponent<TextField>(f =>
        {
            f.TextLabel = text;
            f.Placeholder = hint.GameObject;
            f.Caret = caret;
            f.MaxLength = maxLength;
        });
    }

    /// <summary>A content field: its text drawn in the legacy Khmer font in the Khmer interface, as the game draws it.</summary>
    private static TextField ContentField(GameObject parent, string name, Vector2 position, Vector2 size, string placeholder, int maxLength)
    {
        var field = Field(parent, name, position, size, placeholder, maxLength);
        // Field has already set TextLabel, so the font component gets the very label that the
        // input writes to.
        field.GameObject.AddComponent<AdminContentFont>(f => f.label = field.TextLabel);
        return field;
    }

    /// <summary>A scrolling list whose rows are laid out top down, a fiftieth of the screen's height apart.</summary>
    private static GameObject List(GameObject card, float top, float height)
    {
        // The inner layout is returned, not this viewport: rows must be parented to it to be
        // arranged and scrolled. It starts with no height and FitContent lets it grow with its
        // rows, while the viewport keeps the given height and RectMask cuts off what lies outside.
        var viewport = Ui.Node(card, "List", Ui.Top, new Vector2(0f, top), new Vector2(940f, height));
        viewport.AddComponent<Shape>(s =>
        {
            s.Fill = Theme.LightSoft.WithAlpha(0.35f);
            s.CornerRadius = 24f;
        });
        viewport.AddComponent<RectMask>();
        var layout = Ui.Node(viewport, "Layout", Ui.Top, Vector2.Zero, new Vector2(940f, 0f));
        layout.AddComponent<VerticalLayoutGroup>(l =>
        {
            l.Spacing = Theme.Canvas.Y / 50f;
            l.Padding = new Padding(20f, 20f, 20f, 20f);
            l.FitContent = true;
        });
        viewport.AddComponent<ScrollView>(s =>
        {
            s.Viewport = viewport;
            s.Content = layout;
        });
        return layout;
    }

    private static FadeGroup BuildLoader(GameObject root)
    {
        var loader = Ui.Layer(root, "Loader");
        loader.AddComponent<Shape>(s => s.Fill = Color.Black);
        // A button without a handler: it catches taps so that they do not reach the panels beneath
        // while the loader is up.
        loader.AddComponent<Button>();
        // Transparent here and inactive below, so showing the loader takes both activating the
        // object and raising Alpha.
        var group = loader.AddComponent<FadeGroup>(g => g.Alpha = 0f);
        var busy = Ui.Busy(loader, "Trobber", Ui.Center, Vector2.Zero, 220f);
        busy.TurnOn();
        loader.SetActive(false);
        return group;
    }

    private static MainMenuUI BuildMainMenu(GameObject root)
    {
        var panel = Panel<MainMenuUI>(root, "MainMenuPanel", "Content editor", out var card);
        var note = Note(card, "Intro", Ui.Top, new Vector2(0f, 170f), new Vector2(860f, 200f), Theme.InkSoft);
        note.Text = "Edit the topics, questions and game settings of the quiz server, or the content files of this device (kept until the next load).";
        Action(card, "ButtonServer", Ui.Top, new Vector2(0f, 420f), WideButton, "Server content", Theme.GrapeFill, panel.OpenServerSettings);
        Action(card, "ButtonLocal", Ui.Top, new Vector2(0f, 590f), WideButton, "Local content", Theme.TealFill, panel.OpenLocalSettings);
        Action(card, "ButtonLeave", Ui.Bottom, new Vector2(0f, -60f), WideButton, "Back to the game", Theme.RoseFill, panel.Leave);
        return panel;
    }

    private static ServerSettingsUI BuildServerSettings(GameObject root)
    {
        var panel = Panel<ServerSettingsUI>(root, "ServerSettingsPanel", "Server content", out var card);
        Caption(card, "CaptionIp", new Vector2(70f, 170f), "Server address");
        // The quoted address and port are placeholders, not starting values. The row keeps the
        // usual margins: 70 to 630 for the address, a gap of 30, then 660 to 930 for the port.
        panel.ipField = Field(card, "FieldIp", new Vector2(70f, 230f), new Vector2(560f, 110f), "127.0.0.1", 253);
        Caption(card, "CaptionPort", new Vector2(660f, 170f), "Port");
        panel.portField = Field(card, "FieldPort", new Vector2(660f, 230f), new Vector2(270f, 110f), "5080", 5);
        var save = Action(card, "ButtonSave", Ui.Top, new Vector2(0f, 380f), WideButton, "Save and check", Theme.GoldFill, panel.Save, Theme.GoldInk);

        var status = Ui.Node(card, "Status", Ui.Top, new Vector2(0f, 550f), new Vector2(860f, 110f));
        panel.statusImage = Ui.Node(status, "StatusImage", new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(70f, 70f))
            .AddComponent<Shape>(s => s.CornerRadius = 35f);
        panel.statusValue = Ui.Text(status, "StatusValue", new Vector2(0f, 0.5f), new Vector2(120f, 0f), new Vector2(700f, 90f), "", Theme.BodySize,
            Theme.Ink, Theme.FontBlack, TextAlignment.Left);
        panel.statusDetail = Note(card, "StatusDetail", Ui.Top, new Vector2(0f, 670f), new Vector2(860f, 130f), Theme.RoseDeep);

        var topics = Action(card, "ButtonTopics", Ui.Top, new Vector2(0f, 830f), WideButton, "Topics", Theme.GrapeFill, panel.OpenTopics);
        var questions = Action(card, "ButtonQuestions", Ui.Top, new Vector2(0f, 1000f), WideButton, "Questions", Theme.GrapeFill, panel.OpenQuestions);
        var settings = Action(card, "ButtonGameSettings", Ui.Top, new Vector2(0f, 1170f), WideButton, "Game settings", Theme.TealFill, panel.OpenGameSettings);
        Action(card, "ButtonBack", Ui.Bottom, new Vector2(0f, -60f), WideButton, "Back", Theme.RoseFill, panel.Back);
        // Back is in neither group, so blocking either one leaves a way out of the panel. A new
        // button that depends on the connection has to be added to a group by hand.
        panel.buttonsToBlockWhileWaiting = [save, topics, questions];
        panel.buttonsToBlockWhileFailed = [settings];
        return panel;
    }

    private static LocalSettingsUI BuildLocalSettings(GameObject root, LocalDataLoader loader)
    {
        var panel = Panel<LocalSettingsUI>(root, "LocalSettingsPanel", "Local content", out var card);
        panel.localDataLoader = loader;
        var note = Note(card, "Intro", Ui.Top, new Vector2(0f, 170f), new Vector2(860f, 160f), Theme.InkSoft);
        note.Text = "The content files of this device, read again now. Changes last until the game loads its content again.";
        Caption(card, "CaptionQuestions", new Vector2(70f, 360f), "Questions in a game");
        // The 5 is a placeholder; the limit of four characters allows numbers up to 9999.
        panel.questionsNumberInAGame = Field(card, "FieldQuestions", new Vector2(70f, 420f), new Vector2(400f, 110f), "5", 4);
        Action(card, "ButtonSave", Ui.TopLeft, new Vector2(500f, 420f), new Vector2(430f, 110f), "Save", Theme.GoldFill, panel.Save, Theme.GoldInk);
        Action(card, "ButtonTopics", Ui.Top, new Vector2(0f, 650f), WideButton, "Topics", Theme.GrapeFill, panel.OpenTopics);
        Action(card, "ButtonQuestions", Ui.Top, new Vector2(0f, 820f), WideButton, "Questions", Theme.GrapeFill, panel.OpenQuestions);
        Action(card, "ButtonBack", Ui.Bottom, new Vector2(0f, -60f), WideButton, "Back", Theme.RoseFill, panel.Back);
        return panel;
    }

    private static GameSettingsUI BuildGameSettings(GameObject root)
    {
        var panel = Panel<GameSettingsUI>(root, "GameSettingsPanel", "Game settings", out var card);
        Caption(card, "CaptionTopics", new Vector2(70f, 190f), "Topics a new player follows");
        panel.numberOfTopics = Field(card, "FieldTopics", new Vector2(70f, 250f), FieldSize, "3", 4);
        Caption(card, "CaptionQuestions", new Vector2(70f, 400f), "Questions in a game");
        panel.numberOfQuestionsInGame = Field(card, "FieldQuestions", new Vector2(70f, 460f), FieldSize, "5", 4);
        Action(card, "ButtonSave", Ui.Top, new Vector2(0f, 640f), WideButton, "Save", Theme.GoldFill, panel.Save, Theme.GoldInk);
        // Kept by the panel and empty for now; it begins at 800, 30 below the Save button, which
        // ends at 640 + 130 = 770.
        panel.message = Note(card, "Message", Ui.Top, new Vector2(0f, 800f), new Vector2(860f, 120f), Theme.InkSoft);
        Action(card, "ButtonBack", Ui.Bottom, new Vector2(0f, -60f), WideButton, "Back", Theme.RoseFill, panel.Back);
        return panel;
    }
}
