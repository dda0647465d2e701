/*
 * Builds the question template and the row of lifelines with its gift button.
 * BuildQuestionTemplate puts time bar, speaker, picture, titles and four answers on a board, adds
 * the score star beside that board, and gives them all to a QuestionManager_SM. BuildLifeLines
 * creates the control first, because the buttons call its methods, and hands it the finished
 * buttons at the end. BuildTimeBar, BuildSpeaker and BuildAnswer are internal, so other scenes in
 * the assembly can use the same pieces.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.MenuScene;
using Pellora.Scenes.Kit;

namespace Pellora;

public static partial class InGameSingleModeScene
{
    /// <summary>The question view every question is copied from: time bar, speaker, question text, four answers, the score star.</summary>
    private static QuestionManager_SM BuildQuestionTemplate(GameObject parent, GameObject starTarget)
    {
        var view = Ui.Layer(parent, "QuestionTemplate");
        // The clips' opacity tracks have an empty path, which means this object itself, so the
        // group that carries the opacity has to sit here.
        view.AddComponent<FadeGroup>();
        view.AddComponent<Animator>(a =>
        {
            // Fades in over 0.3 seconds while the board grows from 96 to 100 percent. The path
            // must match the name of the Board child below, or the scaling finds no target.
            a.AddClip(new AnimationClip("Show").Opacity("", (0f, 0f), (0.3f, 1f)).Scale("Board", (0f, new Vector2(0.96f)), (0.3f, Vector2.One)));
            a.AddClip(new AnimationClip("Hide").Opacity("", (0f, 1f), (0.3f, 0f)));
            // The animation is started by setting the triggers show and hide; their spelling is
            // part of the contract with the code that sets them.
            a.AddTransition(null, "Show", AnimatorCondition.Trigger("show"));
            a.AddTransition(null, "Hide", AnimatorCondition.Trigger("hide"));
        });

        var board = Ui.Layer(view, "Board");
        var time = BuildTimeBar(board);
        var speaker = BuildSpeaker(board);

        var imageBox = Ui.Card(board, "ImageContainer", Ui.Top, new Vector2(0f, 470f), new Vector2(520f, 300f));
        var image = Ui.Layer(imageBox, "Image").AddComponent<Picture>(p => p.PreserveAspect = true);
        var smallBox = Ui.Card(board, "SmallTitleContainer", Ui.Top, new Vector2(0f, 800f), new Vector2(960f, 130f));
        var small = Ui.Text(smallBox, "SmallTitle", Ui.Center, Vector2.Zero, new Vector2(900f, 110f), "", Theme.BodySize, Theme.Ink);
        QuizBoard.FontByLanguage(small, Theme.BodySize);
        // Has the same position and size as the small title's box, so the two cover each other.
        // They differ in the font size of their text.
        var bigBox = Ui.Card(board, "BigTitleContainer", Ui.Top, new Vector2(0f, 800f), new Vector2(960f, 130f));
        var big = Ui.Text(bigBox, "BigTitle", Ui.Center, Vector2.Zero, new Vector2(900f, 110f), "", Theme.HeadingSize, Theme.Ink);
        QuizBoard.FontByLanguage(big, Theme.HeadingSize);

        var answers = new AnswerManager[4];
        for (var i = 0; i < answers.Length; i++)
        {
            // Tags count from 1 while the array counts from 0, so answers[0] carries tag 1 and
            // answers[3] carries tag 4.
            answers[i] = BuildAnswer(board, i + 1);
        }

        // A child of the view rather than of the board, so the board's scaling does not touch it.
        var star = Ui.Node(view, "Star", Ui.Center, Vector2.Zero, new Vector2(130f, 130f));
        var starGroup = star.AddComponent<FadeGroup>(g =>
        {
            g.Alpha = 0f;
            // The star is invisible at first and lies in the middle of the view; without this it
            // could still catch presses meant for what is beneath it.
            g.BlocksRaycasts = false;
        });
        Ui.Icon(star, "Icon", Ui.Center, Vector2.Zero, 130f, Icons.Star, Theme.Gold);

        return view.AddComponent<QuestionManager_SM>(q =>
        {
            q.answers = answers;
            q.smallTitle = small;
            q.bigTitle = big;
            q.questionImage = image;
            q.questionImageContainer = imageBox;
            q.timeProgress = time;
            q.starObject = starGroup;
            q.starTarget = starTarget;
            q.imageSpeaker = speaker;
        });
    }

    /// <summary>
    /// The single game's top bar starts at TopInset and is 170 high, so an offset of 200 leaves 30
    /// between the bar and this one.
    /// </summary>
    internal static TimeProgress BuildTimeBar(GameObject board) => QuizBoard.TimeBar(board, TopInset + 200f);

    /// <summary>A spinning record with a speaker: it turns and throbs while the clip plays.</summary>
    internal static Animator BuildSpeaker(GameObject board) =>
        QuizBoard.Speaker(board, new SpeakerLook(300f, 470f, Grooves: 2, MarkTop: 22f, MarkSize: 26f, LabelSize: 130f, Theme.GoldFill, IconSize: 80f, Theme.GoldInk));

    /// <summary>
    /// Makes one answer card with its text, marks and animations. The tag is passed on to QuizBoard
    /// and also stored in the AnswerManager.
    /// </summary>
    internal static AnswerManager BuildAnswer(GameObject board, int tag)
    {
        var (node, face, button) = QuizBoard.AnswerCard(board, tag);
        node.AddComponent<FadeGroup>();
        var text = Ui.Text(node, "Text", new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(760f, 110f), "", Theme.BodySize, Theme.Ink,
            alignment: TextAlignment.Left);
        QuizBoard.FontByLanguage(text, Theme.BodySize);
        var (tick, cross) = QuizBoard.AnswerMarks(node, 40f);
        // The two clips are added without transitions, unlike those of the question view, so no
        // trigger starts them.
        var animator = node.AddComponent<Animator>(a =>
        {
            a.AddClip(QuizBoard.CorrectClip("AnswerCorrect"));
            a.AddClip(QuizBoard.WrongClip("AnswerWrong"));
        });
        return node.AddComponent<AnswerManager>(m =>
        {
            m.answerTag = tag;
            m.answerText = text;
            m.button = button;
            m.face = face;
            m.animator = animator;
            m.tickMark = tick;
            m.crossMark = cross;
        });
    }

    private static (ZUN_LifeLineControl Control, ZUN_GiftVideoControl Gift) BuildLifeLines(GameObject parent,
        ZUN_PopupLifeLine friend, ZUN_PopupLifeLine expert, ZUN_PopupLifeLine audience, ZUN_PopupGiftVideo giftPopup)
    {
        var holder = Ui.Node(parent, "LifeLines", Ui.Top, new Vector2(0f, 1610f), new Vector2(960f, 130f));
        var row = Ui.Layer(holder, "Buttons");
        // Created before the buttons because the table below binds its methods.
        var control = holder.AddComponent<ZUN_LifeLineControl>(c =>
        {
            c.lifeLineButtonGroupPanel = row;
            c.popupCallFriend = friend;
            c.popupExpert = expert;
            c.popupAudience = audience;
        });
        (string Name, string Icon, Action<ButtonLifeLine> Use)[] helps =
        [
            ("RefreshQuestion", Glyphs.Refresh, control.DoRefreshQuestion),
            ("CallToFriend", Glyphs.Phone, control.DoCallToFriend),
            ("AskExpert", Glyphs.Expert, control.DoAskExpert),
            ("AskAudience", Glyphs.Audience, control.DoAskAudience),
            ("RemoveTwo", Glyphs.Half, control.DoRemoveWrong50Percent),
        ];
        var buttons = new ButtonLifeLine[helps.Length];
        for (var i = 0; i < helps.Length; i++)
        {
            var help = helps[i];
            // The click action needs the ButtonLifeLine, which can only be added once the button
            // exists. The variable is declared inside the loop, so each action captures its own
            // and reads it at the click, when it is set.
            ButtonLifeLine? lifeLine = null;
            // The index becomes a horizontal anchor from 0 to 1: five entries give 0, 0.25, 0.5,
            // 0.75 and 1. The division needs at least two entries.
            var button = Ui.RoundButton(row, help.Name, new Vector2(i / (float)(helps.Length - 1), 0.5f), Vector2.Zero, 130f, help.Icon, Theme.GrapeFill,
                () => help.Use(lifeLine!));
            var used = Ui.Icon(button.GameObject, "Used", Ui.Center, Vector2.Zero, 110f, Icons.Cross, Theme.Rose.WithAlpha(0.9f)).GameObject;
            used.SetActive(false);
            lifeLine = button.GameObject.AddComponent<ButtonLifeLine>(b =>
            {
                b.available = Theme.GrapeFill;
                b.unavailable = Theme.Vertical(Theme.InkSoft, Theme.CardDark, Theme.SkyBottom);
                b.usedMark = used;
            });
            buttons[i] = lifeLine;
        }

        // Same order as the table, which is also the order from left to right.
        control.buttonList = buttons;

        var giftGroup = Ui.Layer(holder, "Gift");
        // Null while the button is made, since the control is added after it; the action reads the
        // variable at the click.
        ZUN_GiftVideoControl? gift = null;
        var giftButton = Ui.Button(giftGroup, "ButtonGift", Ui.Center, Vector2.Zero, new Vector2(520f, 130f), Theme.GoldFill,
            () => gift?.DoShowPopupGift(), key: "WATCH_VIDEO", textColor: Theme.GoldInk, icon: Glyphs.Gift, fontSize: Theme.BodySize);
        GameObjectAnimation.BumBum(giftButton.GameObject);
        gift = holder.AddComponent<ZUN_GiftVideoControl>(g =>
        {
            g.popupGift = giftPopup;
            g.giftGroup = giftGroup;
            g.lifeLineControl = control;
        });
        return (control, gift);
    }
}
