/*
 * Builds the hub screen in one pass: Build creates the object tree under a root, and the private
 * helpers each make one piece and return the component or object that Build must wire up. Build
 * adds the ModeSelectionController early, because the buttons bind their clicks to its methods,
 * and fills in most of its fields at the end, once the widgets exist. Siblings made later lie
 * above earlier ones, so the hub comes first, then the popups layer, then the notices. The helpers
 * keep no static state of their own. What happens after building is left to the controller and the
 * components attached here.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.MenuScene;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>
/// The hub: the title over a spinning record, the play and battle buttons, the player's panel with
/// the coin countdown, the coin video and the ranking, the game-request alert, the settings dialog
/// and the notices of the battle path (no internet, too few coins, songs still downloading, version).
/// </summary>
public static class ModeSelectionScene
{
    public const string NAME = "ModeSelection";

    /// <summary>
    /// Shared by the play and battle buttons, and by the caption and progress block laid out inside
    /// the battle button, so a change here moves those too.
    /// </summary>
    private static readonly Vector2 ModeButtonSize = new(370f, 170f);
    /// <summary>
    /// The size a notice gets when its caller gives none; the download notice asks for a taller
    /// card.
    /// </summary>
    private static readonly Vector2 NoticeSize = new(880f, 760f);

    /// <summary>
    /// Order matters here: a handler can be bound only after its owner exists, and layers must be
    /// made from back to front. Calling it once makes one complete hub under the given scene.
    /// </summary>
    public static void Build(Scene scene)
    {
        var root = scene.Create(NAME);
        root.Rect.Stretch();
        Ui.Background(root);

        var main = Ui.Layer(root, "MainGroup");
        // The group starts fully transparent and nothing in this class raises its alpha. It is
        // handed to the controller as mainGroup, so the hub stays invisible until something fades
        // it in.
        var fade = main.AddComponent<FadeGroup>(g => g.Alpha = 0f);
        // The record first: the title's twinkling stars then lie above its glow, so a star's repaint
        // does not have to draw the glow and the disc again.
        var recordSpin = BuildRecord(main);
        BuildTitle(main);

        var modes = Ui.Node(main, "Modes", Ui.Bottom, new Vector2(0f, -275f), new Vector2(1000f, 200f));
        // Added before the buttons because their click handlers are methods of this instance. Only
        // mainGroup is set now; the other fields stay unset until their widgets have been built
        // further down.
        var controller = root.AddComponent<ModeSelectionController>(c => c.mainGroup = fade);
        var play = Ui.Button(modes, "ButtonPlay", Ui.Center, Vector2.Zero, ModeButtonSize, Theme.GoldFill,
            controller.OnClick_SingleMode, key: "PLAY", textColor: Theme.GoldInk, icon: Icons.Play);
        // A gentle pulse invites the first tap; the hub cancels it before the button's bounce.
        Tweens.Scale(play.GameObject, 1.06f, 0.9f).SetEase(Ease.InOutSine).SetDelay(1.5f).SetPingPong(-1);
        // Play is built at the centre of the row, while battle is offset to the left by the
        // controller's own constant. Layout and controller thus share one number for the spacing
        // of the two buttons.
        var battle = BattleButton(modes, controller);
        var slider = BattleProgress(battle.GameObject);
        // Sits on the battle button like the download progress, so both are added after the
        // caption and leave it the first child.
        var busy = Ui.Busy(battle.GameObject, "Trobber", Ui.Center, Vector2.Zero, 110f);
        var topics = Ui.Button(main, "ButtonTopics", Ui.Bottom, new Vector2(0f, -100f), new Vector2(640f, Theme.ButtonHeight), Theme.TealFill,
            controller.OnClick_ButtonTopics, key: "MENU_TOPICS", icon: Icons.Star, fontSize: Theme.BodySize);

        // The bar is 960 wide and filled with gaps of 20: ranking covers 0 to 120, the coin button
        // 140 to 260, the user panel 280 to 820 and settings 840 to 960. Widening one of them
        // means moving its neighbours.
        var top = Ui.Node(main, "TopBar", Ui.Top, new Vector2(0f, 70f), new Vector2(960f, 130f));
        var ranking = Ui.RoundButton(top, "ButtonRanking", new Vector2(0f, 0.5f), Vector2.Zero, 120f, Icons.Trophy, Theme.TealFill,
            controller.OnClick_ButtonRanking);
        var giveCoins = Ui.RoundButton(top, "ButtonGiveCoins", new Vector2(0f, 0.5f), new Vector2(140f, 0f), 120f, Icons.Download, Theme.GoldFill,
            controller.OnClick_ButtonGiveCoins);
        // Laid over the button's own icon, so that the round button reads as coins to collect.
        Ui.Coin(giveCoins.GameObject, "Coin", Ui.Center, Vector2.Zero, 70f);
        var userPanel = BuildUserPanel(top);
        var alert = BuildBattleAlert(main);

        // Made after the main group, so popups cover the hub. The overlay goes in before the
        // popups, which places it behind them.
        var popups = Ui.Layer(root, "Popups");
        Ui.Overlay(popups);
        // Belongs to the main group, and so fades with the hub, but is built only now because the
        // chooser needs the popups layer as an argument.
        var gameType = Ui.Node(main, "GameType", Ui.Bottom, new Vector2(0f, -480f), new Vector2(1000f, 110f));
        GameTypeChooser.Build(gameType, Ui.Center, Vector2.Zero, popups, panel: null);
        var settings = BuildSettings(popups, root);
        var video = BuildVideoConfirm(popups, controller);
        controller.panelRanking = ListPopups.BuildRanking(popups);
        FindGamePopupView.Build(popups);
        // Built last of the top bar because its click is bound to the settings popup, which has to
        // exist first.
        Ui.RoundButton(top, "ButtonSettings", new Vector2(1f, 0.5f), Vector2.Zero, 120f, Icons.Settings, Theme.GrapeFill, settings.ShowPopup);

        // Made after the popups layer, so a notice covers an open popup as well as the hub.
        var panels = Ui.Layer(root, "Panels");
        var internet = Notice(panels, "PanelInternetInfo", Icons.NoSignal, Theme.RoseFill, "NEED_INTERNET");
        NoticeButton(internet, "ButtonOk", "OK", Ui.Center, controller.OnClick_ButtonHideInternetInfo);
        // With no icon the notice draws no badge and its gradient goes unused. The coin takes that
        // place instead: it spans 70 to 220 from the card's top, where a badge would span 60 to
        // 230.
        var coins = Notice(panels, "PanelCoinConfirm", null, Theme.GoldFill, "HUB_NEED_COINS");
        var coinCard = coins.GameObject.Find("Card")!;
        Ui.Coin(coinCard, "Coin", Ui.Top, new Vector2(0f, 70f), 150f);
        Ui.KeyText(coinCard, "Recovery", Ui.Top, new Vector2(0f, 440f), new Vector2(760f, 90f), "HUB_COINS_RECOVERY", Theme.SmallSize, Theme.InkSoft).Wrap = true;
        // The two buttons share the 880 wide card: this one covers 50 to 490 and the OK button 530
        // to 830. The click hides the notice before it asks for coins, since notices lie above the
        // popups layer and would cover a popup opened there.
        Ui.Button(coinCard, "ButtonVideo", Ui.BottomLeft, new Vector2(50f, -60f), new Vector2(440f, Theme.ButtonHeight), Theme.TealFill, () =>
        {
            controller.OnClick_ToHideCoinConfirmPanel();
            controller.OnClick_ButtonGiveCoins();
        }, key: "HUB_WATCH_VIDEO", icon: Icons.Play, fontSize: Theme.BodySize);
        Ui.Button(coinCard, "ButtonOk", Ui.BottomRight, new Vector2(-50f, -60f), new Vector2(300f, Theme.ButtonHeight), Theme.GoldFill,
            controller.OnClick_ToHideCoinConfirmPanel, key: "OK", textColor: Theme.GoldInk, fontSize: Theme.BodySize);
        var error = Notice(panels, "PanelErrorInfo", Icons.Cross, Theme.RoseFill, "HUB_DOWNLOAD_FAILED");
        NoticeButton(error, "ButtonOk", "OK", Ui.Center, controller.OnClick_ButtonHideErrorInfo);
        // The card is 860 tall, 100 more than the default, to make room for the progress block.
        // That block is 120 tall and centred 110 below the card's middle, so it spans 480 to 600,
        // starting where the text box ends (260 + 220). On a 760 tall card it would start at 430
        // and run into the text.
        var download = Notice(panels, "PanelConfirmDownloadUpdate", Icons.Download, Theme.TealFill, "HUB_NEED_DOWNLOAD", new Vector2(880f, 860f));
        var panelSlider = DownloadProgress(download.GameObject.Find("Card")!);
        NoticeButton(download, "ButtonLater", "HUB_LATER", Ui.Center, controller.OnClick_DownloadUpdateLater);
        var (version, needVersion, failLoading) = VersionNotice(panels);

        // The controller was created before these widgets, so its references are handed over in
        // one block. A widget added to the hub needs its line here too, or the controller's field
        // for it stays unset.
        controller.buttonPlay = play;
        controller.buttonMultiplayer = battle;
        controller._sliderOnButton = slider;
        controller._sliderOnPanel = panelSlider;
        controller.trobber = busy;
        controller.buttonRanking = ranking;
        controller.buttonTopics = topics;
        controller.gameTypeChooser = gameType;
        controller.buttonGiveCoins = giveCoins;
        controller.panelInternetInfo = internet;
        controller.panelCoinConfirm = coins;
        controller.panelErrorInfo = error;
        controller.panelConfirmDownloadUpdate = download;
        controller.panelNeedNewVersion = version;
        controller.groupNeedVersion = needVersion;
        controller.groupFailLoading = failLoading;
        controller.userPanelController = userPanel;
        // Turns the whole card into a button, so a tap anywhere on the panel opens the profile
        // path, not just one on the picture.
        userPanel.GameObject.AddComponent<Button>().Clicked.AddListener(controller.OnClick_ProfilePanel);
        controller.defaultAvatar = Pellora.Auth.AuthManager.DefaultAvatar();
        controller.panelVideoConfirm = video;
        controller.battleAlert = alert;

        root.AddComponent<ZUN_InAppReview>();
        // Only the part returned by BuildRecord turns; putting this on the disc would rotate the
        // grooves and the shadow as well.
        recordSpin.AddComponent<RotationObject>(r => r.spinSpeed = 12f);
    }

    /// <summary>
    /// The player's panel between the round buttons: picture, name, coins and trophies, and the coin
    /// countdown beside the coins while the player is short of a battle's stake.
    /// </summary>
    private static UserPanelController BuildUserPanel(GameObject top)
    {
        // A radius of 65 is half the height of 130, which gives the card fully round ends. In the
        // lower row the coin starts at 132, its amount at 182, the trophy at 282 and its count at
        // 332, ending near 402; the countdown pill fills 400 to 526.
        var card = Ui.Card(top, "UserPanel", new Vector2(0f, 0.5f), new Vector2(280f, 0f), new Vector2(540f, 130f),
            Theme.Vertical(Theme.CardDark, Theme.CardDark, Theme.SkyBottom), radius: 65f);
        var picture = Ui.Avatar(card, "Avatar", new Vector2(0f, 0.5f), new Vector2(12f, 0f), 106f);
        var name = Ui.Text(card, "Name", Ui.TopLeft, new Vector2(132f, 10f), new Vector2(390f, 56f), "", Theme.SmallSize, Theme.Light,
            alignment: TextAlignment.Left);
        Ui.Coin(card, "Coin", Ui.BottomLeft, new Vector2(132f, -14f), 44f);
        var coins = Ui.Text(card, "Coins", Ui.BottomLeft, new Vector2(182f, -8f), new Vector2(100f, 56f), "0", Theme.SmallSize, Theme.Gold,
            Theme.FontBlack, TextAlignment.Left);
        Ui.Icon(card, "Trophy", Ui.BottomLeft, new Vector2(282f, -14f), 44f, Icons.Trophy, Theme.Teal);
        var trophies = Ui.Text(card, "Trophies", Ui.BottomLeft, new Vector2(332f, -8f), new Vector2(70f, 56f), "0", Theme.SmallSize, Theme.Light,
            Theme.FontBlack, TextAlignment.Left);

        var pill = Ui.Node(card, "Cooldown", Ui.BottomRight, new Vector2(-14f, -12f), new Vector2(126f, 50f));
        pill.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.RoseFill;
            s.CornerRadius = 25f;
        });
        var counter = Ui.Text(pill, "Counter", Ui.Center, Vector2.Zero, new Vector2(110f, 46f), "", Theme.SmallSize * 0.85f, Theme.Light, Theme.FontBlack);
        // The field named coins receives the countdown text, not the coin amount, which goes to
        // UserPanelController below. The component sits on the card rather than on the pill, so it
        // stays on an active object even when the pill is switched off.
        card.AddComponent<ZUN_TimeCounter>(t =>
        {
            t.coins = counter;
            t.counterGroup = pill;
        });
        return card.AddComponent<UserPanelController>(u =>
        {
            u.username = name;
            u.pic = picture;
            u.coins = coins;
            u.trophy = trophies;
        });
    }

    /// <summary>
    /// The game-request alert: a panel that waits beyond the right edge and slides in with the
    /// requests, a badge with their number over its header.
    /// </summary>
    private static ZUN_BattleAlert BuildBattleAlert(GameObject main)
    {
        const float width = 580f;
        // The panel is anchored by its right edge, so an offset of 580 + 40 = 620 puts its left
        // edge 40 beyond the right side of the holder, fully out of view.
        var outX = width + 40f;
        // The holder stays in place and carries the alert component; only the panel inside it
        // slides. The clip positions are therefore offsets from the holder's right edge, not from
        // the screen's left.
        var holder = Ui.Node(main, "BattleAlert", Ui.TopRight, new Vector2(0f, 230f), new Vector2(width + 20f, 620f));
        var panel = Ui.Node(holder, "PanelBattleAlert", Ui.TopRight, new Vector2(outX, 0f), new Vector2(width, 620f));
        var header = Ui.Card(panel, "Header", Ui.Top, Vector2.Zero, new Vector2(width, 100f), Theme.GrapeFill, radius: 50f);
        Ui.Icon(header, "Icon", new Vector2(0f, 0.5f), new Vector2(30f, 0f), 60f, Icons.Swords, Theme.Gold);
        Ui.KeyText(header, "Title", new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(360f, 80f), "REQUESTS_TITLE", Theme.BodySize, Theme.Light,
            alignment: TextAlignment.Left);
        var badge = Ui.Node(header, "RedCircle", new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(76f, 76f));
        badge.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.RoseFill;
            s.CornerRadius = 38f;
            s.BorderColor = Theme.Light;
            s.BorderWidth = 4f;
        });
        var count = Ui.Text(badge, "Counter", Ui.Center, Vector2.Zero, new Vector2(64f, 60f), "0", Theme.SmallSize, Theme.Light, Theme.FontBlack);

        // Starts 12 below the 100 tall header. Its height of 162 holds one row: 16 of top padding
        // and a 120 tall cell, with 26 left beneath.
        var content = Ui.Card(panel, "Content", Ui.Top, new Vector2(0f, 112f), new Vector2(width, 162f), radius: 36f);
        var grid = content.AddComponent<GridLayoutGroup>(g =>
        {
            // Cells are 540 wide, which is the panel's 580 less the padding of 20 on each side.
            // The row spacing comes from ZUN_BattleAlert so that the grid and the alert's own code
            // work with the same value.
            g.CellSize = new Vector2(width - 40f, 120f);
            g.Spacing = new Vector2(0f, ZUN_BattleAlert.ROW_SPACING);
            g.ColumnCount = 1;
            g.Padding = new Padding(20f, 16f, 20f, 0f);
        });
        // One row is built by hand and passed on as defaultItem. Its width has to match the grid's
        // cell width, hence the same width - 40.
        var template = RequestRow(content, width - 40f);

        var animator = panel.AddComponent<Animator>(a =>
        {
            // The clip names are constants of ZUN_BattleAlert, so it can play them without
            // repeating the strings. The way in starts at 620, the panel's built position, and
            // rests at -20, leaving a margin of 20; the way out runs back between the same two
            // points, so neither clip begins with a jump.
            a.AddClip(new AnimationClip(ZUN_BattleAlert.CLIP_IN).Position("", (0f, new Vector2(outX, 0f)), (0.45f, new Vector2(-20f, 0f))));
            a.AddClip(new AnimationClip(ZUN_BattleAlert.CLIP_OUT).Position("", (0f, new Vector2(-20f, 0f)), (0.35f, new Vector2(outX, 0f))));
        });
        return holder.AddComponent<ZUN_BattleAlert>(b =>
        {
            b.redCircle = badge;
            b.textCounter = count;
            b.panelBattleAlert = panel;
            b.panelAlertAnimation = animator;
            b.content = content.Rect;
            b.gridGroup = grid;
            b.defaultItem = template;
        });
    }

    /// <summary>
    /// Builds one request row: picture, topic and fight button. At a width of 540 the picture
    /// covers 12 to 108, the topic 122 to 312 and the button 328 to 528; the 350 taken off the
    /// topic's width is what the other two and the gaps need.
    /// </summary>
    private static ZUN_GameRequestUI RequestRow(GameObject content, float width)
    {
        var row = Ui.Node(content, "Request", Ui.TopLeft, Vector2.Zero, new Vector2(width, 120f));
        row.AddComponent<Shape>(s =>
        {
            s.Fill = Theme.LightSoft.WithAlpha(0.45f);
            s.CornerRadius = 30f;
        });
        var avatar = Ui.Node(row, "Avatar", new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(96f, 96f)).AddComponent<Picture>(p => p.PreserveAspect = true);
        var topic = Ui.Text(row, "Topic", new Vector2(0f, 0.5f), new Vector2(122f, 0f), new Vector2(width - 350f, 90f), "", Theme.SmallSize, Theme.Ink,
            alignment: TextAlignment.Left);
        topic.Wrap = true;
        // The button is made before the component that handles its click, so the lambda captures
        // this variable and reads it at the time of the tap. It is still null while the row is
        // being built, which the null-conditional call allows for.
        ZUN_GameRequestUI? item = null;
        Ui.Button(row, "ButtonFight", new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(200f, 90f), Theme.RoseFill, () => item?.ClickFight(),
            key: "FIGHT", fontSize: Theme.SmallSize);
        item = row.AddComponent<ZUN_GameRequestUI>(r =>
        {
            r.textTopic = topic;
            r.avatar = avatar;
        });
        return item;
    }

    /// <summary>The coin video offer: what it gives, a watch button and a close button.</summary>
    private static ZUN_VideoConfirmPopup BuildVideoConfirm(GameObject popups, ModeSelectionController controller)
    {
        var size = new Vector2(880f, 900f);
        var popup = Ui.Popup<ZUN_VideoConfirmPopup>(popups, "PanelVideoConfirm", size, configure: p => p.selectionController = controller);
        // The popup helper supplies the child called Content. The lookup goes by name and the
        // result is taken as not null, so renaming that child would break the lines that follow.
        var card = popup.GameObject.Find("Content")!;
        Ui.RoundButton(card, "ButtonClose", Ui.TopRight, new Vector2(-40f, 40f), 100f, Icons.Cross, Theme.RoseFill, controller.OnClick_ButtonHideVideoPanel);
        Ui.KeyText(card, "Title", Ui.Top, new Vector2(0f, 60f), new Vector2(620f, 110f), "HUB_FREE_COINS", Theme.HeadingSize, Theme.Ink, title: true);
        var coins = Ui.Node(card, "Coins", Ui.Top, new Vector2(0f, 200f), new Vector2(400f, 200f));
        Ui.Coin(coins, "Coin1", Ui.Center, new Vector2(-90f, 20f), 130f);
        Ui.Coin(coins, "Coin2", Ui.Center, new Vector2(90f, 20f), 130f);
        // Made last so that it lies in front of the other two, and larger: 160 against 130. The
        // outer coins reach 155 to each side of the centre and this one covers 80, so it overlaps
        // both. Only this one pulses.
        var front = Ui.Coin(coins, "Coin3", Ui.Center, new Vector2(0f, -10f), 160f);
        Tweens.Scale(front, 1.1f, 0.8f).SetEase(Ease.InOutSine).SetPingPong(-1);
        Ui.KeyText(card, "Text", Ui.Top, new Vector2(0f, 430f), new Vector2(760f, 170f), "HUB_VIDEO_DESC", Theme.BodySize, Theme.InkSoft).Wrap = true;
        // Watching goes straight to the popup, whereas the close button goes through the
        // controller.
        Ui.Button(card, "ButtonWatch", Ui.Bottom, new Vector2(0f, -70f), new Vector2(620f, Theme.ButtonHeight), Theme.GoldFill, popup.PlayVideo,
            key: "HUB_WATCH_VIDEO", textColor: Theme.GoldInk, icon: Icons.Play);
        return popup;
    }

    /// <summary>
    /// The game's name is fixed text, while the subtitle goes through a text key and can change
    /// with the language. The crown, title, subtitle and stars are stacked by fixed offsets from
    /// the top, so moving one does not shift the others.
    /// </summary>
    private static void BuildTitle(GameObject main)
    {
        var crown = Ui.Icon(main, "Crown", Ui.Top, new Vector2(0f, 200f), 150f, Icons.Crown, Theme.Gold);
        Tweens.Scale(crown.GameObject, 1.08f, 1.2f).SetEase(Ease.InOutSine).SetPingPong(-1);
        var title = Ui.Text(main, "Title", Ui.Top, new Vector2(0f, 330f), new Vector2(980f, 230f), "Pellora", 190f, Theme.Gold, Theme.FontBlack);
        Ui.KeyText(main, "Subtitle", Ui.Top, new Vector2(0f, 545f), new Vector2(900f, 100f), "HUB_SUBTITLE", Theme.HeadingSize, Theme.LightSoft);
        for (var i = 0; i < 5; i++)
        {
            // The five stars form an arch: x runs -380, -190, 0, 190, 380 while y runs 725, 695,
            // 665, 695, 725, so the middle one stands highest. That one (i = 2) is also larger and
            // fully opaque.
            var x = (i - 2) * 190f;
            var y = 665f + (Math.Abs(i - 2) * 30f);
            var star = Ui.Icon(main, "Star" + i, Ui.Top, new Vector2(x, y), i == 2 ? 70f : 50f, Icons.Star, i == 2 ? Theme.Gold : Theme.Gold.WithAlpha(0.7f));
            // Each star gets its own duration, from 0.9 for the first to 1.5 for the last in steps
            // of 0.15, so they drift out of step and seem to twinkle instead of pulsing together.
            Tweens.Scale(star.GameObject, 1.25f, 0.9f + (i * 0.15f)).SetEase(Ease.InOutSine).SetPingPong(-1);
        }
    }

    /// <summary>
    /// A vinyl record: black disc, grooves, a gold label with a note. Returns the part that turns:
    /// only the highlight and the label, since the round disc and grooves look the same at any
    /// angle and redrawing their large art rotated every frame would cost most of the frame.
    /// </summary>
    private static GameObject BuildRecord(GameObject main)
    {
        const float size = 560f;
        // The halo is 700 across and shares the disc's centre, so it shows 70 beyond the 560 wide
        // record on each side. Made before the disc, it lies behind it.
        var halo = Ui.Node(main, "RecordHalo", Ui.Center, new Vector2(0f, 80f), new Vector2(size + 140f, size + 140f));
        halo.AddComponent<Shape>(s =>
        {
            s.GradientKind = GradientKind.Radial;
            // The radial gradient runs from the centre to the middle of the right edge, so the
            // glow has faded to nothing where the node ends and no square outline shows.
            s.GradientStart = Ui.Center;
            s.GradientEnd = new Vector2(1f, 0.5f);
            s.Gradient = new ColorGradient(new ColorStop(0f, Theme.Glow.WithAlpha(0.45f)), new ColorStop(1f, Theme.Glow.WithAlpha(0f)));
        });
        var disc = Ui.Record(main, "Record", Ui.Center, new Vector2(0f, 80f), size, grooves: 4, shadowOffset: 24f, shadowBlur: 40f,
            grooveAlpha: 0.08f, grooveWidth: 3f);

        // A child of the disc with the same size and centre, so it follows the record's position
        // while its rotation leaves the disc alone.
        var spin = Ui.Node(disc, "Spin", Ui.Center, Vector2.Zero, new Vector2(size, size));
        // Rotation turns about the pivot; at any other point the label would swing around instead
        // of turning on the spot.
        spin.Rect.Pivot = Ui.Center;

        // A highlight that turns with the record shows it spinning.
        Ui.Node(spin, "Shine", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(16f, size * 0.32f))
            .AddComponent<Shape>(s =>
            {
                s.Gradient = new ColorGradient(new ColorStop(0f, Color.White.WithAlpha(0.35f)), new ColorStop(1f, Color.White.WithAlpha(0f)));
                s.CornerRadius = 8f;
            });
        // Made after the shine so that it covers the shine's inner end: the shine runs from 40 to
        // about 219 below the disc's top, while the label's edge is at 165. The radius of 115 is
        // half of 230, which makes the label round.
        var label = Ui.Node(spin, "Label", Ui.Center, Vector2.Zero, new Vector2(230f, 230f));
        label.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.RoseFill;
            s.CornerRadius = 115f;
            s.BorderColor = Theme.Gold;
            s.BorderWidth = 10f;
        });
        Ui.Icon(label, "Note", Ui.Center, Vector2.Zero, 120f, Icons.MusicOn, Theme.Light);
        return spin;
    }

    /// <summary>The battle button: its caption comes first among its children, as the hub expects.</summary>
    private static Button BattleButton(GameObject modes, ModeSelectionController controller)
    {
        // Created with a plain text instead of a key, because the caption is filled in later. The
        // button helper makes the child called Text that is looked up and re-placed next.
        var battle = Ui.Button(modes, "ButtonMultiplayer", Ui.Center, new Vector2(-ModeSelectionController.PLAY_X_WITH_BATTLE, 0f), ModeButtonSize,
            Theme.RoseFill, controller.OnClick_MultiplayersMode, text: "", fontSize: Theme.HeadingSize);
        var caption = battle.GameObject.Find("Text")!;
        // The caption is 370 - 150 = 220 wide and centred 45 right of the middle, so it covers 120
        // to 340. The icon covers 40 to 120, which leaves the two side by side.
        caption.Rect.Place(Ui.Center, new Vector2(45f, 0f), new Vector2(ModeButtonSize.X - 150f, ModeButtonSize.Y * 0.8f));
        // Gives the caption a font and a size for each language. The Khmer size is the heading
        // size times the Khmer scale, rounded to the nearest whole number, whereas the cast for
        // the English size drops any fraction.
        caption.AddComponent<ZUN_FontResolver>(f =>
        {
            f.englishFont = Theme.TitleFont;
            f.khmerFont = Theme.KhmerTitleFont;
            f.engFontSize = (int)Theme.HeadingSize;
            f.khFontSize = (int)MathF.Round(Theme.HeadingSize * Theme.KhmerScale);
        });
        Ui.Icon(battle.GameObject, "Icon", new Vector2(0f, 0.5f), new Vector2(40f, 0f), 80f, Icons.Swords, Theme.Light);
        return battle;
    }

    /// <summary>The song download drawn over the battle button, beside its icon: counter, percentage and bar.</summary>
    private static ZUN_Slider BattleProgress(GameObject battle)
    {
        // The same width and offset as the button's caption, so the progress covers the caption's
        // area and leaves the icon free. A change to one needs the same change to the other.
        var width = ModeButtonSize.X - 150f;
        var node = Ui.Node(battle, "SliderOnButton", Ui.Center, new Vector2(45f, 0f), new Vector2(width, ModeButtonSize.Y - 50f));
        var bar = Ui.ProgressBar(node, "Bar", Ui.Bottom, Vector2.Zero, new Vector2(width, 34f));
        var counter = Ui.Text(node, "Counter", Ui.TopLeft, Vector2.Zero, new Vector2(width / 2f, 60f), "", Theme.SmallSize, Theme.Light,
            alignment: TextAlignment.Left);
        // The box is 20 wider than half, reaching a little into the counter's box. With the
        // counter aligned left and this aligned right, the texts grow towards each other from
        // opposite ends.
        var percent = Ui.Text(node, "Percentage", Ui.TopRight, Vector2.Zero, new Vector2(width / 2f + 20f, 60f), "", Theme.SmallSize, Theme.Gold,
            alignment: TextAlignment.Right);
        return node.AddComponent<ZUN_Slider>(s =>
        {
            s.slider = bar;
            s.textCounter = counter;
            s.textPercentage = percent;
        });
    }

    /// <summary>
    /// The roomier twin of BattleProgress for the download notice. Both return a ZUN_Slider, and
    /// the controller holds the two, so one download can be shown in either place. The two text
    /// boxes of 360 fill the 720 above the bar.
    /// </summary>
    private static ZUN_Slider DownloadProgress(GameObject card)
    {
        var node = Ui.Node(card, "SliderOnPanel", Ui.Center, new Vector2(0f, 110f), new Vector2(720f, 120f));
        var bar = Ui.ProgressBar(node, "Bar", Ui.Bottom, Vector2.Zero, new Vector2(720f, 44f));
        var counter = Ui.Text(node, "Counter", Ui.TopLeft, Vector2.Zero, new Vector2(360f, 60f), "", Theme.SmallSize, Theme.InkSoft,
            alignment: TextAlignment.Left);
        var percent = Ui.Text(node, "Percentage", Ui.TopRight, Vector2.Zero, new Vector2(360f, 60f), "", Theme.SmallSize, Theme.Ink,
            alignment: TextAlignment.Right);
        return node.AddComponent<ZUN_Slider>(s =>
        {
            s.slider = bar;
            s.textCounter = counter;
            s.textPercentage = percent;
        });
    }

    /// <summary>A notice panel: dimmed screen, a card with an icon badge, a text on a key; hidden at first.</summary>
    private static Panel Notice(GameObject parent, string name, string? icon, ColorGradient badge, string key, Vector2? size = null)
    {
        var node = Ui.Layer(parent, name);
        // The fade group is on the same object as the Panel and starts transparent, so a notice
        // that is merely activated still needs its alpha raised to be seen.
        node.AddComponent<FadeGroup>(g => g.Alpha = 0f);
        var shade = Ui.Layer(node, "Shade");
        shade.AddComponent<Shape>(s => s.Fill = Theme.Dim);
        // A button without a listener: a tap beside the card lands on the dimmed shade and does
        // nothing, instead of reaching the hub underneath.
        shade.AddComponent<Button>();
        var cardSize = size ?? NoticeSize;
        var card = Ui.Card(node, "Card", Ui.Center, Vector2.Zero, cardSize);
        // Without an icon there is no badge at all, which leaves the space for the caller to fill,
        // as the coin notice does.
        if (icon is not null)
        {
            var disc = Ui.Node(card, "Badge", Ui.Top, new Vector2(0f, 60f), new Vector2(170f, 170f));
            disc.AddComponent<Shape>(s =>
            {
                s.Gradient = badge;
                s.CornerRadius = 85f;
                s.ShadowColor = Theme.Shadow;
                s.ShadowOffset = new Vector2(0f, 8f);
                s.ShadowBlur = 16f;
            });
            Ui.Icon(disc, "Icon", Ui.Center, Vector2.Zero, 100f, icon);
        }

        // Starts 30 below the badge, which ends at 60 + 170 = 230. The width follows the card,
        // with 60 left on each side: 760 on a card of 880.
        var text = Ui.KeyText(card, "Text", Ui.Top, new Vector2(0f, 260f), new Vector2(cardSize.X - 120f, 220f), key, Theme.BodySize, Theme.Ink);
        text.Wrap = true;
        // Switched off once its children are complete and before the Panel is added, so the notice
        // does not appear while the hub is being built.
        node.SetActive(false);
        return node.AddComponent<Panel>();
    }

    /// <summary>
    /// Uses only the X of the given anchor; Y is fixed to the card's bottom edge and the button
    /// sits 60 above it. Ui.Center therefore means bottom middle, not the middle of the card. The
    /// panel must come from Notice, which makes the child called Card.
    /// </summary>
    private static Button NoticeButton(Panel panel, string name, string key, Vector2 anchor, Action onClick) =>
        Ui.Button(panel.GameObject.Find("Card")!, name, new Vector2(anchor.X, 1f), new Vector2(0f, -60f), new Vector2(420f, Theme.ButtonHeight),
            Theme.GoldFill, onClick, key: key, textColor: Theme.GoldInk, fontSize: Theme.BodySize);

    /// <summary>The version notice of the other battle entry, with its two outcomes as groups.</summary>
    private static (Panel Panel, GameObject NeedVersion, GameObject FailLoading) VersionNotice(GameObject parent)
    {
        // The notice's own text is the loading message. It shows for as long as both outcome
        // groups are off, so no third group is needed for the waiting state.
        var panel = Notice(parent, "PanelNeedNewVersion", Icons.Download, Theme.GrapeFill, "LOADING");
        var card = panel.GameObject.Find("Card")!;
        var link = panel.GameObject.AddComponent<ZUN_NeedNewVersionController>(c => c.android_app_rate_link = AppConfig.Instance.storePageUrl);

        // Each outcome is a layer over the whole card with the card's own fill and corner radius,
        // painted over the badge and the loading text. To the player the card seems to change its
        // content.
        var need = Ui.Layer(card, "GroupNeedVersion");
        need.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.CardFill;
            s.CornerRadius = Theme.CardRadius;
        });
        Ui.KeyText(need, "Text", Ui.Top, new Vector2(0f, 260f), new Vector2(760f, 220f), "HUB_NEED_VERSION", Theme.BodySize, Theme.Ink).Wrap = true;
        // On the 880 wide card this button covers 470 to 830 and Later covers 50 to 410, a gap of
        // 60 between them.
        Ui.Button(need, "ButtonUpdate", new Vector2(1f, 1f), new Vector2(-50f, -60f), new Vector2(360f, Theme.ButtonHeight), Theme.GoldFill,
            link.GotoDownload, key: "HUB_UPDATE", textColor: Theme.GoldInk, fontSize: Theme.BodySize);
        Ui.Button(need, "ButtonLater", new Vector2(0f, 1f), new Vector2(50f, -60f), new Vector2(360f, Theme.ButtonHeight), Theme.GrapeFill,
            panel.Hide, key: "HUB_LATER", fontSize: Theme.BodySize);

        var fail = Ui.Layer(card, "GroupFailLoading");
        fail.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.CardFill;
            s.CornerRadius = Theme.CardRadius;
        });
        Ui.KeyText(fail, "Text", Ui.Top, new Vector2(0f, 260f), new Vector2(760f, 220f), "HUB_VERSION_FAILED", Theme.BodySize, Theme.Ink).Wrap = true;
        Ui.Button(fail, "ButtonOk", Ui.Bottom, new Vector2(0f, -60f), new Vector2(420f, Theme.ButtonHeight), Theme.GoldFill,
            panel.Hide, key: "OK", textColor: Theme.GoldInk, fontSize: Theme.BodySize);
        // Both start off and are returned to Build, which passes them to the controller. Switching
        // on one at a time matters, since they fill the same area and the failure group lies on
        // top.
        need.SetActive(false);
        fail.SetActive(false);
        return (panel, need, fail);
    }

    /// <summary>
    /// Builds the settings dialog and returns its popup with the toggles, sign-out button and
    /// version text already assigned. The root is passed in only as the parent for the language
    /// controller's own object.
    /// </summary>
    private static SettingsPopup BuildSettings(GameObject popups, GameObject root)
    {
        var size = new Vector2(900f, 1180f);
        var popup = Ui.Popup<SettingsPopup>(popups, "SettingsPopup", size);
        var card = popup.GameObject.Find("Content")!;
        Ui.KeyText(card, "Title", Ui.Top, new Vector2(0f, 50f), new Vector2(700f, 110f), "SETTINGS", Theme.HeadingSize, Theme.Ink, title: true);
        Ui.RoundButton(card, "ButtonClose", Ui.TopRight, new Vector2(-40f, 40f), 100f, Icons.Cross, Theme.RoseFill, popup.HidePopup);
        AdministratorScene.BuildEntry(card, Ui.TopLeft, new Vector2(40f, 40f));

        // Rows are 130 tall and spaced 160 apart (200, 360, 520), which leaves 30 between them.
        // For sound and music a switch that is on means silent, so code reading these toggles has
        // to treat their value as inverted.
        var sound = SwitchRow(card, "RowSound", 200f, "SOUND", Icons.SoundOn, Icons.SoundOff);
        var music = SwitchRow(card, "RowMusic", 360f, "MUSIC", Icons.MusicOn, Icons.MusicOff);
        var language = LanguageRow(card, 520f);
        // The first language controller outlives its scene, so it gets an object of its own.
        new GameObject(root.Engine, "LanguageController", root).AddComponent<ZUN_GameLanguageController>(c => c.toggleLanguage = language);

        // Created without a click handler because the handler needs the SendEmail component, which
        // is attached to this very button. The listener is added once both exist, and it passes
        // the button along as the sender.
        var feedback = Ui.Button(card, "ButtonFeedback", Ui.Top, new Vector2(0f, 700f), new Vector2(640f, Theme.ButtonHeight), Theme.TealFill,
            null, key: "HUB_FEEDBACK", fontSize: Theme.BodySize);
        var mail = feedback.GameObject.AddComponent<SendEmail>();
        feedback.Clicked.AddListener(() => mail.SendEmailTO(feedback));
        var signOut = Ui.Button(card, "ButtonSignOut", Ui.Top, new Vector2(0f, 870f), new Vector2(640f, Theme.ButtonHeight), Theme.RoseFill,
            null, key: "HUB_SIGN_OUT", fontSize: Theme.BodySize);
        // Left blank here; the popup receives it as textVersion.
        var version = Ui.Text(card, "TextVersion", Ui.Bottom, new Vector2(0f, -40f), new Vector2(700f, 60f), "", Theme.SmallSize, Theme.InkSoft, Theme.FontRegular);

        popup.soundToggle = sound;
        popup.musicToggle = music;
        popup.signoutButton = signOut;
        signOut.Clicked.AddListener(popup.OnClickSignOut);
        popup.textVersion = version;
        return popup;
    }

    /// <summary>A row with a caption and a round switch; the switch on shows the crossed-out icon (that sound is off).</summary>
    private static Toggle SwitchRow(GameObject card, string name, float y, string key, string onIcon, string offIcon)
    {
        var row = Ui.Node(card, name, Ui.Top, new Vector2(0f, y), new Vector2(740f, 130f));
        Ui.KeyText(row, "Text", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(460f, 110f), key, Theme.BodySize, Theme.Ink, alignment: TextAlignment.Left);
        var node = Ui.Node(row, "Toggle", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(220f, 110f));
        var face = node.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.TealFill;
            s.CornerRadius = 55f;
            s.ShadowColor = Theme.Shadow;
            s.ShadowOffset = new Vector2(0f, 6f);
            s.ShadowBlur = 12f;
        });
        Ui.Icon(node, "On", Ui.Center, Vector2.Zero, 70f, onIcon);
        // A layer over the full switch, made after the On icon so that it hides both that icon and
        // the teal face while it is visible.
        var off = Ui.Layer(node, "Off");
        off.AddComponent<Shape>(s =>
        {
            s.Fill = Color.Parse("#8B80A6");
            s.CornerRadius = 55f;
        });
        Ui.Icon(off, "Icon", Ui.Center, Vector2.Zero, 70f, offIcon);
        node.AddComponent<Sound.OnClickSound>();
        // The check mark is shown while the toggle is on, and here it is the grey Off layer. An
        // unchecked switch therefore shows the coloured face with the plain icon, and a checked
        // one the grey face with the crossed-out icon.
        return node.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = face;
            t.CheckMark = off;
        });
    }

    /// <summary>The language switch: English on the left, Khmer (switch on) on the right.</summary>
    private static Toggle LanguageRow(GameObject card, float y)
    {
        var row = Ui.Node(card, "RowLanguage", Ui.Top, new Vector2(0f, y), new Vector2(740f, 130f));
        Ui.KeyText(row, "Text", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(330f, 110f), "LANGUAGE", Theme.BodySize, Theme.Ink, alignment: TextAlignment.Left);
        var node = Ui.Node(row, "Toggle", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(400f, 110f));
        var face = node.AddComponent<Shape>(s =>
        {
            s.Fill = Theme.CardDark;
            s.CornerRadius = 55f;
        });
        // The two highlights split the 400 wide switch evenly: English covers 8 to 200 and Khmer
        // 200 to 392, with a rim of 8 around them. Both are built, and the toggle state decides
        // which one is seen.
        var english = Ui.Node(node, "English", new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(192f, 94f));
        english.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.GoldFill;
            s.CornerRadius = 47f;
        });
        var khmer = Ui.Node(node, "Khmer", new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(192f, 94f));
        khmer.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.GoldFill;
            s.CornerRadius = 47f;
        });
        // The labels are made after the highlights so that they stay readable on top of them, and
        // both remain visible whichever language is chosen. Each name is written in its own
        // language, the Khmer one with a Khmer font.
        Ui.Text(node, "LabelEnglish", new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(192f, 94f), "English", Theme.SmallSize, Theme.Light);
        Ui.Text(node, "LabelKhmer", new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(192f, 94f), "ខ្មែរ", Theme.SmallSize, Theme.Light, Theme.FontKhmer);
        var toggle = node.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = face;
            t.CheckMark = khmer;
        });

        // A toggle has a single check mark, shown when it is on. This component takes care of the
        // opposite mark, so the English half is lit while the toggle is off; without it nothing
        // would mark English as the chosen language.
        node.AddComponent<ToggleOffMark>(m =>
        {
            m.toggle = toggle;
            m.offMark = english;
        });
        return toggle;
    }
}
