/*
 * Builds the playing screen and the result screen of the two-player game, called by Build in that
 * order. Each builder creates its objects first and then adds the panel component, whose callback
 * receives references to them, so behaviour is left to those components. BuildProcess makes the
 * score strips, stars and connection-loss layer before the question template, because the template
 * stores references to them. BuildResult joins two ResultColumn sides with banners, pot and coin
 * templates, and connects the OK button last. Several parts start inactive or transparent, waiting
 * for the components to show them.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.Scenes.Kit;

namespace Pellora;

public static partial class InGameMultiplayerModeScene
{
    /// <summary>One player's strip on the playing screen: picture, name, level, coins and the running score.</summary>
    private static (UserPanelController Panel, Label Name, Label Score, GameObject ScoreTarget) ScoreStrip(
        GameObject bar, string name, Vector2 anchor, bool mirrored, Color accent)
    {
        var strip = Ui.Card(bar, name, anchor, Vector2.Zero, new Vector2(480f, 190f), Theme.Vertical(Theme.CardDark, Theme.CardDark, Theme.SkyBottom), radius: 40f);
        var side = mirrored ? new Vector2(1f, 0.5f) : new Vector2(0f, 0.5f);
        // Flips the horizontal offsets, so one set of numbers serves both sides: the name sits 185
        // right of the left edge, or at -185 from the right edge when mirrored.
        var inward = mirrored ? -1f : 1f;
        var picture = Ui.Avatar(strip, "Avatar", side, new Vector2(16f * inward, 0f), 150f, border: 6f, inset: 20f);
        picture.GameObject.Parent!.GetComponent<Shape>()!.BorderColor = accent;
        var textAnchor = mirrored ? Ui.TopRight : Ui.TopLeft;
        var alignment = mirrored ? TextAlignment.Right : TextAlignment.Left;
        var label = Ui.Text(strip, "Name", textAnchor, new Vector2(185f * inward, 18f), new Vector2(270f, 60f), "", Theme.BodySize, Theme.Light, alignment: alignment);
        var level = Ui.Text(strip, "Level", textAnchor, new Vector2(185f * inward, 78f), new Vector2(270f, 46f), "", Theme.SmallSize, Theme.Gold,
            FontPaths.ResourcePath(KhmerFont.LIMON_R1), alignment);
        var scoreAnchor = mirrored ? Ui.BottomRight : Ui.BottomLeft;
        var star = Ui.Icon(strip, "Star", scoreAnchor, new Vector2(185f * inward, -14f), 52f, Icons.Star, Theme.Gold).GameObject;
        // Uses the panel's own formatter for zero, so the first text has the same form as a score
        // formatted through ScoreText.
        var score = Ui.Text(strip, "Score", scoreAnchor, new Vector2(250f * inward, -10f), new Vector2(200f, 58f), Panel_GameProcess_MM.ScoreText(0),
            Theme.HeadingSize, Theme.Light, Theme.FontBlack, alignment);
        var panel = strip.AddComponent<UserPanelController>(u =>
        {
            u.username = label;
            u.pic = picture;
            u.level = level;
        });
        // The star icon goes back as ScoreTarget, and BuildQuestion hands it on as the target for
        // that player's star.
        return (panel, label, score, star);
    }

    /// <summary>
    /// Returns the connection-loss layer beside the panel and still active; Build switches it off
    /// once the screens exist.
    /// </summary>
    private static (Panel_GameProcess_MM Panel, GameObject LoseConnection) BuildProcess(GameObject screens)
    {
        var panel = Ui.Layer(screens, "PanelGameProcess");
        var bar = Ui.Node(panel, "Players", Ui.Top, new Vector2(0f, TopInset), new Vector2(1000f, 190f));
        var me = ScoreStrip(bar, "Me", new Vector2(0f, 0f), mirrored: false, Theme.Teal);
        var opponent = ScoreStrip(bar, "Opponent", new Vector2(1f, 0f), mirrored: true, Theme.Rose);

        var questions = Ui.Layer(panel, "Questions");
        // Made before the question template, which keeps a reference to it, but parented to the
        // panel so it is not part of the template.
        var loseConnection = BuildLoseConnection(panel);
        var star1 = Star(panel, "StarMine");
        var star2 = Star(panel, "StarOpponent");
        var template = BuildQuestion(questions, loseConnection, star1, star2, me.ScoreTarget, opponent.ScoreTarget);

        return (panel.AddComponent<Panel_GameProcess_MM>(p =>
        {
            p.player1Name = me.Name;
            p.player2Name = opponent.Name;
            p.player1Score = me.Score;
            p.player2Score = opponent.Score;
            p.questionTemplate = template;
            p.panelController = me.Panel;
            p.panelController2 = opponent.Panel;
        }), loseConnection);
    }

    /// <summary>
    /// A star begins transparent rather than inactive, so showing it means raising Alpha and not
    /// calling SetActive. With BlocksRaycasts off it stays out of the way of clicks on the answers.
    /// </summary>
    private static FadeGroup Star(GameObject parent, string name)
    {
        var star = Ui.Node(parent, name, Ui.Center, Vector2.Zero, new Vector2(130f, 130f));
        star.Rect.Pivot = Ui.Center;
        Ui.Icon(star, "Icon", Ui.Center, Vector2.Zero, 130f, Icons.Star, Theme.Gold);
        return star.AddComponent<FadeGroup>(g =>
        {
            g.Alpha = 0f;
            g.BlocksRaycasts = false;
        });
    }

    /// <summary>
    /// Creates the single question view that BuildProcess stores as questionTemplate. The caller
    /// supplies the parts that live outside the view: loss layer, stars and score targets.
    /// </summary>
    private static QuestionManager_MM BuildQuestion(GameObject parent, GameObject loseConnection, FadeGroup star1, FadeGroup star2, GameObject target1, GameObject target2)
    {
        var view = Ui.Layer(parent, "QuestionTemplate");
        view.AddComponent<FadeGroup>();
        view.AddComponent<Animator>(a =>
        {
            // The clip finds the child by the name "Board", so the layer made below must keep that
            // name. While the view fades in, the board grows from 0.96 to full size over the same
            // 0.3.
            a.AddClip(new AnimationClip("Show").Opacity("", (0f, 0f), (0.3f, 1f)).Scale("Board", (0f, new Vector2(0.96f)), (0.3f, Vector2.One)));
            a.AddClip(new AnimationClip("Hide").Opacity("", (0f, 1f), (0.3f, 0f)));
            // The trigger names are lower case here, while the intro's animator uses "Show" and
            // "Hide"; whoever sets a trigger has to match the spelling.
            a.AddTransition(null, "Show", AnimatorCondition.Trigger("show"));
            a.AddTransition(null, "Hide", AnimatorCondition.Trigger("hide"));
        });

        var board = Ui.Layer(view, "Board");
        var time = InGameSingleModeScene.BuildTimeBar(board);
        // The bar comes from the single-player builder and is moved for this screen. The strips
        // start at TopInset and are 190 high, so an offset of 230 clears them by 40.
        time.Rect.AnchoredPosition = new Vector2(0f, TopInset + 230f);
        var speaker = InGameSingleModeScene.BuildSpeaker(board);
        speaker.Rect.AnchoredPosition = new Vector2(0f, 490f);

        // Both alerts occupy the same place and start inactive; showing one calls for the other to
        // be off.
        var check = Alert(board, "OpponentCheck", Icons.Tick, Theme.Correct);
        var cross = Alert(board, "OpponentCross", Icons.Cross, Theme.Wrong);

        // Speaker and image share the y of 490. The image box ends at 790, which leaves 30 before
        // the title cards at 820.
        var imageBox = Ui.Card(board, "ImageContainer", Ui.Top, new Vector2(0f, 490f), new Vector2(520f, 300f));
        var image = Ui.Layer(imageBox, "Image").AddComponent<Picture>(p => p.PreserveAspect = true);
        var smallBox = Ui.Card(board, "SmallTitleContainer", Ui.Top, new Vector2(0f, 820f), new Vector2(960f, 130f));
        var small = Ui.Text(smallBox, "SmallTitle", Ui.Center, Vector2.Zero, new Vector2(900f, 110f), "", Theme.BodySize, Theme.Ink);
        QuizBoard.FontByLanguage(small, Theme.BodySize);
        // Has the same rectangle as the small title's card. Nothing here chooses between them;
        // QuestionManager_MM receives both labels, not the cards.
        var bigBox = Ui.Card(board, "BigTitleContainer", Ui.Top, new Vector2(0f, 820f), new Vector2(960f, 130f));
        var big = Ui.Text(bigBox, "BigTitle", Ui.Center, Vector2.Zero, new Vector2(900f, 110f), "", Theme.HeadingSize, Theme.Ink);
        QuizBoard.FontByLanguage(big, Theme.HeadingSize);

        var answers = new AnswerManager[4];
        for (var i = 0; i < answers.Length; i++)
        {
            // Answer numbers start at 1 in the builder but at 0 in the array, so answers[0] is
            // answer 1.
            answers[i] = InGameSingleModeScene.BuildAnswer(board, i + 1);
            // Adds to the position the builder gave, so the answers keep their arrangement and the
            // whole block moves down by 40.
            answers[i].Rect.AnchoredPosition += new Vector2(0f, 40f);
            // In spite of the field's name, the marker placed here is at the left end of the
            // answer.
            answers[i].markerRight = OpponentMarker(answers[i].GameObject);
        }

        // Added last, when the references it takes have been built; the order of the answers array
        // is the numbering made in the loop.
        return view.AddComponent<QuestionManager_MM>(q =>
        {
            q.answers = answers;
            q.smallTitle = small;
            q.bigTitle = big;
            q.questionImage = image;
            q.questionImageContainer = imageBox;
            q.timeProgress = time;
            q.imageSpeaker = speaker;
            q.panelLoseConnection = loseConnection;
            q.starObject1 = star1;
            q.starObject2 = star2;
            q.starTarget1 = target1;
            q.starTarget2 = target2;
            q.opponentAlertCheckMark = check;
            q.opponentAlertCrossMark = cross;
        });
    }

    /// <summary>The opponent's mark on an answer: a rose tag at the button's left end.</summary>
    private static GameObject OpponentMarker(GameObject answer)
    {
        // The negative x lets the tag stick out 30 beyond the answer's left edge.
        var tag = Ui.Node(answer, "OpponentMark", new Vector2(0f, 0.5f), new Vector2(-30f, 0f), new Vector2(70f, 70f));
        tag.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.RoseFill;
            s.CornerRadius = 35f;
            s.BorderColor = Color.White;
            s.BorderWidth = 4f;
        });
        Ui.Icon(tag, "Icon", Ui.Center, Vector2.Zero, 40f, Icons.Swords, Theme.Light);
        tag.SetActive(false);
        return tag;
    }

    /// <summary>The opponent-answer alert beside the record, on the opponent's side.</summary>
    private static GameObject Alert(GameObject board, string name, string icon, Color colour)
    {
        var alert = Ui.Node(board, name, Ui.TopRight, new Vector2(-90f, 560f), new Vector2(150f, 150f));
        // With the pivot centred, the position above means the middle of the circle. It is 90 from
        // the right edge with a radius of 75, leaving 15 to the side.
        alert.Rect.Pivot = Ui.Center;
        alert.AddComponent<Shape>(s =>
        {
            s.Fill = colour;
            s.CornerRadius = 75f;
            s.BorderColor = Color.White;
            s.BorderWidth = 6f;
            s.ShadowColor = Theme.Shadow;
            s.ShadowBlur = 20f;
        });
        Ui.Icon(alert, "Icon", Ui.Center, Vector2.Zero, 100f, icon, Theme.Light);
        alert.SetActive(false);
        return alert;
    }

    /// <summary>
    /// Leaves the layer active; hiding it is the job of Build, while QuestionManager_MM holds the
    /// reference for showing it.
    /// </summary>
    private static GameObject BuildLoseConnection(GameObject parent)
    {
        var layer = Ui.Layer(parent, "PanelLoseConnection");
        layer.AddComponent<Shape>(s => s.Fill = Theme.Dim);
        // Spans the whole dimmed layer and has no listener, so a click it takes beside the card
        // starts no action.
        layer.AddComponent<Button>();
        var card = Ui.Card(layer, "Card", Ui.Center, Vector2.Zero, new Vector2(880f, 720f));
        Ui.Icon(card, "Icon", Ui.Top, new Vector2(0f, 60f), 150f, Icons.NoSignal, Theme.Rose);
        Ui.KeyText(card, "Text", Ui.Top, new Vector2(0f, 250f), new Vector2(780f, 190f), "MM_OPPONENT_LEFT", Theme.HeadingSize, Theme.Ink, title: true).Wrap = true;
        // Leaves through the static InGameUI_MM.setState at the time of the click, so this layer
        // needs no reference to the UI component, which is created later.
        Ui.Button(card, "ButtonBack", Ui.Bottom, new Vector2(0f, -70f), new Vector2(640f, Theme.ButtonHeight), Theme.GoldFill,
            () => InGameUI_MM.setState(InGameUIState.Exit), key: "MM_BACK_TO_MENU", textColor: Theme.GoldInk, icon: Icons.Back);
        return layer;
    }

    private static Panel_GameResult_MM BuildResult(GameObject screens)
    {
        var panel = Ui.Layer(screens, "PanelResult");
        var banners = Ui.Node(panel, "Status", Ui.Top, new Vector2(0f, TopInset + 20f), new Vector2(900f, 200f));
        // The three banners lie on top of each other and start inactive, so the result panel
        // should show one at a time.
        var win = Banner(banners, "GameStatusWin", "MM_WIN", Theme.GoldFill, Theme.GoldInk);
        var lose = Banner(banners, "GameStatusLose", "MM_LOSE", Theme.RoseFill, Theme.Light);
        var draw = Banner(banners, "GameStatusDraw", "MM_DRAW", Theme.TealFill, Theme.Ink);
        var bow = Ui.Node(panel, "HeadLineBow", Ui.Top, new Vector2(0f, TopInset + 240f), new Vector2(700f, 14f));
        bow.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.RoseFill;
            s.CornerRadius = 7f;
        });

        // The columns start at 520 and are 740 high, ending at 1260; the pot card at 1300 keeps 40
        // of space.
        var mine = ResultColumn(panel, "Me", new Vector2(0f, 0f), new Vector2(60f, 520f), Theme.Teal);
        var theirs = ResultColumn(panel, "Opponent", new Vector2(1f, 0f), new Vector2(-60f, 520f), Theme.Rose);

        var potCard = Ui.Card(panel, "Pot", Ui.Top, new Vector2(0f, 1300f), new Vector2(460f, 220f));
        var pot = Ui.Node(potCard, "Coins", Ui.Center, Vector2.Zero, new Vector2(380f, 130f));
        Ui.Coin(pot, "Coin", new Vector2(0f, 0.5f), new Vector2(20f, 0f), 110f);
        var potText = Ui.Text(pot, "Amount", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(220f, 130f), "40", 110f,
            Theme.GoldDeep, Theme.FontBlack, TextAlignment.Left);
        // Parented to the player's own coin icon, so the offset counts from that icon's centre and
        // moves with the column. The x signs mirror each other: both coins begin towards the
        // middle and 700 lower.
        var left = CoinTemplate(mine.CoinTarget, "CoinFlyLeft", new Vector2(300f, 700f));
        var right = CoinTemplate(theirs.CoinTarget, "CoinFlyRight", new Vector2(-300f, 700f));

        // No handler is passed because the result component does not exist yet; its listener is
        // added at the end of the method.
        var ok = Ui.Button(panel, "ButtonOk", Ui.Bottom, new Vector2(0f, -120f), new Vector2(560f, Theme.ButtonHeight), Theme.GoldFill, null,
            key: "OK", textColor: Theme.GoldInk, icon: Icons.Tick);
        // The button rises from 400 below its anchor, overshoots to -150 at 0.4 and settles at
        // -120 at 0.55, the position it was built with. The clip takes its name from the
        // controller's constant so that both agree.
        var okAnimator = ok.GameObject.AddComponent<Animator>(a => a.AddClip(new AnimationClip(ZUN_ButtonOkController.CLIP_IN)
            .Position("", (0f, new Vector2(0f, 400f)), (0.4f, new Vector2(0f, -150f)), (0.55f, new Vector2(0f, -120f)))));
        // Matches the clip's first key, so the button waits down there and does not jump when the
        // clip starts.
        ok.GameObject.Rect.AnchoredPosition = new Vector2(0f, 400f);
        var okController = ok.GameObject.AddComponent<ZUN_ButtonOkController>(c => c.myAnimation = okAnimator);

        var result = panel.AddComponent<Panel_GameResult_MM>(r =>
        {
            r.player1Name = mine.Name;
            r.player2Name = theirs.Name;
            r.player1Score = mine.Score;
            r.player2Score = theirs.Score;
            r.player1Level = mine.Level;
            r.player2Level = theirs.Level;
            r.GameStatusWin = win;
            r.GameStatusLose = lose;
            r.GameStatusDraw = draw;
            r.myAvatar = mine.Avatar;
            r.opponentAvatar = theirs.Avatar;
            r.myCrown = mine.Crown;
            r.opponentCrown = theirs.Crown;
            r.myStartShine = mine.Shine;
            r.opponentStartShine = theirs.Shine;
            r.buttonOk = okController;
            r.textMyCoins = mine.Coins;
            r.textOpponentCoins = theirs.Coins;
            r.textBetCoins = potText;
            r.coinFlyLeft = left;
            r.coinFlyRight = right;
            r.headLineBow = bow;
        });
        // Must come after the component is added, since the listener is a method of that instance.
        ok.Clicked.AddListener(result.OnClickContinue);
        return result;
    }

    private static GameObject Banner(GameObject parent, string name, string key, ColorGradient fill, Color ink)
    {
        var banner = Ui.Card(parent, name, Ui.Center, Vector2.Zero, new Vector2(860f, 180f), fill, radius: 90f);
        Ui.KeyText(banner, "Text", Ui.Center, Vector2.Zero, new Vector2(780f, 150f), key, Theme.TitleSize, ink, title: true);
        // Hidden from the start, so no outcome shows before the result panel picks one.
        banner.SetActive(false);
        return banner;
    }

    /// <summary>
    /// Carries one column's parts to BuildResult, which copies most of them into
    /// Panel_GameResult_MM and uses CoinTarget as the parent of the flying coin.
    /// </summary>
    private sealed record ResultSide(Picture Avatar, Label Name, Label Level, Label Score, Label Coins, GameObject Crown, GameObject Shine, GameObject CoinTarget);

    private static ResultSide ResultColumn(GameObject parent, string name, Vector2 anchor, Vector2 position, Color accent)
    {
        var column = Ui.Node(parent, name, anchor, position, new Vector2(440f, 740f));
        var shine = Ui.Node(column, "Shine", Ui.Top, new Vector2(0f, -60f), new Vector2(440f, 440f));
        shine.Rect.Pivot = Ui.Center;
        // Moving the pivot from the top to the centre changes what the position means, so it is
        // set again: 160 minus half of 440 is the earlier -60. The centred pivot lets the rays
        // turn about the avatar's middle, at 40 plus 120.
        shine.Rect.AnchoredPosition = new Vector2(0f, 160f);
        // Each bar runs through the centre and so gives two beams. Six bars at 0 to 150 degrees
        // make twelve beams 30 degrees apart; a seventh at 180 would cover the first.
        for (var i = 0; i < 6; i++)
        {
            var ray = Ui.Node(shine, "Ray" + i, Ui.Center, Vector2.Zero, new Vector2(46f, 440f));
            ray.Rect.Pivot = Ui.Center;
            ray.Rect.RotationZ = i * 30f;
            ray.AddComponent<Shape>(s =>
            {
                // Transparent at both ends and strongest in the middle, so the rays fade outwards
                // without a hard edge.
                s.Gradient = new ColorGradient(new ColorStop(0f, Theme.Gold.WithAlpha(0f)), new ColorStop(0.5f, Theme.Gold.WithAlpha(0.7f)), new ColorStop(1f, Theme.Gold.WithAlpha(0f)));
                s.CornerRadius = 23f;
            });
        }

        shine.AddComponent<FadeGroup>(g => g.BlocksRaycasts = false);
        shine.AddComponent<ShineLoop>();
        // Shine and crown both start off, for either side, because the winner is not known while
        // building.
        shine.SetActive(false);
        var avatar = Ui.Avatar(column, "Avatar", Ui.Top, new Vector2(0f, 40f), 240f, border: 8f, inset: 24f);
        avatar.GameObject.Parent!.GetComponent<Shape>()!.BorderColor = accent;
        var crown = Ui.Icon(column, "Crown", Ui.Top, new Vector2(0f, -50f), 120f, Icons.Crown, Theme.Gold).GameObject;
        crown.SetActive(false);
        var label = Ui.Text(column, "Name", Ui.Top, new Vector2(0f, 300f), new Vector2(440f, 70f), "", Theme.HeadingSize, Theme.Light);
        var level = Ui.Text(column, "Level", Ui.Top, new Vector2(0f, 375f), new Vector2(440f, 60f), "", Theme.BodySize, Theme.Gold,
            FontPaths.ResourcePath(KhmerFont.LIMON_R1));
        var scoreCard = Ui.Card(column, "ScoreCard", Ui.Top, new Vector2(0f, 450f), new Vector2(300f, 130f), Theme.Vertical(Theme.CardDark, Theme.CardDark, Theme.SkyBottom), radius: 40f);
        Ui.Icon(scoreCard, "Star", new Vector2(0f, 0.5f), new Vector2(26f, 0f), 70f, Icons.Star, Theme.Gold);
        var score = Ui.Text(scoreCard, "Score", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(170f, 110f), "0", Theme.TitleSize, Theme.Light,
            Theme.FontBlack, TextAlignment.Right);
        var coinRow = Ui.Node(column, "CoinRow", Ui.Top, new Vector2(0f, 610f), new Vector2(300f, 100f));
        // Kept for two uses: it is the coin icon of the row and the parent of this side's flying
        // coin.
        var coinTarget = Ui.Coin(coinRow, "Coin", new Vector2(0f, 0.5f), new Vector2(30f, 0f), 90f);
        var coins = Ui.Text(coinRow, "Coins", new Vector2(0f, 0.5f), new Vector2(140f, 0f), new Vector2(150f, 90f), "0", Theme.HeadingSize, Theme.Gold,
            Theme.FontBlack, TextAlignment.Left);
        return new ResultSide(avatar, label, level, score, coins, crown, shine, coinTarget);
    }
}
