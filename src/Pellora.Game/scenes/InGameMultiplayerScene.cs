using System.Globalization;
using System.Numerics;
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>
/// The battle scene the hub opens for a player with the stake. The battle room itself is not open
/// yet: the screen shows who is entering, what a battle costs and wins, and leads back to the hub.
/// </summary>
public static class InGameMultiplayerScene
{
    public const string NAME = nameof(State.InGameMultiplayer);

    /// <summary>What each player puts into a battle.</summary>
    public const int STAKE = 20;

    public static void Build(Scene scene)
    {
        var root = scene.Create(NAME);
        root.Rect.Stretch();
        Ui.Background(root);
        var back = root.AddComponent<HubReturn>();

        var top = Ui.Node(root, "TopBar", Ui.Top, new Vector2(0f, 70f), new Vector2(960f, 130f));
        Ui.RoundButton(top, "ButtonBack", new Vector2(0f, 0.5f), Vector2.Zero, 120f, Icons.Back, Theme.RoseFill, back.Back);
        Ui.KeyText(top, "Title", Ui.Center, new Vector2(60f, 0f), new Vector2(700f, 120f), "BATTLE", Theme.TitleSize, Theme.Light, title: true);

        var player = BuildPlayer(root);
        if (ProfileManager.Profile is { } profile)
        {
            player.initialize(profile);
            player.SetTrophy(profile.trophy.ToString(CultureInfo.InvariantCulture));
            player.SetPic(profile.avatar ?? Pellora.Auth.AuthManager.DefaultAvatar());
        }

        var card = Ui.Card(root, "Stake", Ui.Center, new Vector2(0f, 180f), new Vector2(900f, 620f));
        Ui.KeyText(card, "Title", Ui.Top, new Vector2(0f, 40f), new Vector2(780f, 100f), "MP_STAKE_TITLE", Theme.HeadingSize, Theme.Ink, title: true);
        var pot = Ui.Node(card, "Pot", Ui.Top, new Vector2(0f, 160f), new Vector2(420f, 150f));
        Ui.Coin(pot, "Coin", new Vector2(0f, 0.5f), new Vector2(40f, 0f), 130f);
        Ui.Text(pot, "Amount", new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(220f, 140f), STAKE.ToString(CultureInfo.InvariantCulture),
            130f, Theme.GoldDeep, Theme.FontBlack, TextAlignment.Left);
        Ui.KeyText(card, "Rules", Ui.Top, new Vector2(0f, 330f), new Vector2(780f, 130f), "MP_STAKE_RULES", Theme.BodySize, Theme.InkSoft).Wrap = true;
        Ui.KeyText(card, "NotOpen", Ui.Top, new Vector2(0f, 470f), new Vector2(780f, 110f), "MP_ROOM_NOT_OPEN", Theme.SmallSize, Theme.Rose).Wrap = true;

        Ui.Button(root, "ButtonHome", Ui.Bottom, new Vector2(0f, -200f), new Vector2(640f, Theme.ButtonHeight), Theme.GoldFill, back.Back,
            key: "HUB_HOME", textColor: Theme.GoldInk, icon: Icons.Back);
    }

    /// <summary>The entering player: picture, name, level, coins and trophies.</summary>
    private static UserPanelController BuildPlayer(GameObject root)
    {
        var card = Ui.Card(root, "UserPanel", Ui.Top, new Vector2(0f, 280f), new Vector2(900f, 360f),
            Theme.Vertical(Theme.CardDark, Theme.CardDark, Theme.SkyBottom));
        var picture = Ui.Avatar(card, "Avatar", new Vector2(0f, 0.5f), new Vector2(50f, 0f), 230f, border: 8f, inset: 30f);
        var name = Ui.Text(card, "Name", Ui.TopLeft, new Vector2(320f, 50f), new Vector2(540f, 90f), "", Theme.HeadingSize, Theme.Light,
            alignment: TextAlignment.Left);
        var level = Ui.Text(card, "Level", Ui.TopLeft, new Vector2(320f, 140f), new Vector2(540f, 70f), "", Theme.BodySize, Theme.Gold,
            FontPaths.ResourcePath(KhmerFont.LIMON_R1), TextAlignment.Left);
        Ui.Coin(card, "Coin", Ui.TopLeft, new Vector2(320f, 230f), 70f);
        var coins = Ui.Text(card, "Coins", Ui.TopLeft, new Vector2(405f, 230f), new Vector2(180f, 70f), "0", Theme.HeadingSize, Theme.Gold,
            Theme.FontBlack, TextAlignment.Left);
        Ui.Icon(card, "Trophy", Ui.TopLeft, new Vector2(600f, 230f), 70f, Icons.Trophy, Theme.Teal);
        var trophies = Ui.Text(card, "Trophies", Ui.TopLeft, new Vector2(685f, 230f), new Vector2(180f, 70f), "0", Theme.HeadingSize, Theme.Light,
            Theme.FontBlack, TextAlignment.Left);
        return card.AddComponent<UserPanelController>(u =>
        {
            u.username = name;
            u.pic = picture;
            u.level = level;
            u.coins = coins;
            u.trophy = trophies;
        });
    }
}
