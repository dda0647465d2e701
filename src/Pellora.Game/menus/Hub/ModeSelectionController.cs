using System.Collections;
using System.Numerics;
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.Sound;

namespace Pellora;

/// <summary>
/// The hub after start-up: single play, the battle (or the account screen when not signed in), the
/// player's profile with the coin video and the ranking, and quitting. The battle button shows what
/// it is waiting for: a sign-in being tried, the network test, or the song download still running.
/// </summary>
public class ModeSelectionController : Component
{
    /// <summary>Local x of the play button while the battle button stands beside it.</summary>
    public const float PLAY_X_WITH_BATTLE = -200f;

    /// <summary>What a battle costs; fewer coins get the coin notice instead.</summary>
    public const int BATTLE_COINS = 20;

    /// <summary>The panel's name after a sign-out.</summary>
    public const string GUEST_NAME = "Guest Account";

    /// <summary>The panel's name while nobody is signed in, for a Khmer player (Unicode: the name label is no legacy-font label).</summary>
    public const string GUEST_NAME_KHMER = "គណនីភ្ញៀវ";

    public ZUN_Slider? _sliderOnButton;
    public ZUN_Slider? _sliderOnPanel;

    /// <summary>The rewarded-video offer for coins.</summary>
    public Popup? panelVideoConfirm;

    public Panel? panelCoinConfirm;
    public Panel? panelInternetInfo;
    public Panel? panelErrorInfo;
    public Panel? panelConfirmDownloadUpdate;

    public Trobber? trobber;

    public GameObject? groupNeedVersion;
    public GameObject? groupFailLoading;
    public Panel? panelNeedNewVersion;

    public Button? buttonPlay;

    /// <summary>The battle (or account) button; its first child is the caption.</summary>
    public Button? buttonMultiplayer;

    public Button? buttonGiveCoins;
    public Button? buttonRanking;

    /// <summary>The ranking, opened by <see cref="buttonRanking"/>.</summary>
    public Popup? panelRanking;

    /// <summary>
    /// Leads a signed-in player to the multiplayer menu (topics, histories, requests), which the
    /// hub would otherwise only reach after a battle.
    /// </summary>
    public Button? buttonTopics;

    /// <summary>The song-category choice; Khmer songs only come in categories, so it shows in Khmer.</summary>
    public GameObject? gameTypeChooser;

    public UserPanelController? userPanelController;

    /// <summary>The picture of a signed-out player.</summary>
    public Sprite? defaultAvatar;

    /// <summary>The game requests of the signed-in player; shown only while someone is signed in.</summary>
    public ZUN_BattleAlert? battleAlert;

    /// <summary>The screen's root, faded in.</summary>
    public FadeGroup? mainGroup;

    /// <summary>The system's first-load flag as it was when the screen was made.</summary>
    public int _isFirstLoad = 1;

    public ZUN_AssetBundleDownloaderInBackground? assetBundleDownloaderInBackground;

    /// <summary>Guards the two mode buttons against a double tap.</summary>
    public bool allowClick = true;

    private GameObject? Caption => buttonMultiplayer is { IsAlive: true } button && button.GameObject.Children.Count > 0
        ? button.GameObject.Children[0]
        : null;

    /// <summary>Whether a login token from an earlier sign-in is stored.</summary>
    private static bool HasToken() =>
        Settings.Current.GetString(StoredKeys.LOGIN_TOKEN, StoredKeys.LOGIN_TOKEN_DEFAULT).Length > 0;

    /// <summary>Waiting on the battle button: busy indicator, no caption, not tappable.</summary>
    public void ShowWaitingOnButtonMultiplayer()
    {
        trobber?.TurnOn();
        Caption?.SetActive(false);
        SetBattleInteractable(false);
    }

    /// <summary>Shows the song download on the battle button while it runs; false when it is done.</summary>
    public bool ShowDownloadingOnButtonMultiplayer()
    {
        if (assetBundleDownloaderInBackground is { IsAlive: true, ready: true })
        {
            return false;
        }

        trobber?.TurnOff();
        SetBattleInteractable(true);
        Caption?.SetActive(false);
        _sliderOnButton?.GameObject.SetActive(true);
        return true;
    }

    /// <summary>Single play: after the button's bounce, the loading scene prepares a single game.</summary>
    public void OnClick_SingleMode()
    {
        if (!allowClick || buttonPlay is null)
        {
            return;
        }

        allowClick = false;
        Tweens.Cancel(buttonPlay.GameObject);
        buttonPlay.Interactable = false;
        GameObjectAnimation.AnimationBounce(buttonPlay.GameObject, () =>
        {
            AppConfig.Instance.gameMode = GameMode.Single;
            Engine.Scenes.LoadScene(nameof(State._LoadGeneralData));
            if (GameSystem.Instance.dataManager.Alive() is { } dataManager)
            {
                // The state may still be the single game of the last run, which would not load again.
                StateMachine.ResetState();
                dataManager.ForeceReloadData();
            }
        });
    }

