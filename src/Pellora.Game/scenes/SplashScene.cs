/*
 * Builds the start screen's object tree in code and joins it to the components that run it. Build
 * works from the back forward: gradient and titles, the loading card, then three full-screen
 * panels, each holding one card. The small private helpers create the shapes, labels and buttons,
 * and Build hands the results to the download controller, the version check and the splash
 * controller. The order matters, because the splash controller takes the panels, the check and the
 * download controller as references, and the button listeners need the splash controller. The
 * panels are switched off last.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>
/// The start scene: the title over a deep gradient, the loading card with the download's progress,
/// and the three panels of start-up (language choice, internet needed, new version).
/// </summary>
public static class SplashScene
{
    public const string NAME = "Splash";

    /// <summary>The tall cards sit a little below the centre so the title above them stays readable.</summary>
    private static readonly Vector2 CardBelowTitle = new(0, 130);


    /// <summary>
    /// Dark text colour for the light cards and gold buttons; the title and subtitle use white and
    /// gold instead, as they lie straight on the gradient.
    /// </summary>
    private static readonly Color Ink = Color.FromBytes(0x2B, 0x1B, 0x4E);
    private static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3D);
    private static readonly Color Card = Color.FromBytes(0xFF, 0xFF, 0xFF);

    /// <summary>
    /// Expects to run once per scene, since every call creates another root with its own
    /// controllers. Offsets are measured from the anchor with y growing downwards, so things
    /// anchored to the bottom edge need a negative y to move up into view.
    /// </summary>
    public static void Build(Scene scene)
    {
        var root = scene.Create("Splash");
        root.Rect.Stretch();
        root.AddComponent<Shape>(s =>
        {
            s.Gradient = new ColorGradient(new ColorStop(0f, Color.FromBytes(0x3A, 0x1C, 0x71)), new ColorStop(0.55f, Color.FromBytes(0xD7, 0x6D, 0x77)), new ColorStop(1f, Color.FromBytes(0xFF, 0xAF, 0x7B)));
            s.GradientKind = GradientKind.Linear;
            // Start and end are shares of the shape's own size: x stays at 0.5 while y goes from 0
            // to 1, so the colours run straight down and the middle stop falls 55% of the way to
            // the bottom.
            s.GradientStart = new Vector2(0.5f, 0f);
            s.GradientEnd = new Vector2(0.5f, 1f);
        });

        var title = Text(root, "Title", "Pellora", 150, Color.White, "Fonts/NotoSans-Bold");
        title.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(1000, 220));
        var subtitle = Text(root, "Subtitle", "Song Quiz", 56, Gold, "Fonts/NotoSans-Bold");
        subtitle.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 620), new Vector2(1000, 100));

        var loading = CardObject(root, "LoadingDes", new Vector2(0, -260), new Vector2(900, 360));
        // Replaces the centre anchor that CardObject has just set. Without this second placing,
        // the same offset would put the card 260 above the middle of the screen instead of 260 up
        // from its bottom edge.
        loading.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -260), new Vector2(900, 360));
        var counter = Text(loading, "TextCounter", "", 48, Ink, "Fonts/NotoSans-Bold");
        counter.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(820, 70));
        var description = Text(loading, "TextCounterDes", "", 48, Ink, "Fonts/NotoSans-Regular");
        description.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(820, 90));
        // Sets a size for each language but no fonts, so the label keeps 48 for English, the size
        // it was created with, and goes to 64 for Khmer.
        description.AddComponent<ZUN_FontResolver>(f =>
        {
            f.engFontSize = 48;
            f.khFontSize = 64;
        });
        var percentage = Text(loading, "TextPercentage", "", 44, Ink, "Fonts/NotoSans-Bold");
        percentage.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(820, 60));
        var slider = ProgressBar(loading);

        // Sits on the loading card itself and receives the card's own slider and labels. The three
        // texts start empty, so nothing is written on the card until a component fills them.
        var downloads = loading.AddComponent<ZUN_AssetBundleDownloadingController>(c =>
        {
            c.slider = slider;
            c.textCounter = counter.GetComponent<Label>();
            c.textCounterDes = description.GetComponent<Label>();
            c.textPercentage = percentage.GetComponent<Label>();
        });

        var versionPanel = Panel(root, "PanelNewVersion");
        var versionCard = CardObject(versionPanel, "Card", CardBelowTitle, new Vector2(900, 760));
        var notice = Text(versionCard, "TextDescription", "", 64, Ink, "Fonts/lmnr1");
        notice.GetComponent<Label>()!.Wrap = true;
        notice.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(800, 420));
        // The two buttons are 360 wide with 400 between their centres, which leaves a gap of 40.
        // Widening them in KeyButton by more than that would make this pair overlap.
        var update = KeyButton(versionCard, "ButtonOk", "UPDATE", new Vector2(-200, -80), Gold);
        var later = KeyButton(versionCard, "ButtonNo", "LATER", new Vector2(200, -80), Color.FromBytes(0xE4, 0xDD, 0xF4));
        // Lives on the root rather than on its panel, so switching the panel off does not switch
        // off the check. The store address is read from the configuration once, while the scene is
        // being built.
        var check = root.AddComponent<VYXGameNewVersionAvailable>(v =>
        {
            v.newVersionPanelInfo = versionPanel;
            v.textDescription = notice.GetComponent<Label>();
            v.buttonOk = update;
            v.buttonNo = later;
            v.appStoreLink = AppConfig.Instance.storePageUrl;
        });

        var languagePanel = Panel(root, "PanelLanguageChoose");
        var languageCard = CardObject(languagePanel, "Card", CardBelowTitle, new Vector2(900, 760));
        var choose = KeyLabel(languageCard, "Title", "CHOOSE_LANGUAGE", 60, 80);
        choose.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(820, 140));
        var english = ButtonObject(languageCard, "ButtonEnglish", new Vector2(0, -20), Gold);
        // Both language names are fixed texts without a key, so a player can recognise their own
        // language whatever the current setting is. The Khmer caption needs the Khmer font named
        // for it.
        Text(english.GameObject, "Caption", "English", 64, Ink, "Fonts/NotoSans-Bold").Rect.Stretch();
        var khmer = ButtonObject(languageCard, "ButtonKhmer", new Vector2(0, 200), Gold);
        Text(khmer.GameObject, "Caption", "ខ្មែរ", 64, Ink, "Fonts/NotoSansKhmer-Bold").Rect.Stretch();

        var internetPanel = Panel(root, "PanelNeedInternet");
        var internetCard = CardObject(internetPanel, "Card", Vector2.Zero, new Vector2(900, 620));
        var needInternet = KeyLabel(internetCard, "Message", "NEED_INTERNET", 58, 80);
        needInternet.GetComponent<Label>()!.Wrap = true;
        needInternet.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(800, 260));
        var retry = KeyButton(internetCard, "ButtonRetry", "RETRY", new Vector2(0, -90), Gold);

        // Added after everything it refers to exists. It gets the same description label as the
        // download controller, so both can write to that one text.
        var splash = root.AddComponent<SplashController>(c =>
        {
            c.panelLanguageChoose = languagePanel;
            c.loadingDes = loading;
            c.panelNeedInternet = internetPanel;
            c.checkVersion = check;
            c.assetBundleDownloadingController = downloads;
            c.loadingText = description.GetComponent<Label>();
        });
        // The listeners capture the controller created just above, so they cannot be attached
        // earlier. The enum value is passed as a number because that is what DoChooseLanguage is
        // given.
        english.Clicked.AddListener(() => splash.DoChooseLanguage((int)GameLanguage.English));
        khmer.Clicked.AddListener(() => splash.DoChooseLanguage((int)GameLanguage.Khmer));
        retry.Clicked.AddListener(splash.Click_HideInternetPanel);
        // Hidden from the start, so its texts are first looked up when it shows, after the language is loaded.
        versionPanel.SetActive(false);
        // The controller already holds both panels by reference, so it can still reach them once
        // they are inactive. A panel's card and buttons are its children and go with it.
        internetPanel.SetActive(false);
        languagePanel.SetActive(false);
    }

    /// <summary>
    /// A dark sheet over the whole parent, at 55% opacity so the scene still shows through. Callers
    /// put the card inside it, so one SetActive call covers the sheet and its content.
    /// </summary>
    private static GameObject Panel(GameObject parent, string name)
    {
        var panel = new GameObject(name, parent);
        panel.Rect.Stretch();
        panel.AddComponent<Shape>(s => s.Fill = new Color(0.08f, 0.03f, 0.16f, 0.55f));
        return panel;
    }

    private static GameObject CardObject(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var card = new GameObject(name, parent);
        card.Rect.Place(new Vector2(0.5f, 0.5f), position, size);
        card.AddComponent<Shape>(s =>
        {
            s.Fill = Card;
            s.CornerRadius = 48;
            s.ShadowColor = new Color(0.1f, 0.02f, 0.2f, 0.45f);
            s.ShadowOffset = new Vector2(0, 14);
            s.ShadowBlur = 36;
        });
        return card;
    }

    /// <summary>
    /// Leaves the rectangle unset: each caller must follow with Place or Stretch, or the label has
    /// no deliberate position or size.
    /// </summary>
    private static GameObject Text(GameObject parent, string name, string text, float size, Color color, string font)
    {
        var holder = new GameObject(name, parent);
        holder.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.FontPath = font;
            l.Alignment = TextAlignment.Center;
        });
        return holder;
    }

    /// <summary>
    /// Starts as an empty label at the English size, then gives the key and both sizes to the
    /// localization component, which is what ties the text to the language. The caller still has to
    /// place the result.
    /// </summary>
    private static GameObject KeyLabel(GameObject parent, string name, string key, int englishSize, int khmerSize)
    {
        var holder = Text(parent, name, "", englishSize, Ink, "Fonts/NotoSans-Bold");
        holder.AddComponent<ZUN_LocalizationAware>(a =>
        {
            a.key = key;
            a.engFontSize = englishSize;
            a.khFontSize = khmerSize;
        });
        return holder;
    }

    private static Button ButtonObject(GameObject parent, string name, Vector2 position, Color fill)
    {
        var holder = new GameObject(name, parent);
        holder.Rect.Place(new Vector2(0.5f, 0.5f), position, new Vector2(560, 150));
        var shape = holder.AddComponent<Shape>(s =>
        {
            s.Fill = fill;
            // Half of the 150 height, which makes the ends fully round.
            s.CornerRadius = 75;
            s.ShadowColor = new Color(0.2f, 0.1f, 0f, 0.35f);
            s.ShadowOffset = new Vector2(0, 8);
            s.ShadowBlur = 16;
        });
        return holder.AddComponent<Button>(b => b.TargetGraphic = shape);
    }

    private static Button KeyButton(GameObject parent, string name, string key, Vector2 bottomOffset, Color fill)
    {
        var button = ButtonObject(parent, name, Vector2.Zero, fill);
        // Overrides the centre position and the 560 by 150 size from ButtonObject; a negative y in
        // bottomOffset lifts the button from the card's lower edge.
        button.Rect.Place(new Vector2(0.5f, 1f), bottomOffset, new Vector2(360, 140));
        KeyLabel(button.GameObject, "Caption", key, 54, 72).Rect.Stretch();
        return button;
    }

    private static Slider ProgressBar(GameObject parent)
    {
        var track = new GameObject("Slider", parent);
        track.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 72), new Vector2(780, 44));
        track.AddComponent<Shape>(s =>
        {
            s.Fill = Color.FromBytes(0xE9, 0xE3, 0xF5);
            s.CornerRadius = 22;
        });
        var fill = new GameObject("Fill", track);
        fill.Rect.Stretch();
        fill.AddComponent<Shape>(s =>
        {
            s.Gradient = new ColorGradient(new ColorStop(0f, Color.FromBytes(0xFF, 0xB3, 0x00)), new ColorStop(1f, Color.FromBytes(0xFF, 0xE0, 0x70)));
            s.GradientKind = GradientKind.Linear;
            s.GradientStart = new Vector2(0f, 0.5f);
            s.GradientEnd = new Vector2(1f, 0.5f);
            s.CornerRadius = 22;
        });
        return track.AddComponent<Slider>(s =>
        {
            s.FillRect = fill.Rect;
            // The bar shows progress and must not be dragged by the player. The fill starts
            // stretched over the whole track, and the slider is given its rectangle to size by
            // value.
            s.Interactable = false;
        });
    }
}
