/*
 * Settles a finished battle on screen. Initialize clears what an earlier result left, decides the
 * outcome and fades the panel in. A loss goes straight on, while a win or draw first runs
 * UpdateCoins until the payout is accepted or refused too often. Both ways lead to
 * CalculateScoreAndDecideWinner, which after a short delay shows crown and shine and starts
 * BetAnimation. From there the coin landings drive everything: Land moves the shared counters, and
 * the first landing that counts schedules the OK button. OnCreate must have run before Initialize,
 * because it records where that button rests.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.MenuScene;
using Pellora.Server;
using Pellora.Sound;

namespace Pellora.InGame;

/// <summary>
/// The result of a battle: decides the outcome from the two scores, has the quiz server pay the
/// winnings (the server checks them against the room's own record of the battle), and plays the
/// pot's coins flying to the winner, the crown and the shine, then the OK button.
/// </summary>
public class ZUN_GameResult : Component
{
    /// <summary>Outcome of a battle for the local player.</summary>
    public enum ResultType
    {
        None = 0,
        Draw = 1,
        LocalWin = 2,
        LocalLoss = 3,
    }

    /// <summary>
    /// BetAnimation hands the pot out in ten steps with fixed coin values: 10 times 4 to a winner,
    /// or 10 times 2 to each side of a draw. Changing an amount here means changing those values
    /// too, or the counters no longer end at 0 and at the payout.
    /// </summary>
    public const int POT = 40;
    public const int WIN_PAYOUT = 40;
    public const int DRAW_PAYOUT = 20;
    /// <summary>
    /// Seconds between two looks at whether the pending request has been answered; a failed request
    /// is repeated as soon as its answer is seen.
    /// </summary>
    public const float PAY_POLL = 1f;

    /// <summary>Refusals of the payout after which the result goes on without it.</summary>
    public const int MAX_REFUSALS = 30;
    public const float DECIDE_DELAY = 0.5f;
    public const float INTERSTITIAL_DELAY = 2f;
    /// <summary>The OK button's place out of sight: 1000 units below where it rests (the canvas grows downwards).</summary>
    public const float OK_HIDDEN_Y = 1000f;
    public const float SHINE_SPEED = 15f;

    /// <summary>Outcome texts by language key: the Khmer values are the legacy-font texts of the result.</summary>
    public const string KEY_WIN = "MP_WIN";
    public const string KEY_LOSE = "MP_LOSE";
    public const string KEY_DRAW = "MP_DRAW";

    public UserPanelController? localProfile;
    public UserPanelController? remoteProfile;
    public Label? textWinOrLose;
    public FadeGroup? mainGroup;
    public Label? textLocalCoins;
    public Label? textRemoteCoins;
    public Label? textBetCoins;
    /// <summary>
    /// The two flying coins are templates: Fly clones them under their own parent and moves only
    /// the clones.
    /// </summary>
    public GameObject? coinFlyLeft;
    public GameObject? coinFlyRight;
    public GameObject? headLineBow;
    public ZUN_ButtonOkController? buttonOk;
    public GameObject? coinLeftTarget;
    public GameObject? coinRightTarget;
    public GameObject? localPlayerCrown;
    public GameObject? remotePlayerCrown;
    public GameObject? localPlayerStartShine;
    public GameObject? remotePlayerStartShine;

    /// <summary>The running pot animation.</summary>
    public Routine? test;

    /// <summary>The outcome of the battle shown last.</summary>
    public ResultType result;

    /// <summary>The payment has been accepted by the server (or none was due).</summary>
    public bool isPaid;

    /// <summary>The result has been decided and its pot animation started (after the payment, when one was due).</summary>
    public bool isDecided;

    /// <summary>
    /// Clones made by Fly, landed ones included; they stay here, inactive, until ClearCoins
    /// destroys them at the next Initialize.
    /// </summary>
    private readonly List<GameObject> flyingCoins = [];
    /// <summary>
    /// Resting height of the OK button, NaN until OnCreate reads it. Initialize adds OK_HIDDEN_Y to
    /// it, so it has to be read before the button is first moved.
    /// </summary>
    private float restY = float.NaN;
    private Routine? fading;
    private Routine? shining;
    /// <summary>
    /// These three counters are the numbers on show. BetAnimation sets them to 40, 0 and 0, and
    /// Land alone changes them after that.
    /// </summary>
    private int pot;
    private int localCoins;
    private int remoteCoins;
    /// <summary>
    /// Set by the first landing that counts for the end, so that ten landings bring the OK button
    /// in once.
    /// </summary>
    private bool endScheduled;

    /// <summary>Outcome of two final scores.</summary>
    public static ResultType Decide(int localScore, int remoteScore) =>
        localScore > remoteScore ? ResultType.LocalWin : localScore < remoteScore ? ResultType.LocalLoss : ResultType.Draw;

    /// <summary>The key of the outcome's text.</summary>
    public static string TextKey(ResultType result) => result switch
    {
        ResultType.LocalWin => KEY_WIN,
        ResultType.LocalLoss => KEY_LOSE,
        _ => KEY_DRAW,
    };

    /// <summary>Shows the result of a battle between two players' names and final scores.</summary>
    public void Initialize(UserProfile localUser, UserProfile remoteUser)
    {
        remoteProfile?.EnablePicLeftInfo(false);
        if (mainGroup is not null)
        {
            mainGroup.Alpha = 0f;
        }

        headLineBow?.SetActive(false);
        localPlayerStartShine?.SetActive(false);
        remotePlayerStartShine?.SetActive(false);
        localPlayerCrown?.SetActive(false);
        remotePlayerCrown?.SetActive(false);
        SetText(textBetCoins, 0);
        SetText(textRemoteCoins, 0);
        SetText(textLocalCoins, 0);
        // Coins of an earlier result go first, since a late landing would change the counters and
        // could schedule the OK button for this one.
        ClearCoins();
        StopRoutine(test);
        StopRoutine(shining);
        endScheduled = false;
        isPaid = false;
        isDecided = false;

        if (buttonOk is not null)
        {
            var place = buttonOk.Rect.AnchoredPosition;
            // A slide still playing has to stop here: it could move the button again, and
            // MoveButtonIn does nothing while the animator is playing.
            buttonOk.myAnimation?.Stop();
            // Measured from the recorded rest and not from the current place, so repeated results
            // don't push the button further down. With a rest of 200 it lands at 1200 each time.
            buttonOk.Rect.AnchoredPosition = new Vector2(place.X, restY + OK_HIDDEN_Y);
        }

        // Pictures come from ProfileManager, while names and scores come from the two arguments.
        localProfile?.SetPic(ProfileManager.Profile?.avatar ?? Pellora.Auth.AuthManager.DefaultAvatar());
        remoteProfile?.SetPic(ProfileManager.ProfileRemote?.avatar ?? Pellora.Auth.AuthManager.DefaultAvatar());

        localProfile?.SetName(localUser.displayname);
        remoteProfile?.SetName(remoteUser.displayname);
        localProfile?.SetScore(Number(localUser.currentScore));
        remoteProfile?.SetScore(Number(remoteUser.currentScore));

        // Equal scores are a draw: 5 to 3 gives LocalWin, 3 to 5 LocalLoss and 4 to 4 Draw.
        result = Decide(localUser.currentScore, remoteUser.currentScore);
        if (textWinOrLose?.GameObject.GetComponent<ZUN_LocalizationAware>() is { } outcomeText)
        {
            outcomeText.key = TextKey(result);
            outcomeText.Refresh();
        }

        StopRoutine(fading);
        fading = StartRoutine(FadeIn());
        switch (result)
        {
            case ResultType.LocalLoss:
                // Nothing is due to the loser, so the payment counts as done and the server is not
                // asked.
                isPaid = true;
                CalculateScoreAndDecideWinner(result);
                SoundManager.LoseSound();
                break;
            case ResultType.LocalWin:
                // Crown, coins and sound wait for UpdateCoins to finish, so a win is not
                // celebrated while its payout is still being asked for.
                StartRoutine(UpdateCoins(WIN_PAYOUT, () =>
                {
                    CalculateScoreAndDecideWinner(result);
                    SoundManager.WinSound();
                }));
                break;
            default:
                StartRoutine(UpdateCoins(DRAW_PAYOUT, () =>
                {
                    CalculateScoreAndDecideWinner(result);
                    SoundManager.DrawSound();
                }));
                break;
        }

        SoundManager.PlayMusic();
    }

    /// <summary>The opponent left while the result shows: its panel says so.</summary>
    public void ReceivedRemotePlayerLeft() => remoteProfile?.EnablePicLeftInfo(true);

    protected override void OnCreate()
    {
        // Read before Initialize hides the button; read later, it would give the hidden place as
        // the resting one.
        restY = buttonOk?.Rect.AnchoredPosition.Y ?? 0f;
        if (mainGroup is not null)
        {
            mainGroup.Alpha = 0f;
        }

        buttonOk?.GameObject.GetComponent<Button>()?.Clicked.AddListener(OnOk);
    }

    protected override void OnEnable() => AdManager.instance?.ShowTopBanner(true);

    protected override void OnDisable()
    {
        AdManager.instance?.HideTopBanner();
        StopRoutine(shining);
    }

    protected override void OnDestroy() => buttonOk?.GameObject.GetComponent<Button>()?.Clicked.RemoveListener(OnOk);

    /// <summary>
    /// Static, so the delayed call holds no reference to this component and still runs if the
    /// screen is gone by then. Being one named method, it can also be removed again in OnDestroy.
    /// </summary>
    private static void OnOk() => ExecWithDelay.Exec(INTERSTITIAL_DELAY, () => AdManager.instance?.ShowIntersitial());

    /// <summary>
    /// Asks for the payout until the server accepts it. A failed request is repeated without end; a
    /// refusal is repeated too, since the room's record of the battle follows its end by a moment, but
    /// only for <see cref="MAX_REFUSALS"/> answers: a payout the record does not bear out never comes,
    /// and the result must still end with its OK button.
    /// </summary>
    private IEnumerator UpdateCoins(int coins, Action then)
    {
        var refusals = 0;
        while (true)
        {
            // Null means no answer yet; the callback turns it into true or false. It is declared
            // inside the loop so each request starts unanswered.
            bool? answered = null;
            var refused = false;
            ServerAPI.addPlayerCoins(coins, (success, response) =>
            {
                answered = success;
                // Only error ids from 400 to 499 count as a refusal. Another failure, or one
                // without an error, leaves the refusal count as it is and is simply tried again.
                refused = !success && response?.error is { id: >= 400 and < 500 };
            });
            while (answered is null)
            {
                yield return new WaitForSeconds(PAY_POLL);
            }

            if (answered == true)
            {
                isPaid = true;
                break;
            }

            // The count runs over the whole wait and is not reset by other failures in between.
            // The thirtieth refusal ends the loop with isPaid still false.
            if (refused && ++refusals >= MAX_REFUSALS)
            {
                Log.Warning("The battle's payout was refused by the server");
                break;
            }
        }

        // Reached after acceptance and after giving up alike, so the result continues in both
        // cases and the profile is refreshed either way.
        ProfileManager.UpdateProfile();
        then();
    }

    private void CalculateScoreAndDecideWinner(ResultType outcome) => ExecWithDelay.Exec(DECIDE_DELAY, () =>
    {
        // The delay can outlast the screen, so a destroyed component must not be touched.
        if (!IsAlive)
        {
            return;
        }

        // A draw has no winner to mark and yields two nulls, which skips the block below.
        var (shine, crown) = outcome switch
        {
            ResultType.LocalWin => (localPlayerStartShine, localPlayerCrown),
            ResultType.LocalLoss => (remotePlayerStartShine, remotePlayerCrown),
            _ => (null, null),
        };
        if (shine is not null && crown is not null)
        {
            shine.SetActive(true);
            crown.SetActive(true);
            StopRoutine(shining);
            shining = StartRoutine(Rotating(shine, SHINE_SPEED, 0f));
        }

        StopRoutine(test);
        test = StartRoutine(BetAnimation(outcome, 0f));
        isDecided = true;
    });

    private IEnumerator FadeIn()
    {
        while (mainGroup is not null && mainGroup.Alpha < 1f)
        {
            yield return null;
            // Alpha grows by the seconds passed, so the fade takes about one second; the cap makes
            // it end at exactly 1.
            mainGroup.Alpha = Math.Min(1f, mainGroup.Alpha + (float)Time.DeltaTime);
        }
    }

    /// <summary>
    /// Turns the shine and makes it pulse until the picture is destroyed or the routine is stopped.
    /// </summary>
    private IEnumerator Rotating(GameObject picture, float speed, float delay)
    {
        yield return new WaitForSeconds(delay);
        var group = picture.GetOrAddComponent<FadeGroup>();
        group.BlocksRaycasts = false;
        var direction = -1f;
        while (picture.IsAlive)
        {
            var step = (float)Time.DeltaTime;
            picture.Rect.RotationZ -= speed * step;
            group.Alpha = Math.Clamp(group.Alpha + (direction * step), 0f, 1f);
            picture.Rect.LocalScale += new Vector2(direction * step * 0.02f);
            // Alpha swings between about 0.2 and 1 at one unit a second, so a full pulse takes
            // roughly 1.6 seconds. The scale follows the same direction, shrinking while the shine
            // fades and growing while it brightens.
            if (direction < 0f && group.Alpha <= 0.2f)
            {
                direction = 1f;
            }
            else if (direction > 0f && group.Alpha >= 1f)
            {
                direction = -1f;
            }

            yield return null;
        }
    }

    /// <summary>
    /// Launches all ten steps in one go after the delay and then ends; the staggering lies in each
    /// coin's own tween delay.
    /// </summary>
    private IEnumerator BetAnimation(ResultType outcome, float delay)
    {
        yield return new WaitForSeconds(delay);
        headLineBow?.SetActive(true);
        pot = POT;
        localCoins = 0;
        remoteCoins = 0;
        SetText(textBetCoins, pot);
        SetText(textLocalCoins, 0);
        SetText(textRemoteCoins, 0);
        for (var i = 0; i < 10; i++)
        {
            // Starts run from 0 to 0.9 seconds and a flight takes 1, so landings fall between 1.0
            // and 1.9 seconds.
            var start = Math.Min(i * 0.1f, 2f);
            switch (outcome)
            {
                case ResultType.LocalWin:
                    Fly(coinFlyLeft, coinLeftTarget, start, () => Land(4, local: true, sound: true, countsForEnd: true));
                    break;
                case ResultType.LocalLoss:
                    Fly(coinFlyRight, coinRightTarget, start, () => Land(4, local: false, sound: true, countsForEnd: true));
                    break;
                default:
                    // In a draw the coins land in pairs, so only the right one plays the sound and
                    // counts for the end.
                    Fly(coinFlyLeft, coinLeftTarget, start, () => Land(2, local: true, sound: false, countsForEnd: false));
                    Fly(coinFlyRight, coinRightTarget, start, () => Land(2, local: false, sound: true, countsForEnd: true));
                    break;
            }
        }
    }

    private void Fly(GameObject? template, GameObject? target, float delay, Action landed)
    {
        if (template is null || target is null || template.Parent is not { } parent)
        {
            // Without a template, target or parent there is no flight, but the landing still
            // happens, so the totals stay right and the OK button still comes.
            landed();
            return;
        }

        var coin = template.Clone(parent, template.Name + "Flying");
        flyingCoins.Add(coin);
        coin.Rect.LocalScale = Vector2.One;
        coin.SetActive(true);
        Tweens.Move(coin, target.Rect.CanvasCenter, 1f).SetDelay(delay).SetEase(Ease.InOutQuad).OnComplete(() =>
        {
            coin.SetActive(false);
            landed();
        });
    }

    private void Land(int coins, bool local, bool sound, bool countsForEnd)
    {
        // For a win the pot goes 40, 36, 32 and so on to 0 while the local total climbs to 40; in
        // a draw both sides end at 20.
        pot = Math.Max(0, pot - coins);
        SetText(textBetCoins, pot);
        if (local)
        {
            localCoins += coins;
            SetText(textLocalCoins, localCoins);
        }
        else
        {
            remoteCoins += coins;
            SetText(textRemoteCoins, remoteCoins);
        }

        if (sound)
        {
            SoundManager.PayCollectCoins();
        }

        if ((local ? coinLeftTarget : coinRightTarget).Alive() is { } target)
        {
            GameObjectAnimation.AnimationBounce(target, null);
        }

        if (countsForEnd && !endScheduled)
        {
            endScheduled = true;
            // One second after the first landing is about 2.0 seconds into the animation, just
            // after the last coin lands at 1.9.
            ExecWithDelay.Exec(1f, () =>
            {
                if (IsAlive)
                {
                    headLineBow?.SetActive(false);
                    buttonOk?.MoveButtonIn();
                }
            });
        }
    }

    private void ClearCoins()
    {
        foreach (var coin in flyingCoins)
        {
            // The tween is cancelled before its coin is destroyed, so that its completion does not
            // run Land afterwards.
            Tweens.Cancel(coin);
            coin.Destroy();
        }

        flyingCoins.Clear();
    }

    private static void SetText(Label? label, int value)
    {
        if (label is not null)
        {
            label.Text = Number(value);
        }
    }

    /// <summary>
    /// The invariant culture keeps the digits the same whatever the device's regional settings.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