    /// <summary>
    /// The battle button: without a signed-in player it leads to the account screen; otherwise the
    /// network, the song download and the coins are checked before the battle scene opens.
    /// </summary>
    public void OnClick_MultiplayersMode()
    {
        if (!allowClick)
        {
            return;
        }

        allowClick = false;
        AppConfig.Instance.gameMode = GameMode.Multiplayer;
        if (ProfileManager.Profile is null)
        {
            if (!Engine.Scenes.IsRegistered(nameof(State.Auth)))
            {
                Log.Error("The account screen is not available");
                allowClick = true;
                return;
            }

            Engine.Scenes.LoadSceneAsync(nameof(State.Auth));
            return;
        }

        if (!IsShowingDownload)
        {
            ShowWaitingOnButtonMultiplayer();
        }

        Log.Info("Start checking internet");
        if (ZUN_InternetChecking.instance is null)
        {
            OnInternetChecked(false);
            return;
        }

        ZUN_InternetChecking.IsInternetOk(OnInternetChecked);
    }

    public void OnClick_ButtonRanking() => panelRanking?.ShowPopup();

    /// <summary>The multiplayer menu; only with a signed-in player, whose profile it shows.</summary>
    public void OnClick_ButtonTopics()
    {
        if (!allowClick || ProfileManager.Profile is null)
        {
            return;
        }

        allowClick = false;
        AppConfig.Instance.gameMode = GameMode.Multiplayer;
        StateMachine.ChangeState(State.MenuMultiplayerMode);
    }

    /// <summary>
    /// The profile pill: a signed-in player's own menu, with their profile and battles; without a
    /// player, the account screen, as the account button leads.
    /// </summary>
    public void OnClick_ProfilePanel()
    {
        if (ProfileManager.Profile is not null)
        {
            OnClick_ButtonTopics();
        }
        else if (allowClick)
        {
            allowClick = false;
            AppConfig.Instance.gameMode = GameMode.Multiplayer;
            Engine.Scenes.LoadSceneAsync(nameof(State.Auth));
        }
    }

    /// <summary>The other battle entry, through the loading scene, after an app-version check on the first visit.</summary>
    public void SelectModeBattle()
    {
        if (Engine.TryGetService<WebService>(out var web) && web.Reachability == NetworkReachability.NotReachable)
        {
            groupFailLoading?.SetActive(true);
            panelNeedNewVersion?.Show();
            return;
        }

        if (_isFirstLoad == 1)
        {
            var system = GameSystem.Instance;
            system.isFirstLoad = 0;
            groupNeedVersion?.SetActive(false);
            groupFailLoading?.SetActive(false);
            panelNeedNewVersion?.Show();
            trobber?.TurnOn();
            system.DownLoadGameVersion(success =>
            {
                if (!IsAlive)
                {
                    return;
                }

                trobber?.TurnOff();
                if (!success)
                {
                    groupFailLoading?.SetActive(true);
                }
                else if (AppConfig.Instance.currentVersionCode < system.server_version_code)
                {
                    groupNeedVersion?.SetActive(true);
                }
                else
                {
                    OpenServerMatchedGame();
                }
            });
            return;
        }

        OpenServerMatchedGame();
    }

    public void OnClick_ButtonGiveCoins() => panelVideoConfirm?.ShowPopup();

    public void OnClick_ButtonHideVideoPanel() => panelVideoConfirm?.HidePopup();

    public void OnClick_ToHideCoinConfirmPanel() => panelCoinConfirm?.Hide();

    public void OnClick_ButtonHideInternetInfo() => panelInternetInfo?.Hide();

    public void OnClick_ButtonHideErrorInfo() => panelErrorInfo?.Hide();

    public void OnClick_DownloadUpdateLater() => panelConfirmDownloadUpdate?.Hide();

    /// <summary>The download runs by itself in the background; the panel's button only acknowledges it.</summary>
    public void OnClick_DownloadUpdateNow()
    {
    }

    /// <summary>The video itself is played by the offer's own popup.</summary>
    public void OnClick_PlayVideoButton()
    {
    }

