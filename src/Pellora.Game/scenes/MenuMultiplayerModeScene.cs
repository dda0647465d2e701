/*
 * Builds the multiplayer menu as one node tree and then connects its parts. Everything that fades
 * sits under the main group, while the popups share a separate layer with one overlay. The order
 * of Build follows the references: the popups come first because the topic grid and MenuUI hold
 * them, MenuUI comes before the buttons that call it, and MenuState is added last with the
 * finished view and panel. The topic cards are not made here; a template card is left in the grid
 * for TopicsListInitializer.
 */
using System.Numerics;
using Pellora.AppStateMachine;
using Pellora.Auth;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.MenuScene;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>
/// The server-matched menu: the player's panel and the way back to the hub at the top, the topic
/// cards in the middle, the requests and the two histories at the bottom. A card opens the topic
/// popup with the opponent search and the topic's leaderboard.
/// </summary>
public static class MenuMultiplayerModeScene
{
    /// <summary>
    /// Taken from the State member, so renaming that member renames the scene and its root node
    /// with it.
    /// </summary>
    public const string NAME = nameof(State.MenuMultiplayerMode);

    /// <summary>
    /// Used for the template card and for the grid's cell, which have to agree.
    /// </summary>
    private static readonly Vector2 CardSize = new(300f, 380f);

    public static void Build(Scene scene)
    {
        var root = scene.Create(NAME);
        root.Rect.Stretch();
        Ui.Background(root);
        var main = Ui.Layer(root, "MainGroup");
        // The main group starts fully transparent and appears only once the alpha is raised
        // through MenuUI.mainGroup. The popups hang on the root instead, so this fade does not
        // touch them.
        var fade = main.AddComponent<FadeGroup>(g => g.Alpha = 0f);

        // Created before the top bar because the back button calls GoBack on this same component.
        var back = root.AddComponent<MenuBackKey>();
        var top = Ui.Node(main, "TopBar", Ui.Top, new Vector2(0f, 70f), new Vector2(960f, 150f));
        Ui.RoundButton(top, "ButtonBack", new Vector2(0f, 0.5f), Vector2.Zero, 120f, Icons.Back, Theme.GrapeFill, back.GoBack);
        var panel = UserPanel(top);

        Ui.KeyText(main, "Title", Ui.Top, new Vector2(0f, 250f), new Vector2(900f, 110f), "MENU_TOPICS", Theme.HeadingSize, Theme.Light, title: true);

        var popups = Ui.Layer(root, "Popups");
        // One overlay serves the whole layer, so each popup below has to be built into this node.
        Ui.Overlay(popups);
        var topicPopup = ListPopups.BuildTopic(popups);
        var requests = ListPopups.BuildRequests(popups);
        var histories = ListPopups.BuildHistories(popups);
        var allBattles = ListPopups.BuildAllBattles(popups);
        // The result is not kept: no field in this scene refers to the popup.
        FindGamePopupView.Build(popups);

        Topics(main, topicPopup);

        var view = root.AddComponent<MenuUI>(v =>
        {
            v.mainGroup = fade;
            v.battleList = requests;
            v.gameHistoriesController = histories;
            v.localAvatar = AuthManager.DefaultAvatar();
        });

        // Three buttons of 310 in a width of 980 leave two gaps of 25: they cover 0 to 310, 335 to
        // 645 and 670 to 980.
        var buttons = Ui.Node(main, "Buttons", Ui.Bottom, new Vector2(0f, -90f), new Vector2(980f, 150f));
        Ui.Button(buttons, "ButtonRequests", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(310f, 140f), Theme.RoseFill, view.ShowBattleList,
            key: "MENU_REQUESTS", icon: Icons.Swords, fontSize: Theme.SmallSize);
        Ui.Button(buttons, "ButtonHistories", Ui.Center, Vector2.Zero, new Vector2(310f, 140f), Theme.TealFill, view.ShowGameHistories,
            key: "MENU_HISTORIES", icon: Icons.Trophy, fontSize: Theme.SmallSize);
        // Opens its popup directly, unlike the other two buttons, because MenuUI is given only the
        // requests and the histories.
        Ui.Button(buttons, "ButtonAllBattles", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(310f, 140f), Theme.GrapeFill, allBattles.ShowPopup,
            key: "MENU_ALL_BATTLES", icon: Icons.Globe, fontSize: Theme.SmallSize);

        // The captions shrink to their buttons rather than break a word over two lines.
        foreach (var caption in buttons.GetComponentsInChildren<Label>(includeInactive: true))
        {
            // Inactive labels are included, so a caption that is hidden at this moment gets the
            // same setting.
            caption.Wrap = false;
        }

        // The state lives on a node of its own, outside the menu's root. Here it receives the
        // player panel itself, not through the view.
        scene.Create(nameof(MenuState)).AddComponent<MenuState>(s =>
        {
            s.view = view;
            s.userPanel = panel;
        });
    }

