/*
 * Runs the opening screen of a matched game, in which both stakes fly as coins into a shared pot.
 * initialize fills in names, topic, pictures and rank badges; InstaShow clears the flags, fires
 * "Show" and launches the coins. Two chains then meet: the first left coin to land starts a timer
 * that sets isBetAnimationIsFinished, while the end of the "Show" clip starts WaitBet, which waits
 * for that flag before setting isIntroAnimationIsFinished. The static Initialize reaches the
 * living panel through Singleton and does nothing when there is none.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.Sound;

namespace Pellora.InGame;

/// <summary>The intro of a server-matched game: both players, the topic, their ranks, and both stakes flowing into the pot.</summary>
public class Panel_Intro_MM : Panel
{
    /// <summary>Coins each side sends into the pot; each counts 2, so the pot reads 40.</summary>
    public const int COINS_PER_SIDE = 10;
    public const int COIN_VALUE = 2;
    /// <summary>
    /// Has the two-digit form that Arrive gives the pot, so the first coin turns "00" into "02".
    /// </summary>
    public const string POT_START = "00";

    private static readonly EngineLocal<Panel_Intro_MM?> Singleton = new();

    public Label? player1Name;
    public Label? player2Name;
    public Label? topicName;
    public Picture? topicImage;
    public Picture? myAvatar;
    public Picture? opponentAvatar;
    public Trobber? trobber;
    public Animator? animator;
    public VYXRankMentionAlert? rankAlertMine;
    public VYXRankMentionAlert? rankAlertOpponent;
    public GameObject? coinTemplateRight;
    public GameObject? coinTemplateLeft;
    public Label? textCoinBet;
    public GameObject? redLineBow;
    public bool isBetAnimationIsFinished;

    private int pot;
    /// <summary>
    /// Set by the first left coin to land, so the later ones start no further timers; only
    /// InstaShow clears it.
    /// </summary>
    private bool betFinishing;

    public bool isIntroAnimationIsFinished { get; set; }

    public static Panel_Intro_MM? singleton => Singleton.Value.Alive();

    /// <summary>The pot as shown.</summary>
    public int Pot => pot;

    public static void Initialize(GameInfo info) => singleton?.initialize(info);

    public void initialize(GameInfo info)
    {
        SetText(player1Name, info.me.displayname);
        SetText(player2Name, info.opponent.displayname);
        if (topicName is not null)
        {
            TopicFonts.ShowName(topicName, info.topic);
        }

        if (topicImage is not null)
        {
            topicImage.Sprite = info.topic.Sprite;
            // Without a sprite the picture is made transparent; white shows a sprite in its own
            // colours.
            topicImage.Color = info.topic.Sprite is null ? Color.Clear : Color.White;
        }

        SetText(textCoinBet, POT_START);
        if (myAvatar is not null)
        {
            myAvatar.Sprite = info.me.avatar ?? Auth.AuthManager.DefaultAvatar();
        }

        if (opponentAvatar is not null)
        {
            opponentAvatar.Sprite = info.opponent.avatar ?? Auth.AuthManager.DefaultAvatar();
        }

        rankAlertOpponent?.Show(info.opponentPlace, info.topic);
        rankAlertMine?.Show(info.myPlace, info.topic);
    }

    public override void InstaShow()
    {
        base.InstaShow();
        isIntroAnimationIsFinished = false;
        isBetAnimationIsFinished = false;
        betFinishing = false;
        animator?.ResetTrigger("Hide");
        animator?.SetTrigger("Show");
        trobber?.TurnOn();
        StartBet();
    }

    public override void Hide()
    {
        base.Hide();
        animator?.ResetTrigger("Show");
        animator?.SetTrigger("Hide");
        trobber?.TurnOff();
    }

    /// <summary>The end of the "Show" animation: the screens go on once the stake is in the pot.</summary>
    public void Event_onIntroFinished()
    {
        // If the object is inactive when the clip ends, no wait starts and
        // isIntroAnimationIsFinished stays false.
        if (GameObject.ActiveInHierarchy)
        {
            StartRoutine(WaitBet());
        }
    }

    /// <summary>Two seconds after the first left coin has arrived.</summary>
    public void BetAnimationFinished() => isBetAnimationIsFinished = true;

    protected override void OnCreate()
    {
        Singleton.Value = this;
        base.OnCreate();
        animator ??= GameObject.GetComponent<Animator>();
        animator?.OnClipEnd("Show", Event_onIntroFinished);
        // The templates stay hidden and serve only for cloning; Send activates each copy.
        coinTemplateLeft?.SetActive(false);
        coinTemplateRight?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this panel, so a newer panel that has taken it
        // over stays reachable.
        if (ReferenceEquals(Singleton.Value, this))
        {
            Singleton.Value = null;
        }
    }

    private void StartBet()
    {
        pot = 0;
        SetText(textCoinBet, POT_START);
        for (var i = 0; i < COINS_PER_SIDE; i++)
        {
            // Delays are 0, 0.2 and 0.4 seconds, then 0.6 for the coins with i from 3 to 9. With a
            // flight of one second, the last coins land about 1.6 seconds after the start.
            var delay = Math.Min(0.2f * i, 0.6f);
            Send(coinTemplateRight, delay, left: false);
            Send(coinTemplateLeft, delay, left: true);
        }
    }

    private void Send(GameObject? template, float delay, bool left)
    {
        // A missing template or parent means no coin and no addition to the pot. The left template
        // matters most, as only a left coin starts the timer that WaitBet depends on.
        if (template?.Parent is not { } parent)
        {
            return;
        }

        var coin = template.Clone(parent, template.Name + "Copy");
        coin.Rect.LocalScale = Vector2.One;
        coin.SetActive(true);
        // Each player's stake leaves from the player's picture.
        if ((left ? myAvatar : opponentAvatar) is { } from)
        {
            coin.Rect.Position = from.Rect.CanvasCenter;
        }

        Tweens.MoveAnchored(coin, Vector2.Zero, 1f).SetDelay(delay).SetEase(Ease.InOutQuad).OnComplete(() => Arrive(coin, left));
    }

    private void Arrive(GameObject coin, bool left)
    {
        // The copy is removed before the check, so it goes even when the panel was destroyed
        // during the flight.
        coin.Destroy();
        if (!IsAlive)
        {
            return;
        }

        pot += COIN_VALUE;
        SetText(textCoinBet, pot.ToString("00", CultureInfo.InvariantCulture));
        // Left and right coins leave in pairs with the same delay, so the bounce, the sound and
        // the timer hang on the left one alone.
        if (!left)
        {
            return;
        }

        if (redLineBow is not null)
        {
            GameObjectAnimation.Bound(redLineBow);
        }

        SoundManager.PayCollectCoins();
        // The first left coin lands after one second, so the bet counts as finished about three
        // seconds after InstaShow.
        if (!betFinishing && GameObject.ActiveInHierarchy)
        {
            betFinishing = true;
            StartRoutine(After(2f, BetAnimationFinished));
        }
    }

    private IEnumerator WaitBet()
    {
        // Looks once a frame; if the coins were done before the clip, it passes straight through.
        while (!isBetAnimationIsFinished)
        {
            yield return null;
        }

        isIntroAnimationIsFinished = true;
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