    protected override void OnCreate()
    {
        allowClick = true;
        buttonGiveCoins?.GameObject.SetActive(false);
        buttonRanking?.GameObject.SetActive(false);
        buttonTopics?.GameObject.SetActive(false);
        battleAlert?.GameObject.SetActive(false);

        // Back from another screen the player is still known; the kept sign-in only refreshes them.
        if (ProfileManager.Profile is { } profile)
        {
            ShowProfile(profile);
        }
        else
        {
            ShowGuest(GuestName());
        }

        var system = GameSystem.Instance;
        system.rateSystem?.LogCount();
        _isFirstLoad = system.isFirstLoad;
        StartRoutine(FadeIn());
        CheckSignIn();
        SoundManager.StopChallengeMusic();
        SoundManager.PlayMusic();
        assetBundleDownloaderInBackground = system.assetBackgroundDownloader;
        assetBundleDownloaderInBackground?.SetSliderOnButton(_sliderOnButton);
        assetBundleDownloaderInBackground?.SetSliderOnPanel(_sliderOnPanel);
        _sliderOnButton?.GameObject.SetActive(false);
        ApplyLanguageLayout();
    }

    protected override void OnEnable()
    {
        Pellora.Auth.AuthManager.onAuthSuccessful += OnAuthSuccessful;
        Pellora.Auth.AuthManager.onAuthFailed += OnAuthFailed;
        Pellora.Auth.AuthManager.onSignOut += OnSignOut;
        ProfileManager.OnUpdateProfile += OnUpdateProfile;
        ZUN_AssetBundleDownloaderInBackground.onFinished += OnDownloadFinished;
        ZUN_GameLanguageController.onLanguageChanged += OnLanguageChanged;
    }

    protected override void OnDisable()
    {
        Pellora.Auth.AuthManager.onAuthSuccessful -= OnAuthSuccessful;
        Pellora.Auth.AuthManager.onAuthFailed -= OnAuthFailed;
        Pellora.Auth.AuthManager.onSignOut -= OnSignOut;
        ProfileManager.OnUpdateProfile -= OnUpdateProfile;
        ZUN_AssetBundleDownloaderInBackground.onFinished -= OnDownloadFinished;
        ZUN_GameLanguageController.onLanguageChanged -= OnLanguageChanged;
    }

    protected override void OnUpdate()
    {
        // The back key closes what is up first (a dialog, the popup on top, a notice) and asks to
        // quit only on the bare hub; Return is the default button of what is up.
        if (Engine.Input.GetKeyDown(Key.Escape) && !Popup.TakeBackKey(Engine) && !HideTopNotice())
        {
            ShowQuitDialog();
        }
        else if (Engine.Input.GetKeyDown(Key.Return))
        {
            Popup.TakeReturnKey(Engine);
        }
    }

    /// <summary>Hides the notice panel on screen, as its own button does; false when none is up.</summary>
    private bool HideTopNotice()
    {
        foreach (var notice in new[] { panelCoinConfirm, panelInternetInfo, panelErrorInfo, panelConfirmDownloadUpdate, panelNeedNewVersion })
        {
            if (notice is { IsAlive: true } && notice.GameObject.ActiveInHierarchy)
            {
                notice.Hide();
                return true;
            }
        }

        return false;
    }

    private NativeDialog ShowQuitDialog()
    {
        var khmer = ZUN_Localization.Instance().CurrentLanguage == GameLanguage.Khmer;
        return NativeDialog.Show(
            khmer ? "បញ្ជាក់" : "Confirm",
            khmer ? "តើអ្នកពិតជាចង់ចាកចេញពីកម្មវិធីមែនទេ?" : "Do you really want to quit?",
            [
                new NativeDialogButton(khmer ? "ពិតមែន" : "Yes, sure", () =>
                {
                    AppLifecycle.Of(Engine).Quit();
                    Log.Info("action 1 action callback");
                }),
                new NativeDialogButton(khmer ? "អត់ទេ" : "No", () => Log.Info("action 2 action callback")),
            ],
            () => Log.Info("dismiss listener"));
    }

    private IEnumerator FadeIn()
    {
        if (mainGroup is null)
        {
            yield break;
        }

        // The first frame's duration covers the scene load itself; the fade starts after it.
        yield return null;
        yield return ScreenFade.Toward(mainGroup, 1f, 1f, Time);
    }

    private void CheckSignIn()
    {
        if (HasToken())
        {
            SetBattleInteractable(false);
            SetCaption("BATTLE");
            Caption?.SetActive(false);
            trobber?.TurnOn();
        }
        else
        {
            SetBattleInteractable(true);
            SetCaption("ACCOUNT");
            Caption?.SetActive(true);
            trobber?.TurnOff();
        }
    }

    private bool IsShowingDownload => _sliderOnButton is { IsAlive: true } slider && slider.GameObject.ActiveSelf;

