/*
 * Creates the scene of the two-player game and builds its intro; the playing and result screens
 * come from the other builders of this class. Build stacks three panels under one "Screens" layer,
 * gives them to InGameUI_MM, and then creates InGameState_MM on an object of its own. BuildIntro
 * lays out topic, players, versus badge and pot, and adds the Animator before Panel_Intro_MM,
 * which takes it as a field. The clips address objects by path and repeat their resting positions,
 * so names and offsets in the layout and in the clips have to change together.
 */
using System.Numerics;
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>
/// The server-matched game: the intro with both players and the stake, the playing screen with both
/// scores over the question stack, and the result with the pot flowing to the winner.
/// </summary>
public static partial class InGameMultiplayerModeScene
{
    /// <summary>
    /// Serves as the scene's name and as the name of its root object, and follows the State member
    /// through nameof.
    /// </summary>
    public const string NAME = nameof(State.InGameMultiplayerMode_en);

    /// <summary>
    /// Space kept free at the top for the banner, plus a margin of 20. The top elements of all
    /// three screens are offset from it.
    /// </summary>
    private const float TopInset = HouseAdService.BANNER_HEIGHT + 20f;

    public static void Build(Scene scene)
    {
        var root = scene.Create(NAME);
        root.Rect.Stretch();
        Ui.Background(root);
        var screens = Ui.Layer(root, "Screens");

        var intro = BuildIntro(screens);
        var (process, loseConnection) = BuildProcess(screens);
        var result = BuildResult(screens);
        // Hidden here because BuildProcess returns it active; otherwise the connection-loss
        // message would cover the playing screen from the start.
        loseConnection.SetActive(false);

        screens.AddComponent<InGameUI_MM>(u =>
        {
            u.introPanel = intro;
            u.gameProcessPanel = process;
            u.gameResultPanel = result;
        });
        // Created after the UI component has its three panels, so the state object joins a
        // finished scene.
        scene.Create(nameof(InGameState_MM)).AddComponent<InGameState_MM>();
    }

    /// <summary>A player's side on the intro and the result: framed picture, name and a line below.</summary>
    private static (Picture Avatar, Label Name, Label Line) PlayerColumn(GameObject parent, string name, Vector2 anchor, Vector2 position, float size, Color accent)
    {
        // The extra 190 holds the texts: the name ends at size + 96, and the line runs from size +
        // 100 to size + 170, leaving 20. BuildIntro discards the line's label, and BuildResult
        // uses ResultColumn instead.
        var column = Ui.Node(parent, name, anchor, position, new Vector2(420f, size + 190f));
        var avatar = Ui.Avatar(column, "Avatar", Ui.Top, Vector2.Zero, size, border: 8f, inset: 26f);
        avatar.GameObject.Parent!.GetComponent<Shape>()!.BorderColor = accent;
        var label = Ui.Text(column, "Name", Ui.Top, new Vector2(0f, size + 16f), new Vector2(420f, 80f), "", Theme.HeadingSize, Theme.Light);
        var line = Ui.Text(column, "Line", Ui.Top, new Vector2(0f, size + 100f), new Vector2(420f, 70f), "", Theme.BodySize, Theme.Gold,
            FontPaths.ResourcePath(KhmerFont.LIMON_R1));
        return (avatar, label, line);
    }

    /// <summary>
    /// Places a coin by its centre, offset from the centre of the given parent. BuildIntro parents
    /// it to the pot, BuildResult to a player's coin icon.
    /// </summary>
    private static GameObject CoinTemplate(GameObject pot, string name, Vector2 from)
    {
        var coin = Ui.Coin(pot, name, Ui.Center, from, 90f);
        coin.Rect.Pivot = Ui.Center;
        return coin;
    }

