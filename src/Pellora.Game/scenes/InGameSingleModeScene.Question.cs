using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.MenuScene;
using Pellora.Scenes.Kit;
using Pellora.Sound;

namespace Pellora;

public static partial class InGameSingleModeScene
{
    private const float AnswersTop = 960f;
    private const float AnswerStep = 160f;
    private static readonly Vector2 AnswerSize = new(960f, 140f);

    /// <summary>Time bar colour by the share of time gone: green, then gold, then red.</summary>
    internal static ColorGradient TimeColours => new(new ColorStop(0f, Theme.Correct), new ColorStop(0.6f, Theme.Gold), new ColorStop(1f, Theme.Wrong));

    /// <summary>The question view every question is copied from: time bar, speaker, question text, four answers, the score star.</summary>
    private static QuestionManager_SM BuildQuestionTemplate(GameObject parent, GameObject starTarget)
    {
        var view = Ui.Layer(parent, "QuestionTemplate");
        view.AddComponent<FadeGroup>();
        view.AddComponent<Animator>(a =>
        {
            a.AddClip(new AnimationClip("Show").Opacity("", (0f, 0f), (0.3f, 1f)).Scale("Board", (0f, new Vector2(0.96f)), (0.3f, Vector2.One)));
            a.AddClip(new AnimationClip("Hide").Opacity("", (0f, 1f), (0.3f, 0f)));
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
        FontByLanguage(small, Theme.BodySize);
        var bigBox = Ui.Card(board, "BigTitleContainer", Ui.Top, new Vector2(0f, 800f), new Vector2(960f, 130f));
        var big = Ui.Text(bigBox, "BigTitle", Ui.Center, Vector2.Zero, new Vector2(900f, 110f), "", Theme.HeadingSize, Theme.Ink);
        FontByLanguage(big, Theme.HeadingSize);

        var answers = new AnswerManager[4];
        for (var i = 0; i < answers.Length; i++)
        {
            answers[i] = BuildAnswer(board, i + 1);
        }

        var star = Ui.Node(view, "Star", Ui.Center, Vector2.Zero, new Vector2(130f, 130f));
        var starGroup = star.AddComponent<FadeGroup>(g =>
        {
            g.Alpha = 0f;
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

    internal static TimeProgress BuildTimeBar(GameObject board)
    {
        var track = Ui.Node(board, "TimeBar", Ui.Top, new Vector2(0f, TopInset + 200f), new Vector2(960f, 44f));
        track.AddComponent<Shape>(s =>
        {
            s.Fill = Theme.SkyBottom.WithAlpha(0.6f);
            s.CornerRadius = 22f;
            s.BorderColor = Color.White.WithAlpha(0.35f);
            s.BorderWidth = 3f;
        });
        var fill = Ui.Layer(track, "Fill");
        var face = fill.AddComponent<Shape>(s =>
        {
            s.Fill = Theme.Correct;
            s.CornerRadius = 22f;
        });
        return track.AddComponent<TimeProgress>(t =>
        {
            t.mainTransform = fill.Rect;
            t.mainImage = face;
            t.color = TimeColours;
        });
    }

    /// <summary>A spinning record with a speaker: it turns and throbs while the clip plays.</summary>
    internal static Animator BuildSpeaker(GameObject board)
    {
        const float size = 300f;
        var speaker = Ui.Node(board, "Speaker", Ui.Top, new Vector2(0f, 470f), new Vector2(size, size));
        var disc = Ui.Record(speaker, "Disc", Ui.Center, Vector2.Zero, size, grooves: 2, shadowOffset: 16f, shadowBlur: 30f,
            grooveAlpha: 0.12f, grooveWidth: 4f);

        // Only the small mark turns: a round record looks the same at any angle, and turning its
        // whole shaded art every frame would cost most of the frame.
        var spin = Ui.Node(disc, "Spin", Ui.Center, Vector2.Zero, new Vector2(size, size));
        spin.Rect.Pivot = Ui.Center;
        Ui.Node(spin, "Mark", Ui.Top, new Vector2(0f, 22f), new Vector2(26f, 26f)).AddComponent<Shape>(s =>
        {
            s.Fill = Theme.Gold.WithAlpha(0.8f);
            s.CornerRadius = 13f;
        });
        var label = Ui.Node(speaker, "Label", Ui.Center, Vector2.Zero, new Vector2(130f, 130f));
        label.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.GoldFill;
            s.CornerRadius = 65f;
        });
        Ui.Icon(label, "Icon", Ui.Center, Vector2.Zero, 80f, Icons.SoundOn, Theme.GoldInk);
        return speaker.AddComponent<Animator>(a =>
        {
            var pulse = new List<(float, Vector2)>();
            for (var k = 0; k <= 8; k++)
            {
                pulse.Add((k * 0.3f, k % 2 == 0 ? Vector2.One : new Vector2(1.1f)));
            }

            a.AddClip(new AnimationClip("Playing", loop: true).Rotation("Disc/Spin", (0f, 0f), (2.4f, 360f)).Scale("Label", [.. pulse]));
            a.AddClip(new AnimationClip("Idle").Scale("Label", (0f, Vector2.One)));
            a.AddTransition(null, "Playing", AnimatorCondition.Trigger("Play"));
            a.AddTransition(null, "Idle", AnimatorCondition.Trigger("Stop"));
        });
    }

    internal static AnswerManager BuildAnswer(GameObject board, int tag)
    {
        var node = Ui.Node(board, "Answer" + tag, Ui.Top, new Vector2(0f, AnswersTop + ((tag - 1) * AnswerStep)), AnswerSize);
        node.Rect.Pivot = Ui.Center;
        node.Rect.AnchoredPosition += new Vector2(0f, AnswerSize.Y / 2f);
        var face = node.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.CardFill;
            s.CornerRadius = AnswerSize.Y / 2f;
            s.BorderColor = Color.White.WithAlpha(0.8f);
            s.BorderWidth = 4f;
            s.ShadowColor = Theme.Shadow;
            s.ShadowOffset = new Vector2(0f, 10f);
            s.ShadowBlur = 18f;
        });
        var button = node.AddComponent<Button>(b => b.TargetGraphic = face);
        node.AddComponent<OnChooseAnswerSound>();
        node.AddComponent<FadeGroup>();
        var text = Ui.Text(node, "Text", new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(760f, 110f), "", Theme.BodySize, Theme.Ink,
            alignment: TextAlignment.Left);
        FontByLanguage(text, Theme.BodySize);
        var tick = Ui.Icon(node, "Tick", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), 90f, Icons.Tick, Theme.Light).GameObject;
        var cross = Ui.Icon(node, "Cross", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), 90f, Icons.Cross, Theme.Light).GameObject;
        tick.SetActive(false);
        cross.SetActive(false);
        var animator = node.AddComponent<Animator>(a =>
        {
            a.AddClip(new AnimationClip("AnswerCorrect").Scale("", (0f, Vector2.One), (0.15f, new Vector2(1.08f)), (0.35f, Vector2.One), (0.5f, new Vector2(1.05f))));
            a.AddClip(new AnimationClip("AnswerWrong").Rotation("", (0f, 0f), (0.07f, -3f), (0.14f, 3f), (0.21f, -2f), (0.28f, 2f), (0.35f, 0f)));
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
            ButtonLifeLine? lifeLine = null;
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

        control.buttonList = buttons;

        var giftGroup = Ui.Layer(holder, "Gift");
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

    internal static void FontByLanguage(Label label, float size) =>
        label.GameObject.AddComponent<ZUN_FontResolver>(f =>
        {
            f.englishFont = Theme.BodyFont;
            f.khmerFont = Theme.KhmerBodyFont;
            f.engFontSize = (int)size;
            f.khFontSize = (int)MathF.Round(size * Theme.KhmerScale);
        });
}
