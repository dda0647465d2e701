/*
 * Builds the screen shown while a multiplayer battle waits for its opponent: a category badge, two
 * player cards, the search status and the pot for the stake. BuildWaiting creates the objects
 * first, then hands them to a ZUN_WaitingPlayerController in one step and returns it with the
 * screen switched off. WaitingPlayer and FlyingCoin make the parts that occur twice, mirrored
 * about the centre at x -255 and 255. The two buttons get no click action here; Build attaches
 * those once the battle's components exist.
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
    /// Distance of the pot from the top. The search status is placed with its own literal 1160, so
    /// a change here moves the pot alone and the two no longer start at the same height.
    /// </summary>
    private const float PotY = 1160f;

    /// <summary>The waiting screen: the room's category, the two players, the search and its cancel, the stake's pot.</summary>
    private static ZUN_WaitingPlayerController BuildWaiting(GameObject views, ZUN_QuestionProvider questions)
    {
        var screen = Ui.Layer(views, "Waiting");
        var group = screen.AddComponent<FadeGroup>();

        var badge = Ui.Node(screen, "Category", Ui.Top, new Vector2(0f, TopInset + 30f), new Vector2(760f, 150f));
        badge.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.GoldFill;
            // Half the badge's height of 150, which rounds the ends fully; change both together.
            s.CornerRadius = 75f;
            s.BorderColor = Theme.GoldDeep;
            s.BorderWidth = 5f;
            s.ShadowColor = Theme.Shadow;
            s.ShadowOffset = new Vector2(0f, 10f);
            s.ShadowBlur = 20f;
        });
        var category = Ui.KeyText(badge, "TextGameType", Ui.Center, Vector2.Zero, new Vector2(680f, 120f), "MIX", Theme.HeadingSize, Theme.GoldInk, title: true);

        // The local card's bot label is discarded and stays hidden. The remote card hands over
        // both labels, since the opponent may be a player or the computer.
        var local = WaitingPlayer(screen, "LocalPlayer", -255f, Theme.Teal, out var localName, out _);
        var remote = WaitingPlayer(screen, "RemotePlayer", 255f, Theme.Rose, out var remoteName, out var botName);
        Ui.Icon(screen, "Versus", Ui.Top, new Vector2(0f, 640f), 170f, Icons.Swords, Theme.Gold);

        var pot = Ui.Node(screen, "Pot", Ui.Top, new Vector2(0f, PotY), new Vector2(640f, 190f));
        var bow = Ui.Card(pot, "RedLineBow", Ui.Center, Vector2.Zero, new Vector2(640f, 190f), Theme.RoseFill, radius: 95f);
        Ui.Coin(bow, "Coin", new Vector2(0f, 0.5f), new Vector2(40f, 0f), 130f);
        var potText = Ui.Text(bow, "TextCoinBet", new Vector2(1f, 0.5f), new Vector2(-60f, 0f), new Vector2(380f, 160f), "0", 120f, Theme.Light,
            Theme.FontBlack, TextAlignment.Center);
        // The coins' places count from the pot's centre, and y grows downwards. That centre lies
        // at 1160 + 95 = 1255, so a y of -330 puts the coins at 925, inside the player cards,
        // which run from 400 to 960.
        var coins = Ui.Node(pot, "Coins", Ui.Center, Vector2.Zero, new Vector2(10f, 10f));
        var coinLeft = FlyingCoin(coins, "CoinLeft", new Vector2(-255f, -330f));
        var coinRight = FlyingCoin(coins, "CoinRight", new Vector2(255f, -330f));

        Ui.KeyText(screen, "Rules", Ui.Top, new Vector2(0f, 990f), new Vector2(900f, 120f), "MP_STAKE_RULES", Theme.SmallSize, Theme.LightSoft).Wrap = true;
        var search = Ui.KeyText(screen, "TextSearchStatus", Ui.Top, new Vector2(0f, 1160f), new Vector2(900f, 100f), "WAITING_OPPONENT", Theme.HeadingSize, Theme.Light);
        var busy = Ui.Busy(screen, "Trobber", Ui.Top, new Vector2(0f, 1290f), 130f);
        var cancel = Ui.Button(screen, "ButtonCancel", Ui.Bottom, new Vector2(0f, -190f), WideButton, Theme.RoseFill, null, key: "CANCEL", icon: Icons.Cross);
        var bot = Ui.Button(screen, "ButtonBattleWithBot", Ui.Bottom, new Vector2(0f, -370f), WideButton, Theme.TealFill, null,
            key: "PLAY_WITH_COMPUTER", icon: Icons.Play, fontSize: Theme.BodySize);
        // Starts hidden; the controller and later the bot manager receive the reference.
        bot.GameObject.SetActive(false);

        var controller = screen.AddComponent<ZUN_WaitingPlayerController>(w =>
        {
            w.localProfile = local;
            w.remoteProfile = remote;
            w.textSearchStatus = search;
            w.buttonCancel = cancel;
            w.buttonBattleWithBot = bot;
            w.remotePlayerText = remoteName;
            w.botPlayerText = botName;
            w.localPlayerText = localName;
            w.trobber = busy;
            w.mainGroup = group;
            w.coinLeft = coinLeft;
            w.coinRight = coinRight;
            w.textCoinBet = potText;
            w.textGameTypeSelected = category;
            w.redLineBow = bow;
            w.defaultSprite = Pellora.Auth.AuthManager.DefaultAvatar();
            w.questionProvider = questions;
        });
        screen.SetActive(false);
        return controller;
    }

    private static UserPanelController WaitingPlayer(GameObject screen, string name, float x, Color rim, out Label playerName, out Label botName)
    {
        var card = Ui.Card(screen, name, Ui.Top, new Vector2(x, 400f), new Vector2(440f, 560f), Theme.Vertical(Theme.CardDark, Theme.CardDark, Theme.SkyBottom));
        var picture = Ui.Avatar(card, "Avatar", Ui.Top, new Vector2(0f, 40f), 320f, border: 10f, inset: 36f);
        // The rim belongs to the frame around the picture, so the colour goes on the parent's
        // Shape. Both null-forgiving marks rely on that nesting; without it the scene build throws
        // here.
        picture.GameObject.Parent!.GetComponent<Shape>()!.BorderColor = rim;
        playerName = Ui.Text(card, "Name", Ui.Bottom, new Vector2(0f, -60f), new Vector2(400f, 100f), "", Theme.HeadingSize, Theme.Light);
        botName = Ui.Text(card, "BotName", Ui.Bottom, new Vector2(0f, -60f), new Vector2(400f, 100f), "", Theme.HeadingSize, Theme.Light);
        // Both labels have the same position and size, so one is hidden to keep their texts from
        // lying over each other.
        botName.GameObject.SetActive(false);
        return card.AddComponent<UserPanelController>(u => u.pic = picture);
    }

    private static GameObject FlyingCoin(GameObject parent, string name, Vector2 place)
    {
        var coin = Ui.Coin(parent, name, Ui.Center, place, 100f);
        coin.Rect.Pivot = Ui.Center;
        return coin;
    }
}
