/*
 * Runs the waiting screen from search to stake. Show resets the panel, fades it in and loads the
 * question pool of the joined category into questionProvider; Hide fades it out, and the end of
 * that fade switches the object off. StartPuttingBet then starts two things side by side: coins
 * whose landings fill the pot, and UpdateCoins, which repeats the stake request until it succeeds.
 * Its callback depends on the animation alone, so isStakePaid may still be false when it runs.
 */
using System.Collections;
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.MenuScene;
using Pellora.Server;
using Pellora.Sound;

namespace Pellora.InGame;

/// <summary>
/// The screen of a player sitting in a battle room: the room's song category, the two players, the
/// search for an opponent with its cancel button, and the stake: each side's 20 coins fly into the
/// 40-coin pot while the quiz server takes the stake.
/// </summary>
public class ZUN_WaitingPlayerController : Component
{
    /// <summary>
    /// Each side sends ten coins worth 2, which makes this amount; StartPuttingBet has that coin
    /// value written in, so the two must change together.
    /// </summary>
    public const int STAKE = 20;
    public const float STAKE_POLL = 1f;

    /// <summary>From the start of the stake to the end of its animation.</summary>
    public const float BET_ANIMATION_TIME = 3f;

    public UserPanelController? localProfile;
    public UserPanelController? remoteProfile;
    public Label? textSearchStatus;
    public Button? buttonCancel;
    public Button? buttonBattleWithBot;
    public Label? remotePlayerText;
    public Label? botPlayerText;
    public Label? localPlayerText;
    public Trobber? trobber;
    public FadeGroup? mainGroup;
    public GameObject? coinRight;
    public GameObject? coinLeft;
    public Label? textCoinBet;
    public Label? textGameTypeSelected;
    public GameObject? redLineBow;
    public Sprite? defaultSprite;
    public ZUN_QuestionProvider? questionProvider;
    public bool isBetAnimationIsFinished;

    /// <summary>The stake has been accepted by the server.</summary>
    public bool isStakePaid;

    /// <summary>
    /// Clones made by Fly, kept after landing until the next Show destroys them.
    /// </summary>
    private readonly List<GameObject> flyingCoins = [];
    private Routine? fading;
    /// <summary>
    /// The number on show, raised by each landing and set to 0 by Show and StartPuttingBet.
    /// </summary>
    private int pot;

    /// <summary>The language key of a song category's label; none for a value outside the three.</summary>
    public static string? CategoryKey(GameType type) => type switch
    {
        GameType.MIX_SONG => "MIX",
        GameType.NEW_SONG => "MODERN",
        GameType.OLD_SONG => "OLD",
        _ => null,
    };

    /// <summary>The battle's question pool for a category: only questions whose song archive is on this device.</summary>
    public static List<Question> Pool(IEnumerable<Question> questions, GameType type, ICollection<string> loadedBundles) =>
        questions.Where(q => loadedBundles.Contains(q.bundle) && type switch
        {
            GameType.MIX_SONG => true,
            GameType.OLD_SONG => q.topicId == 16,
            _ => q.topicId == 15,
        }).ToList();

    public void Show()
    {
        // A finished Hide leaves the object inactive, so it is switched on before anything else.
        GameObject.SetActive(true);
        botPlayerText?.GameObject.SetActive(false);
        remotePlayerText?.GameObject.SetActive(true);
        redLineBow?.SetActive(false);
        pot = 0;
        SetPot();
        trobber?.TurnOn();
        ClearCoins();
        if (mainGroup is not null)
        {
            mainGroup.Alpha = 0f;
        }

        remoteProfile?.SetPic(defaultSprite);
        // A fade-out still running has to be stopped, or it would pull the alpha down again and
        // finally switch the screen off.
        StopRoutine(fading);
        fading = StartRoutine(Fade(1f));
        // Without a GameSystem the category falls back to the mix. A value that CategoryKey
        // doesn't know leaves the label as it was.
        var type = GameSystem.Exists ? GameSystem.Instance.gameTypeOnlineJoined : GameType.MIX_SONG;
        if (CategoryKey(type) is { } key && textGameTypeSelected?.GameObject.GetComponent<ZUN_LocalizationAware>() is { } label)
        {
            label.key = key;
            label.Refresh();
        }

        RefreshGameQuestionWithGameType(type);
        AdManager.instance?.ShowBannerTopAtSearchIfNecessary();
    }

