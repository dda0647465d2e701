/*
 * Builds the single-play menu and adapts its layout to the current language. Build reads the
 * language once: for Khmer the category chooser is shown and the title and topic grid move down to
 * make room for it. The popup layer and the player panel are made first, because the chooser and
 * the grid take them as arguments. At the end the stored questions are loaded if the static list
 * is still null, and then MenuState_SingleMode is added with the finished view.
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
/// The single-play menu: the local player's panel and the way back to the hub at the top, the song
/// category (Khmer songs come as modern, old or both), and the topic cards; a card opens the topic
/// popup whose play button starts a single game.
/// </summary>
public static class MenuSingleModeScene
{
    public const string NAME = nameof(State.MenuSingleMode);

    /// <summary>
    /// Both the grid's cell and the template card take this size, so a change keeps them in step.
    /// </summary>
    private static readonly Vector2 CardSize = new(300f, 380f);

    public static void Build(Scene scene)
    {
        var root = scene.Create(NAME);
        root.Rect.Stretch();
        Ui.Background(root);
        var main = Ui.Layer(root, "MainGroup");
        // Starts invisible; MenuUI gets this group as mainGroup and has to raise the alpha for the
        // menu to be seen.
        var fade = main.AddComponent<FadeGroup>(g => g.Alpha = 0f);

        var back = root.AddComponent<MenuBackKey>();
        var top = Ui.Node(main, "TopBar", Ui.Top, new Vector2(0f, 70f), new Vector2(960f, 150f));
        Ui.RoundButton(top, "ButtonBack", new Vector2(0f, 0.5f), Vector2.Zero, 120f, Icons.Back, Theme.GrapeFill, back.GoBack);
        var panel = UserPanel(top);

        var popups = Ui.Layer(root, "Popups");
        Ui.Overlay(popups);
        // Needed before Topics, which stores the popup in the grid's initializer so that the cards
        // can open it.
        var topicPopup = TopicPopup(popups);

        // The category chooses among Khmer songs only: an English game takes every song.
        var khmer = ZUN_Localization.Instance().CurrentLanguage == GameLanguage.Khmer;
        // The chooser is built in either language and only switched off when it is not Khmer, so
        // its node exists in both cases.
        var category = Ui.Node(main, "GameType", Ui.Top, new Vector2(0f, 260f), new Vector2(960f, 120f));
        GameTypeChooser.Build(category, Ui.Center, Vector2.Zero, popups, panel);
        category.SetActive(khmer);

        // With the chooser, which covers 260 to 380, the title starts at 400 and the list at 520.
        // Without it both move up by 140, to 260 and 380. The positions are fixed here, so a later
        // change of language shows only when the scene is built again.
        Ui.KeyText(main, "Title", Ui.Top, new Vector2(0f, khmer ? 400f : 260f), new Vector2(900f, 110f), "MENU_TOPICS", Theme.HeadingSize, Theme.Light, title: true);
        Topics(main, topicPopup, khmer ? 520f : 380f);

        // The panel goes to the view in this scene, and the state below gets just the view.
        var view = root.AddComponent<MenuUI>(v =>
        {
            v.mainGroup = fade;
            v.userPanel = panel;
            v.localAvatar = AuthManager.DefaultAvatar();
        });

        // A game from a card plays the stored question list: it is read here when no loading
        // scene has read it in this run.
        var state = scene.Create(nameof(MenuState_SingleMode));
        // The list is static and outlives the scene, so null means that it has not been set in
        // this run. The loader is added only then, and its LoadData is called before the state
        // component exists.
        if (LocalDataLoader.questionsData is null)
        {
            state.AddComponent<LocalDataLoader>().LoadData(null);
        }

        state.AddComponent<MenuState_SingleMode>(s => s.view = view);
    }

    /// <summary>The local player's panel: picture, name, level and best score.</summary>
    private static UserPanelController UserPanel(GameObject top)
    {
        var card = Ui.Card(top, "UserPanel", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(800f, 150f),
            Theme.Vertical(Theme.CardDark, Theme.CardDark, Theme.SkyBottom), radius: 75f);
        var picture = Ui.Avatar(card, "Avatar", new Vector2(0f, 0.5f), new Vector2(14f, 0f), 122f, inset: 16f);
        picture.Sprite = AuthManager.DefaultAvatar();

        // The local player's name is legacy-font Khmer text.
        var name = Ui.Text(card, "Name", Ui.TopLeft, new Vector2(156f, 12f), new Vector2(420f, 64f), "", Theme.BodySize, Theme.Light,
            Theme.KhmerBodyFont.ResourcePath(), TextAlignment.Left);
        var level = Ui.Text(card, "Level", Ui.TopRight, new Vector2(-30f, 12f), new Vector2(200f, 64f), "", Theme.BodySize, Theme.Gold,
            Theme.KhmerBodyFont.ResourcePath(), TextAlignment.Right);
        Ui.Icon(card, "Star", Ui.BottomLeft, new Vector2(156f, -14f), 50f, Icons.Star, Theme.Gold);
        var score = Ui.Text(card, "Score", Ui.BottomLeft, new Vector2(216f, -8f), new Vector2(200f, 60f), "0", Theme.BodySize, Theme.Gold,
            Theme.FontBlack, TextAlignment.Left);
        // The score is the only figure on this panel; the coins and trophy fields stay unset.
        return card.AddComponent<UserPanelController>(u =>
        {
            u.username = name;
            u.pic = picture;
            u.level = level;
            u.score = score;
        });
    }

    /// <summary>The single-play topic popup: the topic's picture and name, and play.</summary>
    private static TopicPopup TopicPopup(GameObject popups)
    {
        // The method has the same name as the type it returns. As a type argument the name means
        // the type, so this is no call to itself.
        var popup = Ui.Popup<TopicPopup>(popups, "TopicPopup", new Vector2(900f, 1000f));
        // Expects the "Content" child that Ui.Popup makes; the close button, picture, title and
        // play button are all placed on it.
        var card = popup.GameObject.Find("Content")!;
        Ui.RoundButton(card, "ButtonClose", Ui.TopRight, new Vector2(-40f, 40f), 100f, Icons.Cross, Theme.RoseFill, popup.HidePopup);
        var frame = Ui.Node(card, "Picture", Ui.Top, new Vector2(0f, 120f), new Vector2(340f, 340f));
        frame.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.GrapeFill;
            s.CornerRadius = 60f;
        });
        // Image and title are empty until the popup is given a topic; these two fields are the way
        // to fill them.
        popup.image = Ui.Node(frame, "Image", Ui.Center, Vector2.Zero, new Vector2(300f, 300f)).AddComponent<Picture>(p => p.PreserveAspect = true);
        popup.title = Ui.Text(card, "Title", Ui.Top, new Vector2(0f, 500f), new Vector2(800f, 120f), "", Theme.TitleSize * 0.8f, Theme.Ink, Theme.FontBlack);
        Ui.Button(card, "ButtonPlay", Ui.Bottom, new Vector2(0f, -90f), new Vector2(640f, Theme.ButtonHeight), Theme.GoldFill, popup.OnClickPlay,
            key: "PLAY", textColor: Theme.GoldInk, icon: Icons.Play);
        return popup;
    }

    /// <summary>The scrolling grid of topic cards.</summary>
    private static void Topics(GameObject main, TopicPopup popup, float top)
    {
        // The height is worked out from the top, so the lower edge stays at 1860: a top of 520
        // gives 1340, a top of 380 gives 1480.
        var viewport = Ui.Node(main, "Topics", Ui.Top, new Vector2(0f, top), new Vector2(1000f, 1860f - top));
        viewport.AddComponent<Shape>(s => s.Fill = Color.Clear);
        // The grid starts exactly as high as the viewport, so at first there is nothing to scroll.
        var grid = Ui.Node(viewport, "Grid", Ui.Top, Vector2.Zero, new Vector2(1000f, 1860f - top));
        grid.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = CardSize;
            g.Spacing = new Vector2(30f, 30f);
            g.ColumnCount = 3;
            g.Padding = new Padding(25f, 20f, 25f, 20f);
        });

        // The initializer below is not given this card, so the constant name is what marks it as
        // the template.
        var card = Ui.Card(grid, TopicsListInitializer.TEMPLATE_NAME, Ui.TopLeft, Vector2.Zero, CardSize, radius: 40f);
        var frame = Ui.Node(card, "Frame", Ui.Top, new Vector2(0f, 20f), new Vector2(250f, 250f));
        frame.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.GrapeFill;
            s.CornerRadius = 40f;
        });
        var image = Ui.Node(frame, "Image", Ui.Center, Vector2.Zero, new Vector2(230f, 230f)).AddComponent<Picture>(p => p.PreserveAspect = true);
        var title = Ui.Text(card, "Title", Ui.Bottom, new Vector2(0f, -20f), new Vector2(280f, 90f), "", Theme.BodySize, Theme.Ink);
        // The card's own background, added by Ui.Card, acts as the button's graphic, which makes
        // the card as a whole the button.
        card.AddComponent<Button>(b => b.TargetGraphic = card.GetComponent<Shape>());
        card.AddComponent<Sound.OnClickSound>();
        card.AddComponent<TopicListItemMain>(t =>
        {
            t.title = title;
            t.image = image;
        });
        // The type All is set whatever the language; the chooser built above does not change this
        // value here.
        grid.AddComponent<TopicsListInitializer>(l =>
        {
            l.type = TopicsListInitializer.TopicType.All;
            l.topicPopup = popup;
        });
        // Set on the viewport, with the viewport itself as the window and the grid as the part
        // that moves.
        viewport.AddComponent<ScrollView>(s =>
        {
            s.Viewport = viewport;
            s.Content = grid;
        });
    }
}
