/*
 * Assembles the single game's scene: background, panels, popups and the components that run them.
 * Build makes the top bar and the popups before the question template and the lifelines, because
 * those take the score badge and the popups as arguments. It then fills in the links that point
 * backwards, such as the gift popup's control, and gives the finished panels to InGameUI_SM.
 * InGameState_SM is added last, on an object of its own. The smaller builders return the component
 * that Build has to wire.
 */
using System.Numerics;
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.MenuScene;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>
/// The single game: the loading panel, the top bar with the player and the run's score, the
/// playing panel with its question template and the lifeline row, and the game's popups.
/// The top and bottom 150 units stay free for the banners.
/// </summary>
public static partial class InGameSingleModeScene
{
    /// <summary>
    /// Taken from the enum member, so scene name and state name stay equal.
    /// </summary>
    public const string NAME = nameof(State.InGameSingleMode);

    /// <summary>Where the content starts below the top banner.</summary>
    private const float TopInset = HouseAdService.BANNER_HEIGHT + 20f;

    /// <summary>
    /// Creates the scene's objects and connects them. When adding a part, build whatever it takes
    /// as an argument first and set any link back to it afterwards.
    /// </summary>
    public static void Build(Scene scene)
    {
        AdManager.Ensure(scene.Root.Engine);
        var root = scene.Create(NAME);
        root.Rect.Stretch();
        BuildBackground(root);

        var panels = Ui.Layer(root, "Panels");
        var loading = BuildLoading(panels);
        var result = Ui.Layer(panels, "Panel_GameResult").AddComponent<Panel>();
        // Left as a bare layer for now. It has to exist as the parent of the question template,
        // while its own component needs that finished template and is therefore added later.
        var process = Ui.Layer(panels, "Panel_GameProcess");
        // Besides the bar, this yields the score badge, which becomes the target of the question's
        // star, and the user panel, which is linked to the bar further down.
        var topBar = BuildTopBar(panels, out var scoreBadge, out var userPanel);

        var popups = Ui.Layer(root, "Popups");
        Ui.Overlay(popups);
        var failed = BuildFailedPopup(popups);
        var leave = BuildLeavePopup(popups);
        var friend = BuildLifeLinePopup(popups, "PopupCallFriend", "CALL_FRIEND", LifeLineType.call_to_friend, Glyphs.Phone);
        var expert = BuildLifeLinePopup(popups, "PopupExpert", "ASK_EXPERT", LifeLineType.ask_expert, Icons.Crown);
        var audience = BuildLifeLinePopup(popups, "PopupAudience", "ASK_AUDIENCE", LifeLineType.ask_audience, Glyphs.Audience);
        var gift = BuildGiftPopup(popups);
        var noQuestion = BuildNoQuestionPanel(popups);

        var template = BuildQuestionTemplate(process, scoreBadge);
        var (lifeLines, giftControl) = BuildLifeLines(process, friend, expert, audience, gift);
        // The popup and its control refer to each other. The popup came first, so its half of the
        // link is set here.
        gift.giftControl = giftControl;

        var processPanel = process.AddComponent<Panel_GameProcess_SM>(p =>
        {
            p.questionTemplate = template;
            p.noQuestionPanel = noQuestion;
        });
        // BuildTopBar returns the bar without these two links, so it is not complete until both
        // are set.
        topBar.userController = userPanel;
        topBar.popupLeaveGame = leave;

        root.AddComponent<InGameUI_SM>(ui =>
        {
            ui.gameResultPanel = result;
            ui.gameProcessPanel = processPanel;
            ui.loadingPanel = loading;
            ui.gameTopBarPanel = topBar;
            ui.popupFailed = failed;
        });
        // Comes after the whole interface, so the panels and their links are in place before this
        // component is added.
        scene.Create(nameof(InGameState_SM)).AddComponent<InGameState_SM>();
        // The control needs no further wiring here; the discard just marks the value as
        // deliberately unused.
        _ = lifeLines;
    }

    /// <summary>
    /// The sky without the menus' two big glows: blending them costs about half of a playing frame,
    /// and the playing screen redraws every frame while the record turns and the star flies.
    /// </summary>
    private static void BuildBackground(GameObject root)
    {
        var sky = Ui.Layer(root, "Background");
        sky.AddComponent<Shape>(s => s.Gradient = Theme.Sky);
    }

    /// <summary>
    /// The title stands above the centre and the busy sign below it; the sign is handed to the
    /// panel through trobber.
    /// </summary>
    private static Panel_Loading_SM BuildLoading(GameObject panels)
    {
        var panel = Ui.Layer(panels, "Panel_Loading");
        Ui.KeyText(panel, "Title", Ui.Center, new Vector2(0f, -220f), new Vector2(900f, 140f), "PREPARING_QUESTION", Theme.HeadingSize, Theme.Light, title: true);
        var busy = Ui.Busy(panel, "Trobber", Ui.Center, new Vector2(0f, 40f), 200f);
        return panel.AddComponent<Panel_Loading_SM>(p => p.trobber = busy);
    }