    private void OnInternetChecked(bool ok)
    {
        if (!IsAlive)
        {
            return;
        }

        Log.Info("Is Internet ok : " + (ok ? "True" : "False"));
        if (!ok)
        {
            panelInternetInfo?.Show();
        }
        else if (assetBundleDownloaderInBackground is { IsAlive: true, ready: true, successAll: true })
        {
            if (ProfileManager.Profile is { coins: >= BATTLE_COINS })
            {
                Engine.Scenes.LoadSceneAsync(nameof(State.InGameMultiplayer));
                return;
            }

            panelCoinConfirm?.Show();
        }
        else
        {
            Log.Info("Show download update panel");
            panelConfirmDownloadUpdate?.Show();
        }

        if (!IsShowingDownload)
        {
            trobber?.TurnOff();
            SetBattleInteractable(true);
            Caption?.SetActive(true);
        }

        allowClick = true;
    }

    private void OnAuthSuccessful(UserProfile profile)
    {
        SetCaption("BATTLE");
        Caption?.SetActive(true);
        SetBattleInteractable(true);
        trobber?.TurnOff();
        ShowProfile(profile);
        buttonGiveCoins?.GameObject.SetActive(true);
        buttonRanking?.GameObject.SetActive(true);
        buttonTopics?.GameObject.SetActive(true);
        battleAlert?.GameObject.SetActive(true);
        ShowDownloadingOnButtonMultiplayer();
    }

    private void OnUpdateProfile(UserProfile profile)
    {
        if (profile is not null)
        {
            ShowProfile(profile);
            trobber?.TurnOff();
            SetBattleInteractable(true);
            if (!IsShowingDownload)
            {
                Caption?.SetActive(true);
            }
        }

        Log.Info("End updating... profile...");
    }

    private void ShowProfile(UserProfile profile)
    {
        if (userPanelController is not { IsAlive: true } panel)
        {
            return;
        }

        panel.SetName(profile.displayname);
        panel.SetCoins(profile.coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        panel.SetTrophy(profile.trophy.ToString(System.Globalization.CultureInfo.InvariantCulture));
        panel.SetPic(profile.avatar ?? defaultAvatar);
    }

    private void OnAuthFailed()
    {
        SetCaption("ACCOUNT");
        Caption?.SetActive(true);
        SetBattleInteractable(true);
        buttonGiveCoins?.GameObject.SetActive(false);
        buttonRanking?.GameObject.SetActive(false);
        buttonTopics?.GameObject.SetActive(false);
        battleAlert?.GameObject.SetActive(false);
        trobber?.TurnOff();
        _sliderOnButton?.GameObject.SetActive(false);
    }

    private void OnSignOut()
    {
        OnAuthFailed();
        Log.Info("Sign out...");
        ProfileManager.Profile = null;
        ShowGuest(GUEST_NAME);
    }

    /// <summary>The guest's name in the language of the screen.</summary>
    private static string GuestName() =>
        ZUN_Localization.Instance().CurrentLanguage == GameLanguage.Khmer ? GUEST_NAME_KHMER : GUEST_NAME;

    private void ShowGuest(string name)
    {
        if (userPanelController is not { IsAlive: true } panel)
        {
            return;
        }

        panel.SetName(name);
        panel.SetCoins("0");
        panel.SetTrophy("0");
        panel.SetPic(defaultAvatar);
    }

    private void OnDownloadFinished(bool successAll)
    {
        if (!successAll)
        {
            return;
        }

        panelConfirmDownloadUpdate?.Hide();
        trobber?.TurnOff();
        Caption?.SetActive(true);
        SetBattleInteractable(true);
        _sliderOnButton?.GameObject.SetActive(false);
    }

    private void OnLanguageChanged()
    {
        ApplyLanguageLayout();
        SetCaption(HasToken() ? "BATTLE" : "ACCOUNT");
        if (ProfileManager.Profile is null)
        {
            ShowGuest(GuestName());
        }
    }

    /// <summary>Battles are offered to Khmer players only; alone, the play button takes the centre.</summary>
    private void ApplyLanguageLayout()
    {
        var khmer = ZUN_Localization.Instance().CurrentLanguage == GameLanguage.Khmer;
        buttonMultiplayer?.GameObject.SetActive(khmer);
        gameTypeChooser?.SetActive(khmer);
        if (buttonPlay is not null)
        {
            var position = buttonPlay.Rect.LocalPosition;
            buttonPlay.Rect.LocalPosition = new Vector2(khmer ? PLAY_X_WITH_BATTLE : 0f, position.Y);
        }
    }

    private void OpenServerMatchedGame()
    {
        AppConfig.Instance.gameMode = GameMode.Multiplayer;
        Engine.Scenes.LoadScene(nameof(State._LoadGeneralData));
        GameSystem.Instance.dataManager.Alive()?.ForeceReloadData();
    }

    private void SetCaption(string key)
    {
        if (Caption?.GetComponent<Label>() is { } label)
        {
            label.Text = ZUN_Localization.Text(key);
        }
    }

    private void SetBattleInteractable(bool interactable)
    {
        if (buttonMultiplayer is { IsAlive: true } button)
        {
            button.Interactable = interactable;
        }
    }
}