    private static Panel_Intro_MM BuildIntro(GameObject screens)
    {
        var panel = Ui.Layer(screens, "PanelIntro");
        var content = Ui.Layer(panel, "Content");

        var topicCard = Ui.Card(content, "Topic", Ui.Top, new Vector2(0f, TopInset + 40f), new Vector2(900f, 330f), Theme.Vertical(Theme.CardDark, Theme.CardDark, Theme.SkyBottom));
        var frame = Ui.Node(topicCard, "Frame", new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(250f, 250f));
        frame.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.GrapeFill;
            s.CornerRadius = 40f;
        });
        Ui.Icon(frame, "Note", Ui.Center, Vector2.Zero, 130f, Icons.MusicOn, Theme.Light.WithAlpha(0.7f));
        var topicImage = Ui.Node(frame, "Image", Ui.Center, Vector2.Zero, new Vector2(230f, 230f)).AddComponent<Picture>(p => p.PreserveAspect = true);
        var topicName = Ui.Text(topicCard, "Name", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(560f, 200f), "", Theme.TitleSize, Theme.Light);
        topicName.Wrap = true;

        var (myAvatar, myName, _) = PlayerColumn(content, "Me", new Vector2(0f, 0.5f), new Vector2(40f, 0f), 300f, Theme.Teal);
        var (opponentAvatar, opponentName, _) = PlayerColumn(content, "Opponent", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), 300f, Theme.Rose);
        // Centred under the player's column: 100 plus half of 300 is 250, the same as 40 plus half
        // of 420.
        var myRank = RankBadge(content, "RankMine", new Vector2(0f, 0.5f), new Vector2(100f, 300f));
        var opponentRank = RankBadge(content, "RankOpponent", new Vector2(1f, 0.5f), new Vector2(-100f, 300f));

        // The y of -95 is the middle of the avatars: a column is 300 + 190 = 490 high, so its top
        // is at -245, and half the avatar's 300 brings it to -95.
        var vs = Ui.Node(content, "Versus", Ui.Center, new Vector2(0f, -95f), new Vector2(170f, 170f));
        vs.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.RoseFill;
            s.CornerRadius = 85f;
            s.BorderColor = Color.White.WithAlpha(0.8f);
            s.BorderWidth = 6f;
            s.ShadowColor = Theme.Shadow;
            s.ShadowBlur = 24f;
        });
        Ui.KeyText(vs, "Text", Ui.Center, Vector2.Zero, new Vector2(150f, 120f), "MM_VS", Theme.HeadingSize, Theme.Light, title: true);

        var potCard = Ui.Card(content, "Pot", Ui.Center, new Vector2(0f, 520f), new Vector2(520f, 280f));
        Ui.KeyText(potCard, "Title", Ui.Top, new Vector2(0f, 24f), new Vector2(440f, 70f), "MM_POT", Theme.BodySize, Theme.InkSoft, title: true);
        var pot = Ui.Node(potCard, "Coins", Ui.Center, new Vector2(0f, 30f), new Vector2(400f, 130f));
        Ui.Coin(pot, "Coin", new Vector2(0f, 0.5f), new Vector2(30f, 0f), 110f);
        // Starts from the panel's own constant, so the first text agrees with the value
        // Panel_Intro_MM defines.
        var potText = Ui.Text(pot, "Amount", new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(230f, 130f), Panel_Intro_MM.POT_START, 110f,
            Theme.GoldDeep, Theme.FontBlack, TextAlignment.Left);
        var bow = Ui.Node(potCard, "RedLineBow", Ui.Bottom, new Vector2(0f, -30f), new Vector2(360f, 14f));
        bow.Rect.Pivot = Ui.Center;
        bow.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.RoseFill;
            s.CornerRadius = 7f;
        });
        // Starts 340 to the side of the pot's centre and 560 above it. The pot lies 550 below the
        // middle of the screen, so both coins begin at about the height of the players.
        var left = CoinTemplate(pot, "CoinLeft", new Vector2(-340f, -560f));
        var right = CoinTemplate(pot, "CoinRight", new Vector2(340f, -560f));

        var busy = Ui.Busy(content, "Trobber", Ui.Bottom, new Vector2(0f, -170f), 120f);
        Ui.KeyText(content, "Waiting", Ui.Bottom, new Vector2(0f, -80f), new Vector2(900f, 70f), "MM_WAITING", Theme.BodySize, Theme.LightSoft);

        var animator = panel.AddComponent<Animator>(a =>
        {
            // The players slide in from outside and stop at 40 and -40, the positions given to
            // PlayerColumn. The versus badge stays at zero size until they arrive at 0.6, swells
            // to 1.2 at 0.85 and rests at 1.
            a.AddClip(new AnimationClip("Show")
                .Opacity("", (0f, 0f), (0.4f, 1f))
                .Position("Content/Me", (0f, new Vector2(-500f, 0f)), (0.6f, new Vector2(40f, 0f)))
                .Position("Content/Opponent", (0f, new Vector2(500f, 0f)), (0.6f, new Vector2(-40f, 0f)))
                .Scale("Content/Versus", (0f, Vector2.Zero), (0.6f, Vector2.Zero), (0.85f, new Vector2(1.2f)), (1f, Vector2.One)));
            a.AddClip(new AnimationClip("Hide").Opacity("", (0f, 1f), (0.3f, 0f)));
            a.AddTransition(null, "Show", AnimatorCondition.Trigger("Show"));
            a.AddTransition(null, "Hide", AnimatorCondition.Trigger("Hide"));
        });
        // The Show clip scales the badge, and a centred pivot makes it grow in place.
        vs.Rect.Pivot = Ui.Center;
        return panel.AddComponent<Panel_Intro_MM>(p =>
        {
            p.player1Name = myName;
            p.player2Name = opponentName;
            p.topicName = topicName;
            p.topicImage = topicImage;
            p.myAvatar = myAvatar;
            p.opponentAvatar = opponentAvatar;
            p.trobber = busy;
            p.animator = animator;
            p.rankAlertMine = myRank;
            p.rankAlertOpponent = opponentRank;
            p.coinTemplateLeft = left;
            p.coinTemplateRight = right;
            p.textCoinBet = potText;
            p.redLineBow = bow;
        });
    }

    /// <summary>
    /// Returns the alert component while its badge is inactive and its texts are empty, so the
    /// badge must be filled and activated through that reference.
    /// </summary>
    private static VYXRankMentionAlert RankBadge(GameObject parent, string name, Vector2 anchor, Vector2 position)
    {
        var badge = Ui.Card(parent, name, anchor, position, new Vector2(300f, 150f), Theme.GoldFill, radius: 40f);
        Ui.Icon(badge, "Crown", Ui.Top, new Vector2(0f, -40f), 70f, Icons.Crown, Theme.GoldDeep);
        var top = Ui.Text(badge, "Top", Ui.Top, new Vector2(0f, 24f), new Vector2(270f, 60f), "", Theme.BodySize, Theme.GoldInk,
            FontPaths.ResourcePath(KhmerFont.LIMON_R1));
        var topic = Ui.Text(badge, "Topic", Ui.Bottom, new Vector2(0f, -16f), new Vector2(270f, 56f), "", Theme.SmallSize, Theme.GoldInk);
        var alert = badge.AddComponent<VYXRankMentionAlert>(r =>
        {
            r.textMentionTop = top;
            r.textMentionTopic = topic;
        });
        badge.SetActive(false);
        return alert;
    }
}
