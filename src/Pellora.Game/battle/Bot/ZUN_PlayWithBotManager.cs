using System.Collections;
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.Rooms;
using Pellora.Sound;

namespace Pellora.InGame;

/// <summary>
/// The battle against the computer opponent, offered to a room's creator who has waited alone. It runs
/// on this device with the online battle's screens, stake and result, but on a local countdown and with
/// the opponent's answers drawn by <see cref="BotAnswerModel"/>. The turn loop is in
/// ZUN_PlayWithBotManager.Turns.cs.
/// </summary>
public partial class ZUN_PlayWithBotManager : Component
{
    /// <summary>From the opponent found to the challenge music and the stake.</summary>
    public const float STAKE_DELAY = 1.5f;

    /// <summary>From the end of the stake animation to the first turn.</summary>
    public const float AFTER_STAKE = 3f;

    /// <summary>From the first turn to the bot's greeting, and from the result to its goodbye.</summary>
    public const float CHAT_DELAY = 5f;

    public const float PANEL_GROW = 1f;

    public Button? buttonBattleWithBot;
    public ZUN_ScoreIncreaseUI? remoteScoreIncreaseUI;
    public ZUN_ScoreIncreaseUI? localScoreIncreaseUI;
    public ZUN_ChatController? chatController;
    public GameObject? topBarPanel;
    public GameObject? gameProcessPanel;
    public Animator? imageSpeaker;
    public UserPanelController? localUserController;
    public UserPanelController? remoteUserController;
    public ZUN_QuestionProvider? questionProvider;
    public ZUN_QuestionManager? questionManager;
    public GameObject? gameOverUiView;
    public ZUN_GameResult? gameResult;
    public Label? TimeText;
    public GameObject? connectViewUI;
    public GameObject? remotePlayerDisconnectViewUI;
    public ZUN_WaitingPlayerController? waitingPlayerController;
    public TimeProgress? timeProgressBar;

    /// <summary>The online battle of the same scene, whose room service this offer watches.</summary>
    public GamePlayCore? gamePlayCore;

    public float localRemainingTime;
    public float remoteRemainingTime;
    public float timeBeforeSpawnBot = 20f;
    public int localAnswer = -1;
    public int remoteAnswer = -1;
    public bool IsShowingResults;
    public bool isEnd;
    public int totalquestionstoask = 5;
    public int backUpTotalQuestion;
    public int _turn;
    public int _localScore;
    public int _remoteScore;
    public Routine? waitingSpawnBot;
    public Question?[]? choosenQuestions;
    public Routine? mWaitSoundFinished;
    public string? _remoteName;

    /// <summary>The bot's answers; tests give it a seeded generator.</summary>
    public BotAnswerModel answerModel = new(Random.Shared);

    /// <summary>The draws of the bot's name and of the questions; replaced in tests.</summary>
    public Random random = Random.Shared;

    private bool listening;
    private bool playing;

    /// <summary>A battle against the computer runs: from the tap on the offer to its result.</summary>
    public bool IsPlaying => playing;

    private IRoomService? Rooms => gamePlayCore?.Rooms;

    /// <summary>Starts the offer timer; the room's creator calls it on entering its room.</summary>
    public void StartChecking()
    {
        StopRoutine(waitingSpawnBot);
        buttonBattleWithBot?.GameObject.SetActive(false);
        waitingSpawnBot = StartRoutine(CheckTimeToCreateBot(timeBeforeSpawnBot));
    }

    /// <summary>The offer button: a battle against the computer instead of waiting on.</summary>
    public void Clicked_StartBattleBot()
    {
        buttonBattleWithBot?.GameObject.SetActive(false);
        CreateBot();
        UpdatePlayerTexts();
    }

    /// <summary>Leaves the room and prepares a battle against a newly drawn computer opponent, up to its stake.</summary>
    public void CreateBot()
    {
        StopRoutine(waitingSpawnBot);
        waitingSpawnBot = null;
        if (Rooms is { InRoom: true } rooms)
        {
            rooms.LeaveRoom();
        }

        ProfileManager.ProfileRemote = new UserProfile();
        questionManager?.ResetAnswerScale();

        remoteScoreIncreaseUI?.Reset();
        localScoreIncreaseUI?.Reset();
        _remoteScore = _localScore = 0;
        localRemainingTime = remoteRemainingTime = 0f;
        isEnd = false;
        _remoteName = null;
        totalquestionstoask = backUpTotalQuestion;
        _turn = 0;
        playing = true;
        StopTurn();

        // Until (unless) the bot's picture is read, its panel shows the default one, not the last opponent's.
        remoteUserController?.SetPic(waitingPlayerController?.defaultSprite);
        _remoteName = BotIdentity.DrawName(random);
        StartRoutine(LoadBotPicture(_remoteName));
        choosenQuestions = TakeQuestionRandomly(questionProvider?.game?.questions ?? [], totalquestionstoask, random);

        SoundManager.PauseNormalMusic();
        SoundManager.FoundOpponentSound();
        waitingPlayerController?.StartSearchingUI(false);
        StartRoutine(StakeThenPlay());
    }

