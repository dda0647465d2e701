/*
 * Builds the node trees of the list popups and wires their labels, pictures and buttons into the
 * components that fill them. The ranking, the histories and the requests go through Pooled, which
 * makes a popup, frames its card, adds a scrolling grid, and hands the popup one template row from
 * the caller's row builder. BuildAllBattles shares the frame, the status text and the history row,
 * but gives its template to an EndlessScrollList instead of a grid. In both paths the popup must
 * exist before Frame runs, and the card that Frame returns is the parent for what follows. Rows
 * are built with empty texts and hidden crowns, and reach their data only through the fields set
 * here.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.MenuScene;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>
/// The list popups as screens place them: the ranking, the battle history, the battle requests
/// and the endless history. Give each the popup layer of its screen (the one with the overlay).
/// </summary>
public static partial class ListPopups
{
    /// <summary>
    /// These become the node names of the popups, so a lookup by name depends on them.
    /// </summary>
    public const string RANKING = "RankingPopup";
    public const string HISTORIES = "HistoriesPopup";
    public const string REQUESTS = "RequestsPopup";
    public const string ALL_BATTLES = "AllBattlesPopup";

    /// <summary>Name of the template row inside a list's content.</summary>
    public const string ROW = "Row";

    /// <summary>
    /// The sizes hang together: the list starts 200 below the card's top and is 1340 high, so it
    /// ends at 1540 and leaves 40 of the card's 1580. Its width of 920 leaves 30 on each side of
    /// the 980 card. Change one and the others need the same check.
    /// </summary>
    private static readonly Vector2 CardSize = new(980f, 1580f);
    private static readonly Vector2 ListSize = new(920f, 1340f);
    private const float ListTop = 200f;
    /// <summary>
    /// Twenty less than the list's width; List puts half of the difference, 10, to the left of the
    /// rows.
    /// </summary>
    private const float RowWidth = 900f;
    private const float RankingRowHeight = 150f;
    private const float HistoryRowHeight = 300f;
    private const float RequestRowHeight = 150f;

    /// <summary>
    /// Crowns gives these three colours to the icons that the ranking rows copy. The crown slots in
    /// the rows themselves start out in gold.
    /// </summary>
    public static readonly Color GoldCrown = Theme.Gold;
    public static readonly Color SilverCrown = Color.Parse("#A7B3C6");
    public static readonly Color BrownCrown = Color.Parse("#C07A3A");

    /// <summary>The global ranking popup.</summary>
    public static ZUN_LeaderboardController BuildRanking(GameObject parent)
    {
        // The card is needed here besides the popup, because the source crowns are parented to it.
        // The three crowns have the same type, so a changed order in Crowns would still compile
        // and give places the wrong colour.
        var (popup, card) = Pooled<ZUN_LeaderboardController>(parent, RANKING, "LIST_RANKING", Icons.Trophy, RankingRowHeight, 10f,
            "LIST_EMPTY_RANKING", content => RankingRow(content, RankingRowHeight).GameObject);
        (popup.goldenCrown, popup.silverCrown, popup.brownCrown) = Crowns(card);
        return popup;
    }

    /// <summary>The battle history popup.</summary>
    public static ZUN_BattleHistoriesController BuildHistories(GameObject parent) =>
        Pooled<ZUN_BattleHistoriesController>(parent, HISTORIES, "LIST_HISTORIES", Icons.Swords, HistoryRowHeight, 10f,
            "LIST_EMPTY_HISTORIES", content => HistoryRow(content, ROW).GameObject).Popup;

    /// <summary>The open battle requests popup.</summary>
    public static ZUN_BattleListController BuildRequests(GameObject parent) =>
        Pooled<ZUN_BattleListController>(parent, REQUESTS, "LIST_REQUESTS", Icons.Swords, RequestRowHeight, 25f,
            "LIST_EMPTY_REQUESTS", RequestRow).Popup;

    /// <summary>A popup of recycled rows: its frame, the list with the template row, the empty-list text and the busy indicator.</summary>
    private static (T Popup, GameObject Card) Pooled<T>(GameObject parent, string name, string titleKey, string icon, float rowHeight, float gap,
        string emptyKey, Func<GameObject, GameObject> templateRow)
        where T : PooledListPopup, new()
    {
        // T is created as a component of the new popup node, and its constraint to PooledListPopup
        // is what lets the shared fields below be set without knowing which popup it is.
        var popup = Ui.Popup<T>(parent, name, CardSize);
        var card = Frame(popup, titleKey, icon);
        var content = List(card, rowHeight, gap);
        popup.content = content;
        // The row is built inside the content itself, so the grid sizes the template by the same
        // cell as the other rows. The row builder must therefore use the same height that was
        // passed in as rowHeight.
        popup.defaultItem = templateRow(content);
        popup.textListStatus = Status(card, emptyKey);
        // The indicator has the same centre and offset as the status text, so the two take up the
        // same spot on the card.
        popup.trobber = Ui.Busy(card, "Trobber", Ui.Center, new Vector2(0f, 60f), 160f);
        return (popup, card);
    }

    /// <summary>The endless battle history: only the rows on screen exist.</summary>
    public static Controller BuildAllBattles(GameObject parent)
    {
        // There is no grid and no content node on this path: the viewport stays empty and the
        // scroll list works from a template, a height and a spacing.
        var popup = Ui.Popup<Controller>(parent, ALL_BATTLES, CardSize);
        var card = Frame(popup, "LIST_ALL_BATTLES", Icons.Swords);
        var viewport = Ui.Node(card, "List", Ui.Top, new Vector2(0f, ListTop), ListSize);
        popup.textListStatus = Status(card, "LIST_EMPTY_HISTORIES");
        // The template hangs on the card, not in the viewport, and has a name other than ROW,
        // which keeps it apart from the rows of the list.
        var template = HistoryRow(card, "RowTemplate").GameObject;
        popup.scroll = viewport.AddComponent<EndlessScrollList>(l =>
        {
            // RowHeight must equal the height HistoryRow gives its card; both come from
            // HistoryRowHeight. With the spacing, one row takes 310, so the 1340 viewport spans a
            // little over four rows.
            l.RowTemplate = template;
            l.RowHeight = HistoryRowHeight;
            l.Spacing = 10f;
        });
        return popup;
    }

    /// <summary>The card's title with its icon and the close button; returns the card.</summary>
    private static GameObject Frame(Popup popup, string titleKey, string icon)
    {
        // Relies on Ui.Popup having made a child called "Content". List later adds a scrolled node
        // with the same name deeper in the card, so this lookup has to come first and the result
        // is passed on rather than looked up again.
        var card = popup.GameObject.Find("Content")!;
        Ui.Icon(card, "Icon", Ui.TopLeft, new Vector2(60f, 55f), 90f, icon, Theme.Gold);
        Ui.KeyText(card, "Title", Ui.Top, new Vector2(0f, 50f), new Vector2(640f, 110f), titleKey, Theme.HeadingSize, Theme.Ink, title: true);
        Ui.RoundButton(card, "ButtonClose", Ui.TopRight, new Vector2(-40f, 40f), 100f, Icons.Cross, Theme.RoseFill, popup.HidePopup);
        return card;
    }

    /// <summary>
    /// A scrolling list of rows in one column. The grid's padding and gap add up to what the popups
    /// add to the content per row, so the content ends just below its last row.
    /// </summary>
    private static GameObject List(GameObject card, float rowHeight, float gap)
    {
        // The viewport is the fixed window and the content is the node that moves inside it. The
        // content is returned because the rows are parented to it.
        var viewport = Ui.Node(card, "List", Ui.Top, new Vector2(0f, ListTop), ListSize);
        viewport.AddComponent<Shape>(s => s.Fill = Color.Clear);
        // The height starts at zero and grows only as the popups add to it for each row.
        var content = Ui.Node(viewport, "Content", Ui.Top, Vector2.Zero, new Vector2(ListSize.X, 0f));
        content.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(RowWidth, rowHeight);
            g.Spacing = new Vector2(0f, gap);
            g.ColumnCount = 1;
            // With gap 10 the top and bottom padding are 15 each. Three rows of 150 then take 30 +
            // 450 + 20 = 500, which is 3 * (150 + 10) + 20: each row costs its height plus one
            // gap, and a fixed 20 remains whatever the gap is. The half gaps make up for the last
            // row having no gap after it.
            g.Padding = new Padding((ListSize.X - RowWidth) / 2f, 10f + (gap / 2f), 0f, 10f + (gap / 2f));
        });
        viewport.AddComponent<ScrollView>(s =>
        {
            s.Viewport = viewport;
            s.Content = content;
        });
        viewport.AddComponent<Sound.OnScrollSound>();
        return content;
    }

    /// <summary>
    /// Makes the text for an empty list, wrapped so that a long translation fits the 800 width. It
    /// starts hidden, and the popup keeps it as textListStatus to switch it on.
    /// </summary>
    private static Label Status(GameObject card, string key)
    {
        var status = Ui.KeyText(card, "TextListStatus", Ui.Center, new Vector2(0f, 60f), new Vector2(800f, 200f), key, Theme.BodySize, Theme.InkSoft);
        status.Wrap = true;
        status.GameObject.SetActive(false);
        return status;
    }

    /// <summary>The three crowns the rows copy, kept out of sight in the card.</summary>
    private static (VectorIcon Gold, VectorIcon Silver, VectorIcon Brown) Crowns(GameObject card)
    {
        // The holder is switched off as a whole below, so the icons' own active flags are left
        // alone. The result order is gold, silver, brown, as BuildRanking takes it apart.
        var holder = Ui.Node(card, "Crowns", Ui.TopLeft, Vector2.Zero, Vector2.Zero);
        var crowns = (
            Ui.Icon(holder, "GoldenCrown", Ui.TopLeft, Vector2.Zero, 60f, Icons.Crown, GoldCrown),
            Ui.Icon(holder, "SilverCrown", Ui.TopLeft, Vector2.Zero, 60f, Icons.Crown, SilverCrown),
            Ui.Icon(holder, "BrownCrown", Ui.TopLeft, Vector2.Zero, 60f, Icons.Crown, BrownCrown));
        holder.SetActive(false);
        return crowns;
    }

    /// <summary>A ranking row: place, picture with its crown, name and score.</summary>
    internal static LeaderboardItem RankingRow(GameObject parent, float height, string name = ROW)
    {
        // Height and name are parameters, so the row can serve a list with another row height; the
        // side elements are anchored to the vertical middle and stay centred at any height.
        var row = Ui.Card(parent, name, Ui.TopLeft, Vector2.Zero, new Vector2(RowWidth, height), radius: 36f);
        var place = Ui.Text(row, "Place", new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(140f, 80f), "", Theme.BodySize, Theme.Grape,
            Theme.FontBlack, TextAlignment.Left);
        var picture = Ui.Avatar(row, "Avatar", new Vector2(0f, 0.5f), new Vector2(160f, 0f), 112f);
        // The crown starts 30 to the left of the picture and 6 above the row's top edge, and is
        // tilted so that it seems to sit on the picture's corner. It stays hidden until a row is
        // given one.
        var crown = Ui.Icon(row, "Crown", Ui.TopLeft, new Vector2(130f, -6f), 62f, Icons.Crown, GoldCrown);
        crown.Rect.RotationZ = -25f;
        crown.GameObject.SetActive(false);
        var username = Ui.Text(row, "Name", new Vector2(0f, 0.5f), new Vector2(300f, 0f), new Vector2(400f, 80f), "", Theme.BodySize, Theme.Ink,
            alignment: TextAlignment.Left);
        Ui.Icon(row, "Trophy", new Vector2(1f, 0.5f), new Vector2(-150f, 0f), 60f, Icons.Trophy, Theme.Teal);
        var score = Ui.Text(row, "Score", new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(120f, 80f), "", Theme.BodySize, Theme.Ink,
            Theme.FontBlack, TextAlignment.Right);
        return row.AddComponent<LeaderboardItem>(i =>
        {
            i.place = place;
            i.username = username;
            i.score = score;
            i.profilePic = picture;
            i.imageCrown = crown;
        });
    }

    /// <summary>A history row: the local player on the left, the opponent on the right, the topic and result between them.</summary>
    private static ZUN_GameHistoryItem HistoryRow(GameObject parent, string name)
    {
        // Both history popups use this row: the pooled one under ROW, the endless one under its
        // own template name.
        var row = Ui.Card(parent, name, Ui.TopLeft, Vector2.Zero, new Vector2(RowWidth, HistoryRowHeight), radius: 40f);
        var (left, crownLeft) = HistoryPlayer(row, "Player1", 0f);
        var (right, crownRight) = HistoryPlayer(row, "Player2", 1f);

        // The columns fill the 900 width exactly: the left player takes 10 to 300, the middle 300
        // to 600, the right player 600 to 890. Widening one makes it overlap its neighbour.
        var middle = Ui.Node(row, "Middle", Ui.Center, Vector2.Zero, new Vector2(300f, HistoryRowHeight));
        var topicPicture = Ui.Node(middle, "Topic1", Ui.Top, new Vector2(0f, 16f), new Vector2(96f, 96f));
        topicPicture.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.GrapeFill;
            s.CornerRadius = 24f;
        });
        Ui.Icon(topicPicture, "Note", Ui.Center, Vector2.Zero, 56f, Icons.MusicOn, Theme.Light.WithAlpha(0.7f));
        var image = Ui.Node(topicPicture, "Image", Ui.Center, Vector2.Zero, new Vector2(84f, 84f)).AddComponent<Picture>(p => p.PreserveAspect = true);
        // The topic is split over two items: this one has only an image and topic2 only a title.
        // Whatever fills them must cope with the other field being unset.
        var topic1 = topicPicture.AddComponent<TopicListItemMain>(t => t.image = image);
        var topicName = Ui.Text(middle, "Topic2", Ui.Top, new Vector2(0f, 116f), new Vector2(290f, 50f), "", Theme.SmallSize * 0.85f, Theme.InkSoft);
        var topic2 = topicName.GameObject.AddComponent<TopicListItemMain>(t => t.title = topicName);
        // The texts are stacked by fixed offsets: name from 116, outcome from 164, counter from
        // 222 to 288, just inside the row's 300.
        var outcome = Ui.Text(middle, "TextWinOrLose", Ui.Top, new Vector2(0f, 164f), new Vector2(290f, 56f), "", Theme.BodySize, Theme.Ink,
            Theme.KhmerTitleFont.ResourcePath());
        var counter = Ui.Text(middle, "TextMatchResultCounter", Ui.Top, new Vector2(0f, 222f), new Vector2(290f, 66f), "", Theme.HeadingSize, Theme.Ink,
            Theme.FontBlack);
        return row.AddComponent<ZUN_GameHistoryItem>(h =>
        {
            h.player1 = left;
            h.player2 = right;
            h.topic1 = topic1;
            h.topic2 = topic2;
            h.textWinOrLose = outcome;
            h.textMatchResultCounter = counter;
            h.imageCrown1 = crownLeft;
            h.imageCrown2 = crownRight;
        });
    }

    /// <summary>One side of a history row: picture with a crown slot, name, level and score.</summary>
    private static (UserPanelController Panel, GameObject Crown) HistoryPlayer(GameObject row, string name, float side)
    {
        // The side value is the horizontal anchor and also picks the mirrored layout. For 0 the
        // inset is 10, the crown offset -62 and its tilt -25; for 1 the signs flip. The exact
        // comparison works because the callers pass the literals 0 and 1.
        var node = Ui.Node(row, name, new Vector2(side, 0.5f), new Vector2(side == 0f ? 10f : -10f, 0f), new Vector2(290f, HistoryRowHeight - 20f));
        var picture = Ui.Avatar(node, "Avatar", Ui.Top, new Vector2(0f, 10f), 120f);
        var crown = Ui.Icon(node, "Crown", Ui.Top, new Vector2(side == 0f ? -62f : 62f, -8f), 58f, Icons.Crown, GoldCrown);
        crown.Rect.RotationZ = side == 0f ? -25f : 25f;
        crown.GameObject.SetActive(false);
        var username = Ui.Text(node, "Name", Ui.Top, new Vector2(0f, 134f), new Vector2(280f, 52f), "", Theme.SmallSize, Theme.Ink);
        var level = Ui.Text(node, "Level", Ui.Top, new Vector2(0f, 184f), new Vector2(280f, 44f), "", Theme.SmallSize, Theme.Grape,
            Theme.KhmerBodyFont.ResourcePath());
        var score = Ui.Text(node, "Score", Ui.Top, new Vector2(0f, 226f), new Vector2(280f, 50f), "", Theme.BodySize, Theme.GoldDeep, Theme.FontBlack);
        // Only these four fields are set; a history row has no labels for coins or trophies.
        var panel = node.AddComponent<UserPanelController>(u =>
        {
            u.username = username;
            u.pic = picture;
            u.level = level;
            u.score = score;
        });
        // The crown is returned as a node, not an icon, since the row item holds its two crowns as
        // GameObjects.
        return (panel, crown.GameObject);
    }

    /// <summary>A request row: the topic's picture and name, and the fight button.</summary>
    private static GameObject RequestRow(GameObject parent)
    {
        // Takes just the parent, so that the method itself fits Pooled's templateRow parameter;
        // name and height are fixed here.
        var row = Ui.Card(parent, ROW, Ui.TopLeft, Vector2.Zero, new Vector2(RowWidth, RequestRowHeight), radius: 36f);
        var frame = Ui.Node(row, "Topic", new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(112f, 112f));
        frame.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.GrapeFill;
            s.CornerRadius = 28f;
        });
        Ui.Icon(frame, "Note", Ui.Center, Vector2.Zero, 64f, Icons.MusicOn, Theme.Light);
        var picture = Ui.Node(frame, "Avatar", Ui.Center, Vector2.Zero, new Vector2(100f, 100f)).AddComponent<Picture>(p => p.PreserveAspect = true);
        var topic = Ui.Text(row, "TextTopic", new Vector2(0f, 0.5f), new Vector2(155f, 0f), new Vector2(430f, 90f), "", Theme.BodySize, Theme.Ink,
            alignment: TextAlignment.Left);
        // The component has to exist before the button below, which takes its ClickFight as the
        // handler.
        var request = row.AddComponent<ZUN_GameRequestUI>(r =>
        {
            r.textTopic = topic;
            r.avatar = picture;
        });
        // The button covers 610 to 880 of the row, and the topic text ends at 585, so a wider
        // button or text uses up the 25 between them.
        Ui.Button(row, "ButtonFight", new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(270f, 110f), Theme.RoseFill,
            request.ClickFight, key: "FIGHT", icon: Icons.Swords, fontSize: Theme.BodySize);
        return row;
    }
}
