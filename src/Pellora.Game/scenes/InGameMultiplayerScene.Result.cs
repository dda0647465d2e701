/*
 * Builds the screen shown when a battle ends: the outcome, a card for each player, the pot with
 * its two flying coins, and the OK button. ResultPlayer is called once per side and hands back the
 * parts that differ at run time, such as the crown, the shine and the place the coins fly to.
 * BuildResult gathers these into one result component, which has to receive the local parts in its
 * local fields and the remote parts in its remote ones. The ray shape behind a winner is computed
 * once as path text and shared by both sides.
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
    /// <summary>Where the OK button rests, above the bottom edge.</summary>
    private const float OkRestY = -190f;

    /// <summary>The result: the outcome, both players with their crown and shine, the pot's banner and coins, the OK button.</summary>
    private static GameObject BuildResult(GameObject views, out ZUN_GameResult result)
    {
        var view = Ui.Layer(views, "GameOver");
        var group = view.AddComponent<FadeGroup>();
        // A draw is only the starting text, there so that the label has a valid key before the
        // real outcome is set.
        var outcome = Ui.KeyText(view, "TextWinOrLose", Ui.Top, new Vector2(0f, TopInset + 40f), new Vector2(1000f, 170f), ZUN_GameResult.KEY_DRAW,
            110f, Theme.Gold, title: true);

        // The offsets mirror each other around the centre. With cards 440 wide, the left one
        // covers -475 to -35 and the right one 35 to 475, leaving 70 units between them.
        var local = ResultPlayer(view, "LocalPlayer", -255f, Theme.Teal, out var localCoins, out var localTarget, out var localCrown, out var localShine);
        var remote = ResultPlayer(view, "RemotePlayer", 255f, Theme.Rose, out var remoteCoins, out var remoteTarget, out var remoteCrown, out var remoteShine);

        var pot = Ui.Node(view, "Pot", Ui.Top, new Vector2(0f, 1280f), new Vector2(560f, 180f));
        var bow = Ui.Card(pot, "HeadLineBow", Ui.Center, Vector2.Zero, new Vector2(560f, 180f), Theme.RoseFill, radius: 90f);
        Ui.Coin(bow, "Coin", new Vector2(0f, 0.5f), new Vector2(35f, 0f), 120f);
        var potText = Ui.Text(bow, "TextBetCoins", new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(330f, 150f), "0", 110f, Theme.Light,
            Theme.FontBlack, TextAlignment.Center);
        // Both coins start at the same spot in the pot and are kept apart only by which side's
        // target they are paired with below. They stay inactive until they are needed.
        var coinLeft = FlyingCoin(pot, "CoinFlyLeft", Vector2.Zero);
        var coinRight = FlyingCoin(pot, "CoinFlyRight", Vector2.Zero);
        coinLeft.SetActive(false);
        coinRight.SetActive(false);

        var okButton = Ui.Button(view, "ButtonOk", Ui.Bottom, new Vector2(0f, OkRestY), WideButton, Theme.GoldFill, null,
            key: "OK", textColor: Theme.GoldInk, icon: Icons.Tick);
        // Negative y is up from the bottom edge, so the button comes from its hidden offset,
        // passes its resting place by 40 units at 0.5 seconds (-230) and drops back to -190 at
        // 0.7. The last key has to equal the position the button was created with, which is why
        // both use OkRestY.
        okButton.GameObject.AddComponent<Animator>(a => a.AddClip(new AnimationClip(ZUN_ButtonOkController.CLIP_IN)
            .Position("", (0f, new Vector2(0f, OkRestY + ZUN_GameResult.OK_HIDDEN_Y)), (0.5f, new Vector2(0f, OkRestY - 40f)), (0.7f, new Vector2(0f, OkRestY)))));
        var ok = okButton.GameObject.AddComponent<ZUN_ButtonOkController>();

        result = view.AddComponent<ZUN_GameResult>(r =>
        {
            r.localProfile = local;
            r.remoteProfile = remote;
            r.textWinOrLose = outcome;
            r.mainGroup = group;
            r.textLocalCoins = localCoins;
            r.textRemoteCoins = remoteCoins;
            r.textBetCoins = potText;
            r.coinFlyLeft = coinLeft;
            r.coinFlyRight = coinRight;
            r.headLineBow = bow;
            r.buttonOk = ok;
            r.coinLeftTarget = localTarget;
            r.coinRightTarget = remoteTarget;
            r.localPlayerCrown = localCrown;
            r.remotePlayerCrown = remoteCrown;
            r.localPlayerStartShine = localShine;
            r.remotePlayerStartShine = remoteShine;
        });
        return view;
    }

    /// <summary>
    /// Builds one player's card and returns the controller for its name, picture and score. The
    /// coin label, coin target, crown and shine are handed out separately because the result
    /// component holds them itself.
    /// </summary>
    private static UserPanelController ResultPlayer(GameObject view, string name, float x, Color rim, out Label coins, out GameObject coinTarget,
        out GameObject crown, out GameObject shine)
    {
        var holder = Ui.Node(view, name, Ui.Top, new Vector2(x, 420f), new Vector2(460f, 760f));
        shine = Ui.Node(holder, "Shine", Ui.Top, new Vector2(0f, -40f), new Vector2(460f, 460f));
        shine.Rect.Pivot = Ui.Center;
        // Moving the pivot from the top edge to the centre would lift the shine by half its
        // height, so 230, half of 460, is added back. The centred pivot lets it turn about its own
        // middle.
        shine.Rect.AnchoredPosition += new Vector2(0f, 230f);
        shine.AddComponent<VectorIcon>(i =>
        {
            i.PathData = ShinePath;
            i.Fill = Theme.Gold.WithAlpha(0.55f);
        });
        var card = Ui.Card(holder, "Card", Ui.Top, new Vector2(0f, 60f), new Vector2(440f, 660f), Theme.Vertical(Theme.CardDark, Theme.CardDark, Theme.SkyBottom));
        var picture = Ui.Avatar(card, "Avatar", Ui.Top, new Vector2(0f, 30f), 300f, border: 10f, inset: 34f);
        picture.GameObject.Parent!.GetComponent<Shape>()!.BorderColor = rim;
        var playerName = Ui.Text(card, "Name", Ui.Top, new Vector2(0f, 350f), new Vector2(400f, 80f), "", Theme.BodySize, Theme.Light);
        Ui.Icon(card, "Star", Ui.Top, new Vector2(-80f, 440f), 70f, Icons.Star, Theme.Gold);
        var score = Ui.Text(card, "Score", Ui.Top, new Vector2(40f, 435f), new Vector2(200f, 80f), "0", Theme.HeadingSize, Theme.Gold, Theme.FontBlack);
        coinTarget = Ui.Coin(card, "CoinTarget", Ui.Top, new Vector2(-80f, 545f), 80f);
        coinTarget.Rect.Pivot = Ui.Center;
        // The same correction for an 80 unit coin: 40 keeps it in place, and its position now
        // means the middle of the coin, which is the point to fly to.
        coinTarget.Rect.AnchoredPosition += new Vector2(0f, 40f);
        coins = Ui.Text(card, "Coins", Ui.Top, new Vector2(40f, 545f), new Vector2(200f, 80f), "0", Theme.HeadingSize, Theme.Gold, Theme.FontBlack);
        crown = Ui.Icon(holder, "Crown", Ui.Top, new Vector2(0f, -40f), 150f, Icons.Crown, Theme.Gold).GameObject;
        // Has the same offset and size as the avatar, so the dimmed disc covers the picture
        // exactly; its radius of 150 is half the side.
        var leftMark = Ui.Node(card, "PicLeftInfo", Ui.Top, new Vector2(0f, 30f), new Vector2(300f, 300f));
        leftMark.AddComponent<Shape>(s =>
        {
            s.Fill = Theme.Dim;
            s.CornerRadius = 150f;
        });
        // This picture is fully transparent and draws nothing. It gives the controller's
        // picLeftInfo field a component on this object, while the Shape and the icon are what can
        // be seen.
        var leftPicture = leftMark.AddComponent<Picture>(p => p.Color = Color.Clear);
        Ui.Icon(leftMark, "Icon", Ui.Center, Vector2.Zero, 150f, Icons.NoSignal, Theme.Rose);
        leftMark.SetActive(false);
        shine.SetActive(false);
        crown.SetActive(false);
        return holder.AddComponent<UserPanelController>(u =>
        {
            u.username = playerName;
            u.pic = picture;
            u.score = score;
            u.picLeftInfo = leftPicture;
        });
    }

    /// <summary>Twelve rays around a centre, for the winner's turning shine.</summary>
    private static readonly string ShinePath = BuildShine(12);

    /// <summary>
    /// Writes one triangle per ray, each from the centre (12, 12) to two points on a circle of
    /// radius 12, so the figure fits a 24 by 24 box. The first of twelve rays is "M 12 12 L 24 12 L
    /// 23.738 14.495 Z".
    /// </summary>
    private static string BuildShine(int rays)
    {
        var path = new System.Text.StringBuilder();
        for (var i = 0; i < rays; i++)
        {
            var a = i * MathF.Tau / rays;
            // Each ray covers 0.8 of half its share of the circle. With twelve rays the share is
            // 30 degrees, so a ray is 12 degrees wide and the gap after it 18.
            var b = a + (MathF.PI / rays * 0.8f);
            // Invariant formatting keeps the decimal point whatever the system language; a decimal
            // comma would break up the numbers in the path.
            path.Append(System.FormattableString.Invariant($"M 12 12 L {12 + (12 * MathF.Cos(a)):0.###} {12 + (12 * MathF.Sin(a)):0.###} L {12 + (12 * MathF.Cos(b)):0.###} {12 + (12 * MathF.Sin(b)):0.###} Z "));
        }

        return path.ToString().TrimEnd();
    }
}