    /// <summary>The waiting screen's names: the bot's in the opponent's place, and the player's own.</summary>
    public void UpdatePlayerTexts()
    {
        waitingPlayerController?.SetBotPlayerName(_remoteName ?? "");
        if (LocalName() is { Length: > 0 } mine)
        {
            waitingPlayerController?.SetLocalPlayerName(mine);
        }
    }

    /// <summary>
    /// The battle's questions, each a uniform draw among the pool's questions not asked yet; a pool with
    /// too few draws again from the whole pool rather than leave a turn empty.
    /// </summary>
    public static Question?[] TakeQuestionRandomly(IReadOnlyList<Question> pool, int count, Random random) =>
        GamePlayCore.DrawQuestions(pool, count, random.Next);

    protected override void OnCreate() => backUpTotalQuestion = totalquestionstoask;

    protected override void OnEnable()
    {
        buttonBattleWithBot?.GameObject.SetActive(false);
        if (listening)
        {
            return;
        }

        listening = true;
        TimeProgress.onFinished += OnTimeout;
        GamePlayCore.onClickStopSearching += OnClickStopSearching;
    }

    protected override void OnDisable()
    {
        if (!listening)
        {
            return;
        }

        listening = false;
        TimeProgress.onFinished -= OnTimeout;
        GamePlayCore.onClickStopSearching -= OnClickStopSearching;
    }

    private IEnumerator CheckTimeToCreateBot(float delay)
    {
        yield return new WaitForSeconds(delay);
        waitingSpawnBot = null;
        if (Rooms is { InRoom: true, IsMasterClient: true } rooms && (rooms.CurrentRoom?.PlayerCount ?? 0) <= 1 && !playing)
        {
            buttonBattleWithBot?.GameObject.SetActive(true);
        }
    }

    /// <summary>The player left the room: the pending offer goes, and so does an offer already shown.</summary>
    private void OnClickStopSearching()
    {
        StopRoutine(waitingSpawnBot);
        waitingSpawnBot = null;
        buttonBattleWithBot?.GameObject.SetActive(false);
        if (playing)
        {
            // The result's OK (or leaving mid-battle) ends the battle against the computer too.
            playing = false;
            isEnd = true;
            StopTurn();
            SoundManager.StopPlayingSong();
        }
    }

    private IEnumerator LoadBotPicture(string name)
    {
        var loader = new ImageLoader(BotIdentity.PictureFileName(name));
        yield return loader.Load();
        if (loader.texture is not { } picture || _remoteName != name)
        {
            yield break;
        }

        remoteUserController?.SetPic(picture);
        waitingPlayerController?.SetRemoteProfilePic(picture);
        if (ProfileManager.ProfileRemote is { } remote)
        {
            remote.avatar = picture;
        }
    }

    private IEnumerator StakeThenPlay()
    {
        yield return new WaitForSeconds(STAKE_DELAY);
        if (!playing)
        {
            yield break;
        }

        SoundManager.PlayChallengeMusic();
        var staked = false;
        if (waitingPlayerController is { } waiting)
        {
            waiting.StartPuttingBet(() => staked = true);
            while (!staked)
            {
                yield return null;
            }
        }

        yield return new WaitForSeconds(AFTER_STAKE);
        if (!playing)
        {
            yield break;
        }

        SoundManager.StopChallengeMusic();
        waitingPlayerController?.Hide();
        ShowPanelTopAndInitUserDisplay();
        OnTurnBegins();
        yield return new WaitForSeconds(CHAT_DELAY);
        if (playing && !isEnd)
        {
            chatController?.AIHello();
        }
    }

    private void ShowPanelTopAndInitUserDisplay()
    {
        topBarPanel?.SetActive(true);
        foreach (var panel in new[] { localUserController, remoteUserController })
        {
            if (panel is not null)
            {
                panel.Rect.LocalScale = Vector2.Zero;
                Tweens.Scale(panel.GameObject, Vector2.One, PANEL_GROW).SetEase(Ease.InBack);
            }
        }

        if (chatController is { } chat)
        {
            chat.GameObject.SetActive(true);
            chat.SetChatId(ProfileManager.Profile?.id ?? "", BotIdentity.BOT_USER_ID);
            chat.Initialize();
        }

        remoteUserController?.initializeWithCustom(new UserProfile { displayname = _remoteName ?? "", newScore = 0 });
        localUserController?.initializeWithCustom(new UserProfile { displayname = LocalName(), newScore = 0 });
    }

    /// <summary>The room service's name of the player while it still has one, else the profile's.</summary>
    private string LocalName() => Rooms?.LocalPlayer?.NickName ?? ProfileManager.Profile?.displayname ?? "";
}
