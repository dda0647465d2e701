/*
 * Builds the screen shown while a battle is being played: the players' bar, the question area with
 * its four answers, and the lifelines with their popups. BuildTopBar has to run before
 * BuildProcess, because the question board takes the two players' score labels as the places its
 * stars are aimed at. BuildProcess then creates the board, and only after it the lifelines, since
 * their control and each popup keep a reference to that board. The methods only create objects and
 * join them through component fields; what happens during play is left to those components.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.Scenes.Kit;

namespace Pellora;

public static partial class InGameMultiplayerScene
{
    /// <summary>The players' bar: each player's picture, name, score and score bar; the turn clock between them.</summary>
    private static GameObject BuildTopBar(GameObject views, out UserPanelController local, out UserPanelController remote,
        out ZUN_ScoreIncreaseUI localBar, out ZUN_ScoreIncreaseUI remoteBar, out Label clock)
    {
        var panel = Ui.Layer(views, "TopBar");
        var bar = Ui.Card(panel, "Bar", Ui.Top, new Vector2(0f, TopInset), new Vector2(1040f, 250f), Theme.Vertical(Theme.CardDark, Theme.CardDark, Theme.SkyBottom));
        // The two players are mirror images: the anchor, the sign of the x offset and the text
        // alignment change together. Change one call and the other needs the opposite change, or
        // the bar loses its symmetry.
        local = BarPlayer(bar, "LocalPlayer", Ui.TopLeft, new Vector2(20f, 20f), Theme.Teal, TextAlignment.Left, out localBar);
        remote = BarPlayer(bar, "RemotePlayer", Ui.TopRight, new Vector2(-20f, 20f), Theme.Rose, TextAlignment.Right, out remoteBar);
        var clockPill = Ui.Node(bar, "Clock", Ui.Top, new Vector2(0f, 150f), new Vector2(300f, 80f));
        clockPill.AddComponent<Shape>(s =>
        {
            s.Fill = Theme.SkyBottom.WithAlpha(0.7f);
            s.CornerRadius = 40f;
        });
        clock = Ui.Text(clockPill, "TimeText", Ui.Center, Vector2.Zero, new Vector2(280f, 70f), "", Theme.SmallSize, Theme.Gold, Theme.FontBlack);
        return panel;
    }

    /// <summary>
    /// Builds one half of the players' bar. The side comes from the alignment alone: Left hangs the
    /// contents from the top left with positive x offsets, and any other value hangs them from the
    /// top right with negative ones. The anchor passed in places only the holder, so it has to name
    /// the same side as the alignment.
    /// </summary>
    private static UserPanelController BarPlayer(GameObject bar, string name, Vector2 anchor, Vector2 position, Color rim, TextAlignment alignment,
        out ZUN_ScoreIncreaseUI scoreBar)
    {
        var holder = Ui.Node(bar, name, anchor, position, new Vector2(420f, 210f));
        holder.Rect.Pivot = new Vector2(anchor.X, 0f);
        var left = alignment == TextAlignment.Left;
        var picture = Ui.Avatar(holder, "Avatar", left ? Ui.TopLeft : Ui.TopRight, Vector2.Zero, 130f, border: 6f, inset: 18f);
        // The avatar helper returns the inner picture, while the rim belongs to the Shape on its
        // parent. Both null-forgiving marks rely on that structure; if the helper stopped nesting
        // the picture, this line would throw.
        picture.GameObject.Parent!.GetComponent<Shape>()!.BorderColor = rim;
        var side = left ? 145f : -145f;
        var playerName = Ui.Text(holder, "Name", left ? Ui.TopLeft : Ui.TopRight, new Vector2(side, 0f), new Vector2(270f, 60f), "", Theme.SmallSize, Theme.Light,
            alignment: alignment);
        Ui.Icon(holder, "Star", left ? Ui.TopLeft : Ui.TopRight, new Vector2(side, 65f), 60f, Icons.Star, Theme.Gold);
        // The score clears the star beside it: on the left the star starts at 145 and is 60 wide,
        // so it ends at 205, and the score starts at 145 + 70 = 215. On the right the same sums
        // run with negative signs.
        var score = Ui.Text(holder, "Score", left ? Ui.TopLeft : Ui.TopRight, new Vector2(side + (left ? 70f : -70f), 60f), new Vector2(190f, 70f), "0",
            Theme.HeadingSize, Theme.Gold, Theme.FontBlack, alignment);
        var track = Ui.Node(holder, "ScoreBar", left ? Ui.TopLeft : Ui.TopRight, new Vector2(0f, 150f), new Vector2(330f, 26f));
        track.AddComponent<Shape>(s =>
        {
            s.Fill = Theme.SkyBottom.WithAlpha(0.8f);
            s.CornerRadius = 13f;
        });
        var fill = Ui.Layer(track, "Fill");
        fill.AddComponent<Picture>(p =>
        {
            p.Color = rim;
            p.FillMethod = FillMethod.Horizontal;
        });
        scoreBar = fill.AddComponent<ZUN_ScoreIncreaseUI>();
        var left2 = Ui.Icon(holder, "PicLeftInfo", left ? Ui.TopLeft : Ui.TopRight, new Vector2(30f, 30f), 70f, Icons.Cross, Theme.Rose);
        left2.GameObject.SetActive(false);
        return holder.AddComponent<UserPanelController>(u =>
        {
            u.username = playerName;
            u.pic = picture;
            u.score = score;
        });
    }

    /// <summary>The question area: the clock bar, the spinning record, the four answers with both players' markers, the stars, the lifelines.</summary>
    private static GameObject BuildProcess(GameObject views, GameObject popups, UserPanelController local, UserPanelController remote,
        out ZUN_QuestionManager board, out TimeProgress timeBar, out Animator speaker)
    {
        var process = Ui.Layer(views, "GameProcess");
        // The area is what the board receives as its questionBoard. The stars and lifelines are
        // put under the process layer instead, as siblings of the area, so moving, scaling or
        // hiding the area does not carry over to them.
        var area = Ui.Layer(process, "Board");
        timeBar = BuildTimeBar(area);
        speaker = BuildSpeaker(area);
        var answers = new ZUN_AnswerManager[4];
        for (var i = 0; i < answers.Length; i++)
        {
            // Tags count from 1 while the array counts from 0, so answers[0] carries tag 1 and
            // answers[3] carries tag 4. Code that turns a tag into an index has to subtract one.
            answers[i] = BuildAnswer(area, i + 1);
        }

        var star1 = BuildStar(process, "StarLocal");
        var star2 = BuildStar(process, "StarRemote");
        board = area.AddComponent<ZUN_QuestionManager>(q =>
        {
            q.questionBoard = area;
            q.answers = answers;
            q.starObject1 = star1;
            q.starObject2 = star2;
            // Star 1 belongs to the local player and star 2 to the remote one, so each target must
            // stay paired with the star of the same number. A panel without a score label would
            // give a null target; BarPlayer always sets one.
            q.starTarget1 = local.score?.GameObject;
            q.starTarget2 = remote.score?.GameObject;
        });
        BuildBattleLifeLines(process, popups, board);
        return process;
    }

    /// <summary>
    /// Creates a star that is present but invisible. It is hidden through its alpha and not by
    /// deactivating it, and it lets raycasts through, so it cannot take clicks meant for the
    /// answers beneath. The centred pivot makes its position mean the middle of the star.
    /// </summary>
    private static FadeGroup BuildStar(GameObject parent, string name)
    {
        var star = Ui.Node(parent, name, Ui.TopLeft, Vector2.Zero, new Vector2(130f, 130f));
        star.Rect.Pivot = Ui.Center;
        Ui.Icon(star, "Icon", Ui.Center, Vector2.Zero, 130f, Icons.Star, Theme.Gold);
        return star.AddComponent<FadeGroup>(g =>
        {
            g.Alpha = 0f;
            g.BlocksRaycasts = false;
        });
    }

    /// <summary>
    /// The players' bar starts at TopInset and is 250 tall, so an offset of 280 leaves 30 units
    /// between it and the clock bar. Making the players' bar taller means raising this number too.
    /// </summary>
    private static TimeProgress BuildTimeBar(GameObject board) => QuizBoard.TimeBar(board, TopInset + 280f);

    private static Animator BuildSpeaker(GameObject board) =>
        QuizBoard.Speaker(board, new SpeakerLook(420f, 500f, Grooves: 3, MarkTop: 24f, MarkSize: 28f, LabelSize: 160f, Theme.RoseFill, IconSize: 96f, Theme.Light));

    /// <summary>
    /// Assembles one answer card around the node, face and button that the shared quiz layout
    /// supplies. The manager is added last because it needs references to all the pieces, including
    /// the animator, whose clips are registered under the manager's own name constants.
    /// </summary>
    private static ZUN_AnswerManager BuildAnswer(GameObject board, int tag)
    {
        var (node, face, button) = QuizBoard.AnswerCard(board, tag);
        var part1 = Ui.Node(node, "Part1", new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(14f, 80f));
        part1.Rect.Pivot = Ui.Center;
        part1.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.GoldFill;
            s.CornerRadius = 7f;
        });
        var text = Ui.Text(node, "Text", new Vector2(0f, 0.5f), new Vector2(140f, 0f), new Vector2(640f, 110f), "", Theme.BodySize, Theme.Ink,
            alignment: TextAlignment.Left);
        // The size passed here matches the one the label was created with. Change both together,
        // or the language-dependent font will work from a different size than the layout assumes.
        QuizBoard.FontByLanguage(text, Theme.BodySize);
        // The local marker takes x from 40 to 130, between the gold strip, which ends at 29, and
        // the text, which starts at 140. The remote marker is hung from the right edge, so both
        // can show on the same answer when the players agree.
        var localMarker = Marker(node, "LocalMarker", new Vector2(0f, 0.5f), new Vector2(40f, 0f), Theme.TealFill);
        var remoteMarker = Marker(node, "RemoteMarker", new Vector2(1f, 0.5f), new Vector2(-150f, 0f), Theme.RoseFill);
        var (tick, cross) = QuizBoard.AnswerMarks(node, 30f);
        var animator = node.AddComponent<Animator>(a =>
        {
            // The card grows from nothing to 104 percent at 0.3 seconds and settles at full size
            // at 0.4. The empty path addresses the node that holds the animator. Hiding ends at
            // scale zero, which is where showing begins, so the two clips can follow each other
            // without a jump.
            a.AddClip(new AnimationClip(ZUN_AnswerManager.CLIP_SHOW).Scale("", (0f, Vector2.Zero), (0.3f, new Vector2(1.04f)), (0.4f, Vector2.One)));
            a.AddClip(new AnimationClip(ZUN_AnswerManager.CLIP_HIDE).Scale("", (0f, Vector2.One), (0.4f, Vector2.Zero)));
            a.AddClip(QuizBoard.CorrectClip(ZUN_AnswerManager.CLIP_CORRECT));
            a.AddClip(QuizBoard.WrongClip(ZUN_AnswerManager.CLIP_WRONG));
        });
        return node.AddComponent<ZUN_AnswerManager>(m =>
        {
            m.answerTag = tag;
            m.part1 = part1;
            m.textAnswer = text;
            m.localMarker = localMarker;
            m.remoteMarker = remoteMarker;
            m.button = button;
            m.face = face;
            m.animator = animator;
            m.tickMark = tick;
            m.crossMark = cross;
        });
    }

    /// <summary>A player's marker on an answer: a small round badge in the player's colour with a player figure.</summary>
    private static GameObject Marker(GameObject answer, string name, Vector2 anchor, Vector2 position, ColorGradient fill)
    {
        var marker = Ui.Node(answer, name, anchor, position, new Vector2(90f, 90f));
        marker.AddComponent<Shape>(s =>
        {
            s.Gradient = fill;
            // Half of the 90 unit side, which turns the square into a circle; resize the two
            // together.
            s.CornerRadius = 45f;
            s.BorderColor = Color.White;
            s.BorderWidth = 5f;
        });
        Ui.Icon(marker, "Icon", Ui.Center, Vector2.Zero, 56f, PlayerGlyph, Theme.Light);
        return marker;
    }

    /// <summary>A head and shoulders.</summary>
    private const string PlayerGlyph = "M 12 3 A 4.2 4.2 0 1 1 11.99 3 Z M 3.5 21 C 3.5 15 7.5 13.2 12 13.2 C 16.5 13.2 20.5 15 20.5 21 Z";

    /// <summary>
    /// The order matters: the popups come first because the control stores them, the control comes
    /// before the table because the table binds its methods, and the button list is assigned only
    /// once the loop has filled it.
    /// </summary>
    private static void BuildBattleLifeLines(GameObject process, GameObject popups, ZUN_QuestionManager board)
    {
        var friend = LifeLinePopup(popups, "PopupCallFriend", "CALL_FRIEND", LifeLineType.call_to_friend, Glyphs.Phone, board);
        var expert = LifeLinePopup(popups, "PopupExpert", "ASK_EXPERT", LifeLineType.ask_expert, Icons.Crown, board);
        var audience = LifeLinePopup(popups, "PopupAudience", "ASK_AUDIENCE", LifeLineType.ask_audience, Glyphs.Audience, board);
        var holder = Ui.Node(process, "LifeLines", Ui.Top, new Vector2(0f, 1620f), new Vector2(800f, 130f));
        var row = Ui.Layer(holder, "Buttons");
        var control = holder.AddComponent<ZUN_LifeLineControl>(c =>
        {
            c.lifeLineButtonGroupPanel = row;
            c.popupCallFriend = friend;
            c.popupExpert = expert;
            c.popupAudience = audience;
            c.multiplayerModeQuestionManager = board;
        });

        // Replacing the question works in single play only, so a battle offers the other four.
        (string Name, string Icon, Action<ButtonLifeLine> Use)[] helps =
        [
            ("CallToFriend", Glyphs.Phone, control.DoCallToFriend),
            ("AskExpert", Glyphs.Expert, control.DoAskExpert),
            ("AskAudience", Glyphs.Audience, control.DoAskAudience),
            ("RemoveTwo", Glyphs.Half, control.DoRemoveWrong50Percent),
        ];
        var buttons = new ButtonLifeLine[helps.Length];
        for (var i = 0; i < helps.Length; i++)
        {
            var help = helps[i];
            // The round button wants its click action before the ButtonLifeLine can be added to
            // it, so the action captures this variable and reads it at the click, when it has been
            // assigned. Both this and the help entry are declared inside the loop, giving each
            // button its own pair.
            ButtonLifeLine? lifeLine = null;
            // Four entries give anchors 0, 1/3, 2/3 and 1, spreading the buttons evenly over the
            // row. The cast is needed, as integer division would put the first three all at 0. The
            // table must hold at least two entries, since a single one would divide zero by zero.
            var button = Ui.RoundButton(row, help.Name, new Vector2(i / (float)(helps.Length - 1), 0.5f), Vector2.Zero, 130f, help.Icon, Theme.GrapeFill,
                () => help.Use(lifeLine!));
            var used = Ui.Icon(button.GameObject, "Used", Ui.Center, Vector2.Zero, 110f, Icons.Cross, Theme.Rose.WithAlpha(0.9f)).GameObject;
            used.SetActive(false);
            lifeLine = button.GameObject.AddComponent<ButtonLifeLine>(b =>
            {
                // The same fill the button is created with, so an unused lifeline looks alike
                // before and after the component applies its colours.
                b.available = Theme.GrapeFill;
                b.unavailable = Theme.Vertical(Theme.InkSoft, Theme.CardDark, Theme.SkyBottom);
                b.usedMark = used;
            });
            buttons[i] = lifeLine;
        }

        control.buttonList = buttons;
    }

    /// <summary>
    /// Builds one lifeline popup, the type telling it which help it stands for. The type and the
    /// board are set while the popup is being created, but the description label can be assigned
    /// only afterwards, because it is placed inside the content the popup brings with it.
    /// </summary>
    private static ZUN_PopupLifeLine LifeLinePopup(GameObject popups, string name, string titleKey, LifeLineType type, string icon, ZUN_QuestionManager board)
    {
        var popup = Ui.Popup<ZUN_PopupLifeLine>(popups, name, new Vector2(900f, 1120f), configure: p =>
        {
            p.lifeLineType = type;
            p.multiplayerModeQuestionManager = board;
        });
        // Depends on the popup helper creating a descendant with exactly this name; without it the
        // card is null and the children below cannot be attached.
        var card = popup.GameObject.Find("Content")!;
        var badge = Ui.Node(card, "Badge", Ui.Top, new Vector2(0f, 50f), new Vector2(210f, 210f));
        badge.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.TealFill;
            s.CornerRadius = 105f;
        });
        Ui.Icon(badge, "Icon", Ui.Center, Vector2.Zero, 120f, icon);
        Ui.KeyText(card, "Title", Ui.Top, new Vector2(0f, 290f), new Vector2(800f, 110f), titleKey, Theme.HeadingSize, Theme.Ink, title: true);
        var text = Ui.Text(card, "TextDes", Ui.Top, new Vector2(0f, 410f), new Vector2(800f, 480f), "", Theme.HeadingSize, Theme.Ink);
        // The label starts empty and is filled later. Rich text lets that text carry markup, and
        // wrapping keeps it within the 800 unit width.
        text.RichText = true;
        text.Wrap = true;
        text.LineSpacing = 1.15f;
        QuizBoard.FontByLanguage(text, Theme.HeadingSize);
        popup.textDes = text;
        Ui.Button(card, "ButtonAgree", Ui.Bottom, new Vector2(0f, -60f), WideButton, Theme.GoldFill, popup.Click_Agree,
            key: "OK", textColor: Theme.GoldInk, icon: Icons.Tick);
        return popup;
    }
}