    /// <summary>
    /// Lays out the exit button, the player's picture and texts, and the score badge. The badge and
    /// the user panel leave through out parameters because Build needs them for other parts.
    /// </summary>
    private static Panel_GameTopBar BuildTopBar(GameObject panels, out GameObject scoreBadge, out UserPanelController userPanel)
    {
        var panel = Ui.Layer(panels, "Panel_GameTopBar");
        var bar = Ui.Card(panel, "Bar", Ui.Top, new Vector2(0f, TopInset), new Vector2(1000f, 170f),
            Theme.Vertical(Theme.CardDark, Theme.CardDark, Theme.SkyBottom));
        // The exit button is made before the component it calls. Its action captures this variable
        // and reads it at the click, by which time it has been assigned.
        Panel_GameTopBar? top = null;
        Ui.RoundButton(bar, "ButtonExit", new Vector2(0f, 0.5f), new Vector2(25f, 0f), 120f, Icons.Back, Theme.RoseFill, () => top?.Exit());

        // The signed-in player's picture, when there is one, sits between the exit and the name.
        var avatar = Ui.Node(bar, "Avatar", new Vector2(0f, 0.5f), new Vector2(165f, 0f), new Vector2(110f, 110f));
        var picture = avatar.AddComponent<Picture>(p => p.PreserveAspect = true);
        // Hidden until there is a picture to show. The avatar would cover 165 to 275 from the left
        // edge, and the labels start at 170, so their positions here suit the hidden state.
        avatar.SetActive(false);
        var name = Ui.Text(bar, "Name", new Vector2(0f, 0.5f), new Vector2(170f, -30f), new Vector2(400f, 70f), "", Theme.BodySize, Theme.Light,
            alignment: TextAlignment.Left);
        var level = Ui.Text(bar, "Level", new Vector2(0f, 0.5f), new Vector2(170f, 40f), new Vector2(400f, 60f), "", Theme.SmallSize, Theme.Gold,
            FontPaths.ResourcePath(KhmerFont.LIMON_R1), TextAlignment.Left);

        scoreBadge = Ui.Node(bar, "Score", new Vector2(1f, 0.5f), new Vector2(-25f, 0f), new Vector2(300f, 120f));
        scoreBadge.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.GoldFill;
            // Half of the badge's height of 120, for fully rounded ends.
            s.CornerRadius = 60f;
            s.BorderColor = Theme.GoldDeep;
            s.BorderWidth = 5f;
        });
        Ui.Icon(scoreBadge, "Star", new Vector2(0f, 0.5f), new Vector2(25f, 0f), 80f, Icons.Star, Theme.GoldInk);
        var score = Ui.Text(scoreBadge, "Value", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(170f, 100f), "0", Theme.HeadingSize, Theme.GoldInk,
            Theme.FontBlack, TextAlignment.Right);
        userPanel = bar.AddComponent<UserPanelController>(u =>
        {
            u.username = name;
            u.pic = picture;
            u.level = level;
            u.score = score;
        });
        // Added to the outer panel, not to the bar inside it, so switching the component's object
        // on or off takes the whole bar along.
        top = panel.AddComponent<Panel_GameTopBar>();
        return top;
    }

    /// <summary>
    /// A dimmed notice for when there is nothing to ask, with a single way out to the mode
    /// selection. It is built switched off, and the playing panel receives its Panel component.
    /// </summary>
    private static Panel BuildNoQuestionPanel(GameObject parent)
    {
        var panel = Ui.Layer(parent, "PanelNoQuestion");
        panel.AddComponent<Shape>(s => s.Fill = Theme.Dim);
        // Gives the dimmed layer a press target that has no action of its own.
        panel.AddComponent<Button>();
        var card = Ui.Card(panel, "Card", Ui.Center, Vector2.Zero, new Vector2(900f, 820f));
        Ui.Icon(card, "Icon", Ui.Top, new Vector2(0f, 70f), 200f, Icons.MusicOff, Theme.Rose);
        Ui.KeyText(card, "Text", Ui.Top, new Vector2(0f, 320f), new Vector2(780f, 200f), "NO_QUESTIONS", Theme.HeadingSize, Theme.Ink);
        Ui.Button(card, "ButtonBack", Ui.Bottom, new Vector2(0f, -70f), new Vector2(600f, Theme.ButtonHeight), Theme.GoldFill, () =>
        {
            // The banners are hidden before the state changes, so that the request comes while
            // this scene is still current. Without an AdManager the step is skipped and the change
            // still happens.
            AdManager.instance?.HideAllBanner();
            StateMachine.ChangeState(State.ModeSelection);
        }, key: "BACK", textColor: Theme.GoldInk, icon: Icons.Back);
        var result = panel.AddComponent<Panel>();
        panel.SetActive(false);
        return result;
    }
}
