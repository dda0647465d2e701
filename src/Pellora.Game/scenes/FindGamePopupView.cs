/*
 * Assembles the search popup and hands its parts to a FindGamePopup, which is returned to the
 * caller. Build makes the popup shell first, fills its "Content" card, and assigns the component's
 * fields last. Two groups share one spot under the topic: the searching group starts active and
 * the found group inactive, and the opponent's column starts hidden while a placeholder stands in
 * for it. Player builds both player columns with the same layout and returns the controller that
 * holds their labels and picture.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.MenuScene;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>The opponent search popup of the server-matched game, for any screen that opens it.</summary>
public static class FindGamePopupView
{
    public const string NAME = "FindGamePopup";

    private static readonly Vector2 CardSize = new(940f, 1080f);

    public static FindGamePopup Build(GameObject popups)
    {
        // The stop button's lambda captures this variable, not its value. A click does nothing
        // while it is null and reaches the popup once it is assigned below.
        FindGamePopup? built = null;
        var popup = Ui.Popup<FindGamePopup>(popups, NAME, CardSize, level: 2);
        var card = popup.GameObject.Find("Content")!;
        var topic = Ui.Text(card, "Topic", Ui.Top, new Vector2(0f, 40f), new Vector2(820f, 110f), "", Theme.TitleSize, Theme.Ink);

        var searching = Ui.Node(card, "Searching", Ui.Top, new Vector2(0f, 150f), new Vector2(820f, 80f));
        Ui.KeyText(searching, "Text", Ui.Center, Vector2.Zero, new Vector2(820f, 80f), "MM_SEARCHING", Theme.BodySize, Theme.InkSoft);
        var found = Ui.Node(card, "Found", Ui.Top, new Vector2(0f, 150f), new Vector2(820f, 80f));
        Ui.KeyText(found, "Text", Ui.Center, Vector2.Zero, new Vector2(820f, 80f), "MM_FOUND", Theme.BodySize, Theme.Correct, title: true);
        // Takes the same rectangle as the searching group, so the two texts would overlap if both
        // were active.
        found.SetActive(false);

        var me = Player(card, "Me", new Vector2(0f, 0f), new Vector2(50f, 280f), Theme.Teal);
        var opponent = Player(card, "Opponent", new Vector2(1f, 0f), new Vector2(-50f, 280f), Theme.Rose);
        // The question mark of the opponent still sought goes with the searching text.
        var waiting = Ui.Node(searching, "Unknown", new Vector2(1f, 0f), new Vector2(-10f, 130f), new Vector2(360f, 360f));
        Ui.Icon(waiting, "Icon", Ui.Top, new Vector2(0f, 40f), 200f, Icons.Swords, Theme.InkSoft.WithAlpha(0.5f));
        var busy = Ui.Busy(waiting, "Trobber", Ui.Top, new Vector2(0f, 40f), 200f);

        var vs = Ui.Node(card, "Versus", Ui.Top, new Vector2(0f, 390f), new Vector2(130f, 130f));
        vs.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.RoseFill;
            s.CornerRadius = 65f;
        });
        Ui.KeyText(vs, "Text", Ui.Center, Vector2.Zero, new Vector2(120f, 100f), "MM_VS", Theme.BodySize, Theme.Light, title: true);

        var stake = Ui.Node(card, "Stake", Ui.Top, new Vector2(0f, 700f), new Vector2(500f, 110f));
        Ui.Coin(stake, "Coin", new Vector2(0f, 0.5f), new Vector2(130f, 0f), 90f);
        // The amount is fixed text; its label is not handed to the popup, so a changed stake has
        // to be edited here.
        Ui.Text(stake, "Amount", new Vector2(0f, 0.5f), new Vector2(240f, 0f), new Vector2(200f, 100f), "x 20", Theme.HeadingSize, Theme.GoldDeep,
            Theme.FontBlack, TextAlignment.Left);

        Ui.Button(card, "ButtonStop", Ui.Bottom, new Vector2(0f, -60f), new Vector2(560f, Theme.ButtonHeight), Theme.RoseFill, () => built?.onClickStop(),
            key: "MM_STOP", icon: Icons.Cross);

        built = popup;
        popup.trobber = busy;
        popup.topicName = topic;
        popup.searchingGroup = searching;
        popup.foundGroup = found;
        popup.panelController1 = me;
        popup.panelController2 = opponent;
        // Hidden after its controller is stored, so the popup can still reach the column through
        // panelController2.
        opponent.GameObject.SetActive(false);
        return popup;
    }

    private static UserPanelController Player(GameObject card, string name, Vector2 anchor, Vector2 position, Color accent)
    {
        var column = Ui.Node(card, name, anchor, position, new Vector2(360f, 400f));
        var picture = Ui.Avatar(column, "Avatar", Ui.Top, new Vector2(0f, 20f), 220f, border: 8f, inset: 24f);
        // The avatar's picture sits inside a frame object, and the accent belongs on that parent's
        // Shape. Both lookups assume the frame exists and would throw otherwise.
        picture.GameObject.Parent!.GetComponent<Shape>()!.BorderColor = accent;
        var label = Ui.Text(column, "Name", Ui.Top, new Vector2(0f, 255f), new Vector2(360f, 70f), "", Theme.BodySize, Theme.Ink);
        var level = Ui.Text(column, "Level", Ui.Top, new Vector2(0f, 325f), new Vector2(360f, 56f), "", Theme.SmallSize, Theme.GoldDeep,
            FontPaths.ResourcePath(KhmerFont.LIMON_R1));
        return column.AddComponent<UserPanelController>(u =>
        {
            u.username = label;
            u.pic = picture;
            u.level = level;
        });
    }
}