    /// <summary>The player's panel: picture, name, level, coins and trophies.</summary>
    private static UserPanelController UserPanel(GameObject top)
    {
        // The radius is half the height, which gives the panel round ends. At 800 wide and aligned
        // right in the 960 bar, it starts at 160, 40 past the back button.
        var card = Ui.Card(top, "UserPanel", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(800f, 150f),
            Theme.Vertical(Theme.CardDark, Theme.CardDark, Theme.SkyBottom), radius: 75f);
        var picture = Ui.Avatar(card, "Avatar", new Vector2(0f, 0.5f), new Vector2(14f, 0f), 122f, inset: 16f);
        picture.Sprite = AuthManager.DefaultAvatar();
        var name = Ui.Text(card, "Name", Ui.TopLeft, new Vector2(156f, 12f), new Vector2(400f, 64f), "", Theme.BodySize, Theme.Light,
            alignment: TextAlignment.Left);
        var level = Ui.Text(card, "Level", Ui.TopRight, new Vector2(-30f, 12f), new Vector2(200f, 64f), "", Theme.BodySize, Theme.Gold,
            Theme.KhmerBodyFont.ResourcePath(), TextAlignment.Right);
        Ui.Coin(card, "Coin", Ui.BottomLeft, new Vector2(156f, -14f), 50f);
        var coins = Ui.Text(card, "Coins", Ui.BottomLeft, new Vector2(216f, -8f), new Vector2(160f, 60f), "0", Theme.BodySize, Theme.Gold,
            Theme.FontBlack, TextAlignment.Left);
        Ui.Icon(card, "Trophy", Ui.BottomLeft, new Vector2(390f, -14f), 50f, Icons.Trophy, Theme.Teal);
        var trophies = Ui.Text(card, "Trophies", Ui.BottomLeft, new Vector2(450f, -8f), new Vector2(160f, 60f), "0", Theme.BodySize, Theme.Light,
            Theme.FontBlack, TextAlignment.Left);
        // The score field stays unset, since this panel shows coins and trophies instead.
        var controller = card.AddComponent<UserPanelController>(u =>
        {
            u.username = name;
            u.pic = picture;
            u.level = level;
            u.coins = coins;
            u.trophy = trophies;
        });
        return controller;
    }

    /// <summary>The scrolling grid of topic cards.</summary>
    private static void Topics(GameObject main, TopicPopup popup)
    {
        var viewport = Ui.Node(main, "Topics", Ui.Top, new Vector2(0f, 380f), new Vector2(1000f, 1240f));
        viewport.AddComponent<Shape>(s => s.Fill = Color.Clear);
        var grid = Ui.Node(viewport, "Grid", Ui.Top, Vector2.Zero, new Vector2(1000f, 0f));
        grid.AddComponent<GridLayoutGroup>(g =>
        {
            // Three columns of 300 with two gaps of 30 take 960 of the grid's 1000 width; a fourth
            // column would not fit.
            g.CellSize = CardSize;
            g.Spacing = new Vector2(30f, 30f);
            g.ColumnCount = 3;
            g.Padding = new Padding(25f, 20f, 25f, 20f);
        });

        // The name is the link to the initializer: the template is not handed over below, so the
        // node must carry this constant.
        var card = Ui.Card(grid, TopicsListInitializer.TEMPLATE_NAME, Ui.TopLeft, Vector2.Zero, CardSize, radius: 40f);
        var frame = Ui.Node(card, "Frame", Ui.Top, new Vector2(0f, 20f), new Vector2(250f, 250f));
        frame.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.GrapeFill;
            s.CornerRadius = 40f;
        });
        Ui.Icon(card, "Note", Ui.Top, new Vector2(0f, 80f), 130f, Icons.MusicOn, Theme.Light.WithAlpha(0.7f));
        var image = Ui.Node(frame, "Image", Ui.Center, Vector2.Zero, new Vector2(230f, 230f)).AddComponent<Picture>(p => p.PreserveAspect = true);
        var title = Ui.Text(card, "Title", Ui.Bottom, new Vector2(0f, -20f), new Vector2(280f, 90f), "", Theme.BodySize, Theme.Ink);
        // Relies on Ui.Card having put a Shape on the card; the button uses that background as its
        // graphic.
        card.AddComponent<Button>(b => b.TargetGraphic = card.GetComponent<Shape>());
        card.AddComponent<Sound.OnClickSound>();
        card.AddComponent<TopicListItemMain>(t =>
        {
            t.title = title;
            t.image = image;
        });
        // Added after the template card is complete, so the initializer never meets a half-built
        // one.
        grid.AddComponent<TopicsListInitializer>(l =>
        {
            l.type = TopicsListInitializer.TopicType.All;
            l.topicPopup = popup;
        });
        viewport.AddComponent<ScrollView>(s =>
        {
            s.Viewport = viewport;
            s.Content = grid;
        });
    }
}
