/*
 * Builds the lobby a player sees before a battle: their own card, the scrolling grid of open
 * rooms, the buttons for joining and creating, and two panels laid over them. The buttons and
 * panels are made first and the lobby controller last, because the controller stores references to
 * them. The click actions therefore capture a variable that is filled at the end. Leaving the
 * lobby goes through the connection controller, which has to exist before the lobby is built.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.Scenes.Kit;

namespace Pellora;

public static partial class InGameMultiplayerScene
{
    /// <summary>
    /// Three cells of 290 with two gaps of 20 come to 910, which fits the 960 wide list below with
    /// 50 to spare.
    /// </summary>
    private static readonly Vector2 RoomCell = new(290f, 250f);
    private static readonly Vector2 RoomListSize = new(960f, 880f);

    /// <summary>The lobby: the player, the open rooms, join-random and create, the create panel and the connecting panel.</summary>
    private static ZUN_ConnectUIContrller BuildLobby(GameObject views, ZUN_ConnectionController closer)
    {
        var lobby = Ui.Layer(views, "Lobby");
        var group = lobby.AddComponent<FadeGroup>();

        var top = Ui.Node(lobby, "TopBar", Ui.Top, new Vector2(0f, TopInset), new Vector2(960f, 130f));
        Ui.RoundButton(top, "ButtonBack", new Vector2(0f, 0.5f), Vector2.Zero, 120f, Icons.Back, Theme.RoseFill, closer.CloseBattle);
        // Shifted right by half the width of the 120 unit back button, which centres the title in
        // the space that remains: from 120 to 960 the middle is 540, and 480 + 60 gives the same.
        Ui.KeyText(top, "Title", Ui.Center, new Vector2(60f, 0f), new Vector2(700f, 120f), "BATTLE", Theme.TitleSize, Theme.Light, title: true);

        BuildLobbyPlayer(lobby);

        var list = Ui.Card(lobby, "PanelRoomList", Ui.Top, new Vector2(0f, 520f), new Vector2(1000f, 1060f));
        Ui.Icon(list, "Icon", Ui.TopLeft, new Vector2(50f, 40f), 90f, Icons.Swords, Theme.Grape);
        Ui.KeyText(list, "Title", Ui.Top, new Vector2(0f, 35f), new Vector2(700f, 100f), "MP_ROOMS", Theme.HeadingSize, Theme.Ink, title: true);
        var viewport = Ui.Node(list, "List", Ui.Top, new Vector2(0f, 150f), RoomListSize);
        viewport.AddComponent<Shape>(s => s.Fill = Color.Clear);
        // The width is fixed to that of the list, while the height starts at zero because there
        // are no rooms to show yet.
        var content = Ui.Node(viewport, "Content", Ui.Top, Vector2.Zero, new Vector2(RoomListSize.X, 0f));
        var grid = content.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = RoomCell;
            g.Spacing = new Vector2(20f, ZUN_ConnectUIContrller.ROW_GAP);
            g.ColumnCount = ZUN_ConnectUIContrller.COLUMNS;
            // Shares out the width the cells leave over: (960 - 870 - 40) / 2 = 25. The 3 and the
            // 40 stand for three columns and two gaps of 20, so they have to agree with COLUMNS
            // and with the horizontal spacing above.
            g.Padding = new Padding((RoomListSize.X - (3 * RoomCell.X) - 40f) / 2f, 10f, 0f, 10f);
        });
        viewport.AddComponent<ScrollView>(s =>
        {
            s.Viewport = viewport;
            s.Content = content;
        });
        // A single tile is built here and handed to the controller as its default item; the lobby
        // builder creates no others.
        var row = BuildRoomRow(content);
        // Attached to the card and not to the scrolling content, so the message stays in place
        // when the list moves and is not laid out as a grid cell.
        var status = Ui.KeyText(list, "TextListStatus", Ui.Top, new Vector2(0f, 420f), new Vector2(820f, 200f), "MP_NO_ROOMS", Theme.BodySize, Theme.InkSoft);
        status.Wrap = true;

        // Breaks a circle: the buttons need the controller for their clicks, and the controller
        // needs the random button and the panels for its fields. The lambdas read this variable
        // when clicked, and until it is assigned the null check turns a click into nothing.
        ZUN_ConnectUIContrller? ui = null;
        var random = Ui.Button(lobby, "ButtonJoinRandom", Ui.Bottom, new Vector2(-250f, -190f), new Vector2(470f, Theme.ButtonHeight), Theme.TealFill,
            () => ui?.Onclick_JoinRandomRoom(), key: "MP_JOIN_RANDOM", icon: Icons.Play, fontSize: Theme.SmallSize);
        Ui.Button(lobby, "ButtonCreateRoom", Ui.Bottom, new Vector2(250f, -190f), new Vector2(470f, Theme.ButtonHeight), Theme.GoldFill,
            () => ui?.OnClick_ShowCreateRoomPanel(), key: "MP_CREATE_ROOM", textColor: Theme.GoldInk, icon: Icons.Star, fontSize: Theme.SmallSize);

        var create = BuildCreatePanel(lobby, () => ui?.OnClick_CreateRoom(), () => ui?.OnClick_HideRoomPanel(), out var choice);
        var waiting = Notice(lobby, "PanelWaitingConnect", new Vector2(820f, 520f), out var waitCard);
        var busy = Ui.Busy(waitCard, "Trobber", Ui.Top, new Vector2(0f, 60f), 200f);
        Ui.KeyText(waitCard, "Text", Ui.Top, new Vector2(0f, 300f), new Vector2(720f, 160f), "MP_CONNECTING", Theme.HeadingSize, Theme.Ink).Wrap = true;

        ui = lobby.AddComponent<ZUN_ConnectUIContrller>(c =>
        {
            c.trobber = busy;
            c.mainGroup = group;
            c.panelWaitingConnect = waiting;
            c.panelRoomList = list;
            c.panelCreateRoom = create;
            c.content = content;
            c.defaultItem = row;
            c.textListStatus = status;
            c.gameTypeDropDown = choice;
            c.buttonJoinRandomRoom = random;
            c.gridGroup = grid;
            c.connectionController = closer;
        });
        // Switched off once the controller holds its reference. The create panel needs no such
        // line here, as its own builder already hides it.
        waiting.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Builds the player's card and returns nothing, because the LobbyPlayer component on the card
    /// keeps hold of the panel itself.
    /// </summary>
    private static void BuildLobbyPlayer(GameObject lobby)
    {
        var card = Ui.Card(lobby, "UserPanel", Ui.Top, new Vector2(0f, 300f), new Vector2(1000f, 190f),
            Theme.Vertical(Theme.CardDark, Theme.CardDark, Theme.SkyBottom));
        var picture = Ui.Avatar(card, "Avatar", new Vector2(0f, 0.5f), new Vector2(30f, 0f), 150f, border: 6f, inset: 20f);
        var name = Ui.Text(card, "Name", new Vector2(0f, 0.5f), new Vector2(210f, 0f), new Vector2(440f, 90f), "", Theme.HeadingSize, Theme.Light,
            alignment: TextAlignment.Left);
        Ui.Coin(card, "Coin", new Vector2(1f, 0.5f), new Vector2(-250f, 0f), 80f);
        var coins = Ui.Text(card, "Coins", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(200f, 90f), "0", Theme.HeadingSize, Theme.Gold,
            Theme.FontBlack, TextAlignment.Left);
        // The panel controller is added to the same card while LobbyPlayer is being configured, so
        // a single statement creates both and links them. Only the name, picture and coins are
        // set, since this card has no score label.
        card.AddComponent<LobbyPlayer>(p => p.panel = card.AddComponent<UserPanelController>(u =>
        {
            u.username = name;
            u.pic = picture;
            u.coins = coins;
        }));
    }

    /// <summary>One room tile: a record with the category's label, and the way in.</summary>
    private static ZUN_RoomItem BuildRoomRow(GameObject content)
    {
        var tile = Ui.Node(content, "Room", Ui.TopLeft, Vector2.Zero, RoomCell);
        var face = tile.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.GrapeFill;
            s.CornerRadius = 36f;
            s.BorderColor = Color.White.WithAlpha(0.5f);
            s.BorderWidth = 4f;
            s.ShadowColor = Theme.Shadow;
            s.ShadowOffset = new Vector2(0f, 8f);
            s.ShadowBlur = 14f;
        });
        // The button uses the tile's own Shape as its target graphic, so the face has to be
        // created first.
        var button = tile.AddComponent<Button>(b => b.TargetGraphic = face);
        tile.AddComponent<Sound.OnClickSound>();
        Ui.Record(tile, "Disc", Ui.Top, new Vector2(0f, 85f), 120f, grooves: 1, shadowOffset: 6f, shadowBlur: 10f, grooveAlpha: 0.15f, grooveWidth: 3f);
        // The icon is 50 tall and starts at 60, so its middle lies at 85, the same height the disc
        // is given. Move one and the other has to follow.
        Ui.Icon(tile, "Play", Ui.Top, new Vector2(4f, 60f), 50f, Icons.Play, Theme.Gold);
        var label = Ui.KeyText(tile, "TextGameType", Ui.Bottom, new Vector2(0f, -20f), new Vector2(260f, 90f), "MIX", Theme.BodySize, Theme.Light);
        return tile.AddComponent<ZUN_RoomItem>(r =>
        {
            r.textGameType = label;
            r.button = button;
        });
    }

    /// <summary>
    /// Builds the category chooser and leaves it hidden. What the two bottom buttons do is decided
    /// by the caller through the create and cancel actions, while the selected category is read
    /// through the choice handed out.
    /// </summary>
    private static GameObject BuildCreatePanel(GameObject lobby, Action create, Action cancel, out GameTypeChoice choice)
    {
        var panel = Notice(lobby, "PanelCreateRoom", new Vector2(900f, 1000f), out var card);
        Ui.KeyText(card, "Title", Ui.Top, new Vector2(0f, 50f), new Vector2(800f, 110f), "MP_CHOOSE_CATEGORY", Theme.HeadingSize, Theme.Ink, title: true);
        // The position in this array is the value of the choice: 0 for MIX, 1 for MODERN, 2 for
        // OLD. Reordering the keys changes what each number means to whoever reads it.
        var keys = new[] { "MIX", "MODERN", "OLD" };
        var faces = new Shape[keys.Length];
        GameTypeChoice? picker = null;
        for (var i = 0; i < keys.Length; i++)
        {
            // A for loop shares one variable between all its lambdas, so without this copy every
            // option would set the value to 3, the number left when the loop ends.
            var index = i;
            // The options start at 180, 330 and 480; each is 125 tall, which leaves gaps of 25.
            // The picker is still null at this point, but it is assigned before any option can be
            // clicked.
            var option = Ui.Button(card, "Option" + i, Ui.Top, new Vector2(0f, 180f + (i * 150f)), new Vector2(700f, 125f), Theme.GrapeFill,
                () => picker!.Value = index, key: keys[i], fontSize: Theme.HeadingSize);
            faces[i] = option.GameObject.GetComponent<Shape>()!;
        }

        // The faces are in the same order as the keys, so a value also picks out the button that
        // stands for it.
        picker = card.AddComponent<GameTypeChoice>(c => c.faces = faces);
        choice = picker;
        Ui.Button(card, "ButtonCreate", Ui.Bottom, new Vector2(0f, -200f), WideButton, Theme.GoldFill, create,
            key: "MP_CREATE", textColor: Theme.GoldInk, icon: Icons.Tick);
        Ui.Button(card, "ButtonCancel", Ui.Bottom, new Vector2(0f, -35f), WideButton, Theme.RoseFill, cancel, key: "CANCEL", icon: Icons.Cross);
        panel.SetActive(false);
        return panel;
    }
}
