/*
 * Builds the topic popup: a card whose masked body shows one of two stacked pages, the topic page
 * and its leaderboard. BuildTopic creates the popup first, because the pages bind their buttons to
 * its methods and store in its fields the labels, rows and objects it fills later. Sliding is done
 * by an animator on the body that moves the common parent of both pages. List sizes, rows and
 * crowns come from other members of this partial class.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.MenuScene;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>The topic popup of the server-matched menu.</summary>
public static partial class ListPopups
{
    public const string TOPIC = "TopicPopup";

    /// <summary>Rows of the topic leaderboard: the most entries it shows.</summary>
    public const int TOPIC_LEADERBOARD_ROWS = 10;

    private static readonly Vector2 TopicCardSize = new(980f, 1500f);
    /// <summary>
    /// The body starts 140 below the card's top, so 140 + 1360 = 1500 fills the card exactly. The
    /// page offsets and the slide distance use this value too, so they stay in step.
    /// </summary>
    private const float PageHeight = 1360f;
    private const float SlideSeconds = 0.35f;

    /// <summary>
    /// The topic's page (picture, counts, play, follow, leaderboard) above its leaderboard page;
    /// the content animation slides between the two.
    /// </summary>
    public static TopicPopup_MM BuildTopic(GameObject parent)
    {
        var popup = Ui.Popup<TopicPopup_MM>(parent, TOPIC, TopicCardSize);
        // Ui.Popup has just created this child under the same name, so the lookup finds it.
        var card = popup.GameObject.Find("Content")!;
        Ui.RoundButton(card, "ButtonClose", Ui.TopRight, new Vector2(-40f, 40f), 100f, Icons.Cross, Theme.RoseFill, popup.HidePopup);

        var body = Ui.Node(card, "Body", Ui.Top, new Vector2(0f, 140f), new Vector2(TopicCardSize.X, PageHeight));
        // Clips to the height of one page; without it the second page would show below the card.
        body.AddComponent<RectMask>();
        var pages = Ui.Node(body, "Pages", Ui.TopLeft, Vector2.Zero, new Vector2(TopicCardSize.X, PageHeight * 2f));
        // The animator sits on the body, so the name "Pages" in the clips is looked up from there.
        popup.contentAnimator = body.AddComponent<Animator>(a =>
        {
            // Offsets from the top grow downwards, so a negative y lifts the pages by one page
            // height and brings the leaderboard into view.
            var down = new Vector2(0f, -PageHeight);
            a.AddClip(new AnimationClip("Default").Position("Pages", (0f, Vector2.Zero)));
            a.AddClip(new AnimationClip("GoDown").Position("Pages", (0f, Vector2.Zero), (SlideSeconds, down)));
            // Starts from the lowered view by an explicit key, so playing it while the topic page
            // is showing would first jump to the leaderboard.
            a.AddClip(new AnimationClip("GoUp").Position("Pages", (0f, down), (SlideSeconds, Vector2.Zero)));
            foreach (var trigger in new[] { "Default", "GoDown", "GoUp" })
            {
                // Clip, transition and trigger share one name: setting the trigger "GoDown" plays
                // the clip "GoDown". A renamed clip must be renamed in this list as well.
                a.AddTransition(null, trigger, AnimatorCondition.Trigger(trigger));
            }
        });

        TopicPage(popup, Ui.Node(pages, "Default", Ui.TopLeft, Vector2.Zero, new Vector2(TopicCardSize.X, PageHeight)));
        LeaderboardPage(popup, Ui.Node(pages, "Leaderboard", Ui.TopLeft, new Vector2(0f, PageHeight), new Vector2(TopicCardSize.X, PageHeight)));
        // Placed on the card and not in the body, so the busy sign neither slides with the pages
        // nor gets clipped.
        popup.trobber = Ui.Busy(card, "Trobber", Ui.TopLeft, new Vector2(50f, 40f), 100f);
        (popup.goldenCrown, popup.silverCrown, popup.brownCrown) = Crowns(card);
        return popup;
    }

    /// <summary>
    /// Lays out the topic page from top to bottom at fixed offsets and hands the popup the picture,
    /// title, figures and follow caption. Those texts start empty; only the captions on language
    /// keys fill themselves.
    /// </summary>
    private static void TopicPage(TopicPopup_MM popup, GameObject page)
    {
        var frame = Ui.Node(page, "Picture", Ui.Top, Vector2.Zero, new Vector2(340f, 340f));
        frame.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.GrapeFill;
            s.CornerRadius = 60f;
            s.ShadowColor = Theme.Shadow;
            s.ShadowOffset = new Vector2(0f, 12f);
            s.ShadowBlur = 24f;
        });
        // The faint note shares the frame's centre with the topic image, so the frame is not bare
        // while there is no picture.
        Ui.Icon(frame, "Note", Ui.Center, Vector2.Zero, 160f, Icons.MusicOn, Theme.Light.WithAlpha(0.6f));
        popup.image = Ui.Node(frame, "Image", Ui.Center, Vector2.Zero, new Vector2(300f, 300f)).AddComponent<Picture>(p => p.PreserveAspect = true);
        popup.title = Ui.Text(page, "Title", Ui.Top, new Vector2(0f, 370f), new Vector2(860f, 120f), "", Theme.TitleSize * 0.8f, Theme.Ink, Theme.FontBlack);

        var stats = Ui.Node(page, "Stats", Ui.Top, new Vector2(0f, 520f), new Vector2(900f, 230f));
        // The three boxes are 270 wide with centres 300 apart, which leaves gaps of 30 and uses
        // 870 of the 900 available.
        popup.questionsCount = Stat(stats, "Questions", -300f, Icons.MusicOn, Theme.Grape, "TOPIC_QUESTIONS");
        popup.yourPlace = Stat(stats, "Place", 0f, Icons.Trophy, Theme.Teal, "TOPIC_PLACE");
        popup.followersCount = Stat(stats, "Followers", 300f, Icons.Star, Theme.GoldDeep, "TOPIC_FOLLOWERS");

        Ui.Button(page, "ButtonPlay", Ui.Top, new Vector2(0f, 800f), new Vector2(760f, Theme.ButtonHeight), Theme.GoldFill, popup.OnClickPlay,
            key: "BATTLE", textColor: Theme.GoldInk, icon: Icons.Swords);
        // Two buttons of 370 with centres 390 apart leave a gap of 20 and together span 760, the
        // width of the play button. The empty text matters: Ui.Button makes a caption only when it
        // gets a key or a text, and the lookup of "Text" below would find nothing without one.
        var follow = Ui.Button(page, "ButtonFollow", Ui.Top, new Vector2(-195f, 990f), new Vector2(370f, 130f), Theme.TealFill, popup.OnClickFollow,
            text: "", icon: Icons.Star, fontSize: Theme.BodySize);
        var caption = follow.GameObject.Find("Text")!.GetComponent<Label>()!;
        // This caption is not on a language key, so its Khmer font and the matching scale are set
        // by hand: 44 x 1.35 = 59.4.
        caption.FontPath = Theme.KhmerTitleFont.ResourcePath();
        caption.FontSize = Theme.BodySize * Theme.KhmerScale;
        popup.followButtonTitle = caption;
        Ui.Button(page, "ButtonLeaderboard", Ui.Top, new Vector2(195f, 990f), new Vector2(370f, 130f), Theme.GrapeFill, popup.OnClickLeaderboard,
            key: "TOPIC_LEADERBOARD", icon: Icons.Trophy, fontSize: Theme.BodySize);
    }

    /// <summary>One figure of the topic: icon, the number, and its caption.</summary>
    private static Label Stat(GameObject stats, string name, float x, string icon, Color colour, string key)
    {
        var box = Ui.Card(stats, name, Ui.Center, new Vector2(x, 0f), new Vector2(270f, 220f), Theme.Vertical(Color.White, Theme.Card, Theme.Card), radius: 36f);
        Ui.Icon(box, "Icon", Ui.Top, new Vector2(0f, 18f), 56f, icon, colour);
        // Only this label is returned, for the popup to write the number into; the caption below
        // follows the language by itself.
        var value = Ui.Text(box, "Value", Ui.Top, new Vector2(0f, 78f), new Vector2(250f, 76f), "", Theme.HeadingSize, Theme.Ink, Theme.FontBlack);
        Ui.KeyText(box, "Caption", Ui.Top, new Vector2(0f, 156f), new Vector2(250f, 52f), key, Theme.SmallSize * 0.85f, Theme.InkSoft);
        return value;
    }

    /// <summary>
    /// Builds the back button, the heading, a scrolling list and the message for an empty board.
    /// The popup receives the list content, the rows and the message object, and decides what is
    /// shown.
    /// </summary>
    private static void LeaderboardPage(TopicPopup_MM popup, GameObject page)
    {
        Ui.RoundButton(page, "ButtonBack", Ui.TopLeft, new Vector2(40f, 0f), 100f, Icons.Back, Theme.GrapeFill, popup.OnClickGoBackToDefault);
        Ui.KeyText(page, "Title", Ui.Top, new Vector2(0f, 0f), new Vector2(600f, 100f), "TOPIC_LEADERBOARD", Theme.HeadingSize, Theme.Ink, title: true);
        // The list starts at 130 and is 1360 - 160 = 1200 high, so it ends 30 above the bottom of
        // the page.
        var viewport = Ui.Node(page, "List", Ui.Top, new Vector2(0f, 130f), new Vector2(ListSize.X, PageHeight - 160f));
        viewport.AddComponent<Shape>(s => s.Fill = Color.Clear);
        var content = Ui.Node(viewport, "Content", Ui.Top, Vector2.Zero, new Vector2(ListSize.X, 0f));
        content.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(RowWidth, RankingRowHeight);
            g.Spacing = new Vector2(0f, 10f);
            g.ColumnCount = 1;
            // The first value is half the width that a row leaves free, which centres the single
            // column in the list.
            g.Padding = new Padding((ListSize.X - RowWidth) / 2f, 15f, 0f, 15f);
        });
        viewport.AddComponent<ScrollView>(s =>
        {
            s.Viewport = viewport;
            s.Content = content;
        });
        // All rows are made once, up front, so an entry only has to fill and activate one. The
        // array's length is the limit: code that fills it must stop at ten.
        var rows = new LeaderboardItem[TOPIC_LEADERBOARD_ROWS];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = RankingRow(content, RankingRowHeight, ROW + i);
            // Rows start inactive, so a board with fewer entries shows no blank lines.
            rows[i].GameObject.SetActive(false);
        }

        popup.content = content;
        popup.leaderboardItems = rows;
        var empty = Ui.Node(page, "EmptyLeaderboardMessage", Ui.Top, new Vector2(0f, 400f), new Vector2(820f, 200f));
        Ui.Text(empty, "Text", Ui.Center, Vector2.Zero, new Vector2(820f, 200f), "", Theme.BodySize * Theme.KhmerScale, Theme.InkSoft,
            Theme.KhmerBodyFont.ResourcePath()).Wrap = true;
        // Hiding the parent hides its text too, so the popup needs to switch only this one object.
        empty.SetActive(false);
        popup.emptyLeaderboardMessage = empty;
    }
}
