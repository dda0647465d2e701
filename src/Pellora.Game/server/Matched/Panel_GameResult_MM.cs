/*
 * Presents the final scores, then animates a pot of coins flying to the winner or to both sides.
 * EndGame calls initialize before the screen switch shows this panel; initialize sets the outcome,
 * resets the counters and starts AfterResult on InGameUI_MM. AfterResult launches the coins
 * through Send, and each landing runs Arrive, which moves a share from the pot to a player. The
 * first landing that qualifies also schedules the continue button, whose tap leads to the Exit
 * state.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.Sound;

namespace Pellora.InGame;

/// <summary>The result of a server-matched game: win, loss or draw as the server scored it, levels, and the pot flowing to the winner.</summary>
public class Panel_GameResult_MM : Panel
{
    /// <summary>
    /// Must match the coins and their shares: a win sends 10 coins of 4, a draw 20 coins of 2, and
    /// both make 40.
    /// </summary>
    public const int POT = 40;
    public const int COINS_PER_SIDE = 10;
    public const string LEVEL_FORMAT = "kMrit{0}";

    private static readonly EngineLocal<Panel_GameResult_MM?> Singleton = new();

    public Label? player1Name;
    public Label? player2Name;
    public Label? player1Score;
    public Label? player2Score;
    public Label? player1Level;
    public Label? player2Level;
    public GameObject? GameStatusLose;
    public GameObject? GameStatusWin;
    public GameObject? GameStatusDraw;
    public bool adIsRequested;
    public Picture? myAvatar;
    public Picture? opponentAvatar;
    public GameObject? myCrown;
    public GameObject? opponentCrown;
    public GameObject? myStartShine;
    public GameObject? opponentStartShine;
    public ZUN_ButtonOkController? buttonOk;
    public Label? textMyCoins;
    public Label? textOpponentCoins;
    public Label? textBetCoins;
    public GameObject? coinFlyLeft;
    public GameObject? coinFlyRight;
    public GameObject? headLineBow;

    private int pot;
    private int myCoins;
    private int opponentCoins;
    private bool followUpScheduled;

    public static Panel_GameResult_MM? singleton => Singleton.Value.Alive();

    /// <summary>The outcome shown: 1 win, 0 draw, -1 loss.</summary>
    public int Outcome { get; private set; }

    public int Pot => pot;

    public static void Initialize(GameInfoUpdate info) => singleton?.initialize(info);

    public static string LevelText(int level) => string.Format(CultureInfo.InvariantCulture, LEVEL_FORMAT, level);

    /// <summary>The chat that the goodbye goes through; this mode gives it no chat of its own.</summary>
    public InGame.ZUN_ChatController? chatController;

    public void initialize(GameInfoUpdate info)
    {
        AdManager.instance?.ShowBannerTopAtResultIfNecessary();
        SoundManager.StopChallengeMusic();
        SetText(player1Name, info.me.playerObject.displayname);
        SetText(player2Name, info.opponent.playerObject.displayname);
        var mine = info.me.gameInfo.score;
        var theirs = info.opponent.gameInfo.score;
        SetText(player1Score, mine.ToString(CultureInfo.InvariantCulture));
        SetText(player2Score, theirs.ToString(CultureInfo.InvariantCulture));
        SetText(player1Level, LevelText(info.me.playerObject.level));
        SetText(player2Level, LevelText(info.opponent.playerObject.level));
        // The pictures come from the game the finder stored, where it had set both avatars; with
        // no such game the default is shown.
        var game = ProfileManager.gameManager?.currentGame;
        if (myAvatar is not null)
        {
            myAvatar.Sprite = game?.me.avatar ?? Auth.AuthManager.DefaultAvatar();
        }

        if (opponentAvatar is not null)
        {
            opponentAvatar.Sprite = game?.opponent.avatar ?? Auth.AuthManager.DefaultAvatar();
        }

        // Only the sign of the difference counts: 7 against 5 gives 1, 5 against 5 gives 0, and 3
        // against 5 gives -1.
        Outcome = Math.Sign(mine - theirs);
        GameStatusWin?.SetActive(Outcome > 0);
        GameStatusLose?.SetActive(Outcome < 0);
        GameStatusDraw?.SetActive(Outcome == 0);
        myCrown?.SetActive(Outcome > 0);
        opponentCrown?.SetActive(Outcome < 0);
        myStartShine?.SetActive(false);
        opponentStartShine?.SetActive(false);
        switch (Outcome)
        {
            case > 0:
                SoundManager.WinSound();
                break;
            case < 0:
                SoundManager.LoseSound();
                break;
            default:
                SoundManager.DrawSound();
                break;
        }

        // The counters and both guards start afresh, so a further result begins with a full pot
        // and a working button.
        pot = POT;
        myCoins = 0;
        opponentCoins = 0;
        followUpScheduled = false;
        adIsRequested = false;
        ShowCoins();
        // The screen comes in a moment later; the screen switch, which is there all along, runs the wait.
        if (InGameUI_MM.singleton is { } screens && screens.GameObject.ActiveInHierarchy)
        {
            screens.StartRoutine(AfterResult());
        }
    }

    /// <summary>The continue button: leaves the game once, whatever the number of taps.</summary>
    public void OnClickContinue()
    {
        AdManager.instance?.HideAllBanner();
        chatController?.SayGoodBye();
        // The first tap sets this flag and later taps return here, so the ad and the exit are
        // requested once until initialize clears it.
        if (adIsRequested)
        {
            return;
        }

        adIsRequested = true;
        AdManager.instance?.ShowIntersitial();
        StartRoutine(After(0.2f, () => InGameUI_MM.setState(InGameUIState.Exit)));
    }

    protected override void OnCreate()
    {
        Singleton.Value = this;
        base.OnCreate();
        coinFlyLeft?.SetActive(false);
        coinFlyRight?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Singleton.Value, this))
        {
            Singleton.Value = null;
        }
    }

    private IEnumerator AfterResult()
    {
        yield return new WaitForSeconds(0.5f);
        // This routine runs on InGameUI_MM, so the panel may have been destroyed during the wait.
        if (!IsAlive)
        {
            yield break;
        }

        var shine = Outcome > 0 ? myStartShine : Outcome < 0 ? opponentStartShine : null;
        shine?.SetActive(true);
        SoundManager.PlayMusic();
        for (var i = 0; i < COINS_PER_SIDE; i++)
        {
            // Spaces the launches 0.2 seconds apart: ten coins leave at 0 to 1.8 seconds, below
            // the cap of 2.
            var delay = Math.Min(0.2f * i, 2f);
            // A draw meets both this condition and the next, so coins leave in pairs, one to each
            // side.
            if (Outcome >= 0)
            {
                Send(coinFlyLeft, delay, left: true);
            }

            if (Outcome <= 0)
            {
                Send(coinFlyRight, delay, left: false);
            }
        }
    }

    private void Send(GameObject? template, float delay, bool left)
    {
        // With no template or parent no coin flies, and its share is never moved out of the pot.
        if (template?.Parent is not { } parent)
        {
            return;
        }

        var coin = template.Clone(parent, template.Name + "Copy");
        coin.Rect.LocalScale = Vector2.One;
        coin.SetActive(true);
        // The coins leave from the pot.
        if (textBetCoins?.GameObject.Parent is { } from)
        {
            coin.Rect.Position = from.Rect.CanvasCenter;
        }

        // The target is the zero anchored position under the template's parent, so the placing of
        // that parent decides where coins land. The share is booked on landing, not at launch.
        Tweens.MoveAnchored(coin, Vector2.Zero, 1f).SetDelay(delay).SetEase(Ease.InOutQuad).OnComplete(() => Arrive(coin, left));
    }

    /// <summary>
    /// The coin is destroyed before the panel is checked, so it disappears even when the panel has
    /// gone. On a win the pot falls 40, 36, 32 and so on to 0 while the winner's count climbs to
    /// 40; a draw ends with 20 each.
    /// </summary>
    private void Arrive(GameObject coin, bool left)
    {
        coin.Destroy();
        if (!IsAlive)
        {
            return;
        }

        // A draw splits the pot: each coin carries half as much.
        var share = Outcome == 0 ? 2 : 4;
        pot = Math.Max(0, pot - share);
        if (left)
        {
            myCoins += share;
        }
        else
        {
            opponentCoins += share;
        }

        ShowCoins();
        // In a draw two coins land together, so only the right one plays the sound.
        if (Outcome != 0 || !left)
        {
            SoundManager.PayCollectCoins();
        }

        // A win or loss accepts any coin, a draw only a right-hand one. The first to land starts
        // the three-second wait, by which time the last coin, due 1.8 seconds later, is down. The
        // wait runs on this panel, so while it is inactive the flag stays unset and the next coin
        // tries again.
        var schedules = Outcome == 0 ? !left : true;
        if (schedules && !followUpScheduled && GameObject.ActiveInHierarchy)
        {
            followUpScheduled = true;
            StartRoutine(After(3f, () =>
            {
                headLineBow?.SetActive(false);
                buttonOk?.MoveButtonIn();
            }));
        }
    }

    private void ShowCoins()
    {
        // During one run the three numbers add up to POT, as Arrive moves equal amounts before
        // calling this.
        SetText(textBetCoins, pot.ToString(CultureInfo.InvariantCulture));
        SetText(textMyCoins, myCoins.ToString(CultureInfo.InvariantCulture));
        SetText(textOpponentCoins, opponentCoins.ToString(CultureInfo.InvariantCulture));
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