    public void Hide()
    {
        // A screen already out of sight has nothing to fade; the banner is hidden either way.
        if (GameObject.ActiveInHierarchy)
        {
            StopRoutine(fading);
            fading = StartRoutine(Fade(0f));
        }

        AdManager.instance?.HideBottomBanner();
    }

    public void StartSearchingUI(bool enable)
    {
        textSearchStatus?.GameObject.SetActive(enable);
        buttonCancel?.GameObject.SetActive(enable);
        // Ending the search also removes the bot button, but starting one does not bring it up.
        if (!enable)
        {
            buttonBattleWithBot?.GameObject.SetActive(false);
        }
    }

    public void EnableButtonCancel(bool enable)
    {
        if (buttonCancel is not null)
        {
            buttonCancel.Interactable = enable;
        }
    }

    public void SetLocalPlayerName(string name) => SetLabel(localPlayerText, name);

    public void SetRemotePlayerName(string name) => SetLabel(remotePlayerText, name);

    /// <summary>
    /// The bot's name takes the place of the remote player's label; Show swaps the two back.
    /// </summary>
    public void SetBotPlayerName(string name)
    {
        SetLabel(botPlayerText, name);
        botPlayerText?.GameObject.SetActive(true);
        remotePlayerText?.GameObject.SetActive(false);
    }

    public void SetRemoteProfilePic(Sprite? picture) => remoteProfile?.SetPic(picture);

    /// <summary>
    /// The stake: the coin animation into the pot, and "minus-coins" until the server takes it. Nothing
    /// waits for the server; <paramref name="callback"/> runs once the animation has finished.
    /// </summary>
    public void StartPuttingBet(Action? callback)
    {
        textSearchStatus?.GameObject.SetActive(false);
        trobber?.TurnOff();
        // Cleared before WhenBetFinished starts, since a true left from an earlier stake would run
        // the callback at once.
        isBetAnimationIsFinished = false;
        isStakePaid = false;
        redLineBow?.SetActive(true);
        pot = 0;
        SetPot();
        var firstLeftLanded = false;
        for (var i = 0; i < 10; i++)
        {
            // The first coins start at 0, 0.2 and 0.4 seconds and the other seven together at 0.6,
            // so with a flight of 1 second the last land at 1.6.
            var delay = Math.Min(i * 0.2f, 0.6f);
            Fly(coinRight, delay, () =>
            {
                pot += 2;
                SetPot();
            });
            Fly(coinLeft, delay, () =>
            {
                pot += 2;
                SetPot();
                if (redLineBow.Alive() is { } bow)
                {
                    GameObjectAnimation.AnimationBounce(bow, null);
                }

                SoundManager.PayCollectCoins();
                // Only the first left coin starts the clock. It lands after 1 second, and the
                // remaining 2 bring the end to BET_ANIMATION_TIME, well after the last landing.
                if (!firstLeftLanded)
                {
                    firstLeftLanded = true;
                    ExecWithDelay.Exec(BET_ANIMATION_TIME - 1f, BetAnimationFinished);
                }
            });
        }

        if (callback is not null)
        {
            StartRoutine(WhenBetFinished(callback));
        }

        StartRoutine(UpdateCoins());
    }

    public void BetAnimationFinished()
    {
        // Called through a delay that can outlast the screen, so a destroyed component is left
        // alone.
        if (IsAlive)
        {
            isBetAnimationIsFinished = true;
        }
    }

