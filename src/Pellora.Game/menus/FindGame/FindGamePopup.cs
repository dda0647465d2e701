using System.Collections;
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Server;
using Pellora.Sound;

namespace Pellora.MenuScene;

/// <summary>
/// The opponent search of the server-matched game: asks the quiz server for a game on the topic every
/// second until it pairs the player, shows both players for two seconds and opens the game.
/// </summary>
public class FindGamePopup : Popup
{
    /// <summary>Time between two searches.</summary>
    public const float SEARCH_REPEAT = 1f;

    /// <summary>Time the found opponent is shown before the game opens.</summary>
    public const float FOUND_PAUSE = 2f;

    private static readonly EngineLocal<FindGamePopup?> Singleton = new();
    private static readonly EngineLocal<Action<Topic>?> OpenedHandlers = new(() => null);

    public Trobber? trobber;

    /// <summary>The topic searched.</summary>
    public Topic? current;

    /// <summary>The search is wanted.</summary>
    public bool isActive;

    /// <summary>The player's own profile and the opponent's.</summary>
    public UserPanelController? panelController1;
    public UserPanelController? panelController2;

    /// <summary>The stop button no longer works (the game is about to open).</summary>
    public bool ignoreStop;

    /// <summary>The topic's name, and the texts for searching and found.</summary>
    public Label? topicName;
    public GameObject? searchingGroup;
    public GameObject? foundGroup;

    /// <summary>The popup of the current screen, if it has one.</summary>
    public static FindGamePopup? singleton => Singleton.Value.Alive();

    /// <summary>Raised with the topic each time a search is asked for, whether or not the screen has the popup.</summary>
    public static event Action<Topic>? Opened
    {
        add => OpenedHandlers.Value += value;
        remove => OpenedHandlers.Value -= value;
    }

    /// <summary>Opens the popup and starts the search; without a popup in the current screen nothing happens.</summary>
    public static void ShowStatic(Topic topic)
    {
        ArgumentNullException.ThrowIfNull(topic);
        Log.Info("Find game for topic " + topic.id);
        OpenedHandlers.Value?.Invoke(topic);
        singleton?.Open(topic);
    }

    /// <summary>The stop button: ends the search unless the game is about to open.</summary>
    public void onClickStop()
    {
        if (ignoreStop)
        {
            return;
        }

        isActive = false;
        trobber?.TurnOff();
        AdManager.instance?.HideTopBanner();
        HidePopup();
        SoundManager.PlayMusic();
    }

    protected override void OnCreate()
    {
        Singleton.Value = this;
        base.OnCreate();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Singleton.Value, this))
        {
            Singleton.Value = null;
        }

        base.OnDestroy();
    }

    private void Open(Topic topic)
    {
        isActive = true;
        ignoreStop = false;
        current = topic;
        ShowPopup();
        trobber?.TurnOn();
        if (topicName is not null)
        {
            TopicFonts.ShowName(topicName, topic);
        }

        searchingGroup?.SetActive(true);
        foundGroup?.SetActive(false);
        if (ProfileManager.Profile is { } profile && panelController1 is not null)
        {
            panelController1.initialize(profile);
            panelController1.SetPic(profile.avatar ?? Auth.AuthManager.DefaultAvatar());
        }

        panelController2?.GameObject.SetActive(false);
        AdManager.instance?.ShowBannerTopAtSearchIfNecessary();
        Search();
    }

    private void Search()
    {
        if (current is { } topic && ProfileManager.gameManager is { } finder)
        {
            finder.FindGame(topic, onFound);
        }
    }

    private void onFound(bool success, FindGameResponse? response)
    {
        if (!isActive || !IsAlive || !GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (!success || response is null || response.status == FindGameResponse.STATUS_SEARCHING)
        {
            StartRoutine(SearchAgain());
            return;
        }

        if (response.status != FindGameResponse.STATUS_READY)
        {
            isActive = false;
            return;
        }

        SoundManager.FoundOpponentSound();
        trobber?.TurnOff();
        searchingGroup?.SetActive(false);
        foundGroup?.SetActive(true);
        if (panelController2 is not null)
        {
            panelController2.GameObject.SetActive(true);
            panelController2.initialize(response.game.opponent);
            panelController2.SetPic(response.game.opponent.avatar ?? Auth.AuthManager.DefaultAvatar());
        }

        ignoreStop = true;
        StartRoutine(OpenGame(response.game));
    }

    private IEnumerator SearchAgain()
    {
        yield return new WaitForSeconds(SEARCH_REPEAT);
        if (isActive)
        {
            Search();
        }
    }

    private IEnumerator OpenGame(GameInfo game)
    {
        yield return new WaitForSeconds(FOUND_PAUSE);
        AdManager.instance?.HideTopBanner();
        isActive = false;
        // The game's screens take their fonts from the language being shown, so a topic of the other
        // language plays on the same screens rather than leaving the paired player on this popup.
        StateMachine.ChangeState(State.InGameMultiplayerMode_en);
    }
}