    protected override void OnCreate()
    {
        // The local picture is set once here, while Show puts only the remote one back to the
        // default.
        localProfile?.SetPic(ProfileManager.Profile?.avatar ?? defaultSprite);

        // These two are only templates for Fly, which switches its clones on.
        coinLeft?.SetActive(false);
        coinRight?.SetActive(false);
    }

    /// <summary>The back key cancels the search, as the cancel button does while it shows.</summary>
    protected override void OnUpdate()
    {
        // Both conditions matter: EnableButtonCancel(false) blocks the back key through
        // Interactable, and StartSearchingUI(false) blocks it by hiding the button.
        if (Engine.Input.GetKeyDown(Key.Escape) && buttonCancel is { Interactable: true } cancel && cancel.GameObject.ActiveInHierarchy)
        {
            cancel.Clicked.Invoke();
        }
    }

    private void RefreshGameQuestionWithGameType(GameType type)
    {
        // With no question data loaded the pool is empty, and the provider gets an empty list.
        var all = LocalDataLoader.questionsData?.questions ?? [];
        var pool = Pool(all, type, ZUN_DataShared.Instance.loadedBundleNames);
        foreach (var question in pool)
        {
            // The pool refers to the same Question objects as the loaded data, so the mark is
            // cleared there too; questions outside the pool keep theirs.
            question.isFinished = false;
        }

        if (questionProvider is not null)
        {
            // An existing game info is kept and only its questions are replaced.
            questionProvider.game ??= new GeneralGameInfo();
            questionProvider.game.questions = pool;
        }
    }

    private IEnumerator WhenBetFinished(Action callback)
    {
        while (!isBetAnimationIsFinished)
        {
            yield return null;
        }

        callback();
    }

    private IEnumerator UpdateCoins()
    {
        while (true)
        {
            // Null until the callback answers. A failure of whatever kind leads to another
            // request, without a limit on the attempts.
            bool? answered = null;
            ServerAPI.minusPlayerCoins(STAKE, (success, _) => answered = success);
            while (answered is null)
            {
                yield return new WaitForSeconds(STAKE_POLL);
            }

            if (answered == true)
            {
                isStakePaid = true;
                ProfileManager.UpdateProfile();
                yield break;
            }
        }
    }

    private void Fly(GameObject? template, float delay, Action landed)
    {
        if (template is null || template.Parent is not { } parent)
        {
            // With no template or parent the coin counts as landed at once, so the pot still
            // reaches 40 and the callback still comes.
            landed();
            return;
        }

        var coin = template.Clone(parent, template.Name + "Flying");
        flyingCoins.Add(coin);
        coin.Rect.LocalScale = Vector2.One;
        coin.SetActive(true);
        Tweens.Move(coin, parent.Rect.CanvasCenter, 1f).SetDelay(delay).SetEase(Ease.InOutQuad).OnComplete(() =>
        {
            coin.SetActive(false);
            landed();
        });
    }

    private IEnumerator Fade(float to)
    {
        while (mainGroup is not null && Math.Abs(mainGroup.Alpha - to) > 0.0001f)
        {
            yield return null;
            var step = (float)Time.DeltaTime;
            // Moves by the seconds passed and stops exactly at the target: from 0.95 with a step
            // of 0.1 towards 1 it gives 1, not 1.05.
            mainGroup.Alpha = to > mainGroup.Alpha ? Math.Min(to, mainGroup.Alpha + step) : Math.Max(to, mainGroup.Alpha - step);
        }

        // Only a fade to 0 switches the object off; without a mainGroup that happens straight
        // away.
        if (to <= 0f)
        {
            GameObject.SetActive(false);
        }
    }

    private void ClearCoins()
    {
        foreach (var coin in flyingCoins)
        {
            // Cancelled before the destroy, so that a coin of an earlier stake does not land in
            // the new pot.
            Tweens.Cancel(coin);
            coin.Destroy();
        }

        flyingCoins.Clear();
    }

    private void SetPot()
    {
        if (textCoinBet is not null)
        {
            textCoinBet.Text = pot.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static void SetLabel(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
