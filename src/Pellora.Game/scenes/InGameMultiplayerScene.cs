/*
 * Assembles the multiplayer battle scene and wires its components together. Build first creates
 * the views, then the connection component, then GamePlayCore and last the bot manager, because
 * the later ones take references to the earlier ones. GamePlayCore and ZUN_PlayWithBotManager
 * receive the same panels, user controllers, question board and result view, so a battle against a
 * player and one against the computer run on one set of objects. Where two objects need each
 * other, one link is set afterwards or read through a captured variable. Notice is the shared base
 * of the opponent-left and connection-failed panels.
 */
using System.Numerics;
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>
/// The battle scene: the room lobby, the waiting and stake screen, the players' bar, the question
/// board with its lifelines, the result with its pot, the opponent-left notice and the
/// connection-failed panel, all on one screen; the battle's components switch between them.
/// </summary>
public static partial class InGameMultiplayerScene
{
    /// <summary>
    /// Taken from the enum member, so the scene's name follows the state's name when that is
    /// renamed.
    /// </summary>
    public const string NAME = nameof(State.InGameMultiplayer);

    /// <summary>What each player puts into a battle.</summary>
    public const int STAKE = ZUN_WaitingPlayerController.STAKE;

    /// <summary>Where the content starts below the top banner.</summary>
    private const float TopInset = HouseAdService.BANNER_HEIGHT + 20f;

    private static readonly Vector2 WideButton = new(700f, Theme.ButtonHeight);

    /// <summary>
    /// Creates the whole scene under one root. The order of the calls matters: the top bar yields
    /// the user panels that the question board needs, the result view is needed by the chat, and
    /// the lobby must exist before the connection component that refers to it.
    /// </summary>
    public static void Build(Scene scene)
    {
        AdManager.Ensure(scene.Root.Engine);
        var root = scene.Create(NAME);
        root.Rect.Stretch();
        Ui.Background(root);

        // The battle's questions come from the lists start-up stored, read again for every visit.
        var provider = new GameObject(root.Engine, "QuestionProvider", root);
        provider.AddComponent<LocalDataLoader>();
        var questions = provider.AddComponent<ZUN_QuestionProvider>();
        // Created ahead of the views because the lobby takes it as an argument.
        var closer = root.AddComponent<ZUN_ConnectionController>();

        var views = Ui.Layer(root, "Views");
        var lobby = BuildLobby(views, closer);
        var waiting = BuildWaiting(views, questions);
        var topBar = BuildTopBar(views, out var localPanel, out var remotePanel, out var localBar, out var remoteBar, out var clock);
        var popups = Ui.Layer(root, "Popups");
        Ui.Overlay(popups);
        var process = BuildProcess(views, popups, localPanel, remotePanel, out var board, out var timeBar, out var speaker);
        var result = BuildResult(views, out var gameResult);
        var chat = BuildChat(root, popups, result);
        // Declared before the opponent-left panel because its button action captures the variable,
        // not its present value. The component is assigned further down, and a click reads it
        // then; while it is still null the click does nothing.
        GamePlayCore? core = null;
        var left = BuildRemoteLeft(root, () => core?.LeaveRoom());
        var failed = BuildConnectFailed(root);

        var connect = root.AddComponent<ZUN_PhotonConnect>(c =>
        {
            c.topBarPanel = topBar;
            c.panelGameProcess = process;
            c.panelGameOver = result;
            c.roomListController = lobby;
            c.gameConnectFailedPanel = failed.Panel;
        });
        // The lobby and the connection component refer to each other. The lobby is built first, so
        // its half of the link can only be set now.
        lobby.photonConnect = connect;
        failed.Retry.Clicked.AddListener(connect.OnClick_ConnectAgain);
        failed.Home.Clicked.AddListener(connect.OnClick_GoHome);

        // The lobby is not switched off here. The waiting screen and the connection-failed panel
        // are absent from this list because their own builders have already switched them off.
        topBar.SetActive(false);
        process.SetActive(false);
        result.SetActive(false);
        left.SetActive(false);
        // This assignment also gives the opponent-left button its target, through the captured
        // variable.
        core = root.AddComponent<GamePlayCore>(g =>
        {
            g.remoteScoreIncreaseUI = remoteBar;
            g.localScoreIncreaseUI = localBar;
            g.topBarPanel = topBar;
            g.gameProcessPanel = process;
            g.imageSpeaker = speaker;
            g.localUserController = localPanel;
            g.remoteUserController = remotePanel;
            g.questionProvider = questions;
            g.questionManager = board;
            g.gameOverUiView = result;
            g.gameResult = gameResult;
            g.TimeText = clock;
            g.timeProgressBar = timeBar;
            g.connectViewUI = lobby.GameObject;
            g.remotePlayerDisconnectViewUI = left;
            g.waitingPlayerController = waiting;
            g.chatController = chat;
        });
        // The chat was built before the core, so its reference back is filled in here.
        chat.gamePlayCore = core;
        // The bot manager holds the core and the core holds the bot manager. It takes the same
        // views as the core, so a view added to one list usually has to be considered for the
        // other.
        core.playWithBotManager = root.AddComponent<ZUN_PlayWithBotManager>(b =>
        {
            b.buttonBattleWithBot = waiting.buttonBattleWithBot;
            b.remoteScoreIncreaseUI = remoteBar;
            b.localScoreIncreaseUI = localBar;
            b.topBarPanel = topBar;
            b.gameProcessPanel = process;
            b.imageSpeaker = speaker;
            b.localUserController = localPanel;
            b.remoteUserController = remotePanel;
            b.questionProvider = questions;
            b.questionManager = board;
            b.gameOverUiView = result;
            b.gameResult = gameResult;
            b.TimeText = clock;
            b.connectViewUI = lobby.GameObject;
            b.remotePlayerDisconnectViewUI = left;
            b.waitingPlayerController = waiting;
            b.timeProgressBar = timeBar;
            b.gamePlayCore = core;
            b.chatController = chat;
        });
        // The waiting buttons were made without an action, since the core and the bot manager did
        // not exist yet. A null button is skipped silently, and then its click does nothing.
        waiting.buttonBattleWithBot?.Clicked.AddListener(core.playWithBotManager.Clicked_StartBattleBot);
        waiting.buttonCancel?.Clicked.AddListener(core.LeaveRoom);
        // The Button is looked up on the object that carries buttonOk. If either is missing, no
        // listener is added and the result screen's OK does not reach the core.
        gameResult.buttonOk?.GameObject.GetComponent<Button>()?.Clicked.AddListener(core.OnClickOk_ResultScreen);
    }

    /// <summary>A dimmed full-screen notice holding a card.</summary>
    private static GameObject Notice(GameObject parent, string name, Vector2 cardSize, out GameObject card)
    {
        var panel = Ui.Layer(parent, name);
        panel.AddComponent<Shape>(s => s.Fill = Theme.Dim);
        // A press target over the whole dimmed layer, with no action of its own.
        panel.AddComponent<Button>();
        card = Ui.Card(panel, "Card", Ui.Center, Vector2.Zero, cardSize);
        return panel;
    }

    /// <summary>
    /// Returns the panel still active; Build switches it off. The action is passed in as a delegate
    /// because the core does not exist yet at this point.
    /// </summary>
    private static GameObject BuildRemoteLeft(GameObject root, Action backToLobby)
    {
        var panel = Notice(root, "RemotePlayerLeft", new Vector2(900f, 760f), out var card);
        Ui.Icon(card, "Icon", Ui.Top, new Vector2(0f, 60f), 200f, Icons.NoSignal, Theme.Rose);
        Ui.KeyText(card, "Text", Ui.Top, new Vector2(0f, 300f), new Vector2(800f, 200f), "MP_OPPONENT_LEFT", Theme.BodySize, Theme.Ink).Wrap = true;
        Ui.Button(card, "ButtonBack", Ui.Bottom, new Vector2(0f, -60f), WideButton, Theme.GoldFill, backToLobby,
            key: "MP_BACK_TO_LOBBY", textColor: Theme.GoldInk, icon: Icons.Back);
        return panel;
    }

    /// <summary>
    /// Returns the two buttons along with the panel, since their actions belong to the connection
    /// component, which is created later. Unlike the opponent-left notice, this panel switches
    /// itself off.
    /// </summary>
    private static (GameObject Panel, Button Retry, Button Home) BuildConnectFailed(GameObject root)
    {
        var panel = Notice(root, "ConnectFailed", new Vector2(900f, 940f), out var card);
        Ui.Icon(card, "Icon", Ui.Top, new Vector2(0f, 60f), 200f, Icons.NoSignal, Theme.Rose);
        Ui.KeyText(card, "Title", Ui.Top, new Vector2(0f, 290f), new Vector2(780f, 110f), "CONNECTION_FAILED", Theme.HeadingSize, Theme.Ink, title: true);
        Ui.KeyText(card, "Text", Ui.Top, new Vector2(0f, 400f), new Vector2(780f, 160f), "CONNECTION_FAILED_DESC", Theme.BodySize, Theme.InkSoft).Wrap = true;
        var retry = Ui.Button(card, "ButtonRetry", Ui.Bottom, new Vector2(0f, -230f), WideButton, Theme.GoldFill, null,
            key: "RETRY", textColor: Theme.GoldInk, icon: Glyphs.Refresh);
        var home = Ui.Button(card, "ButtonHome", Ui.Bottom, new Vector2(0f, -60f), WideButton, Theme.GrapeFill, null, key: "HUB_HOME", icon: Icons.Back);
        panel.SetActive(false);
        return (panel, retry, home);
    }

    /// <summary>Icon paths (24 × 24) shared with the single game's screens.</summary>
    private static class Glyphs
    {
        /// <summary>
        /// These constants only repeat the single game's, so a shape is edited there and both
        /// scenes take the change when compiled.
        /// </summary>
        public const string Refresh = InGameSingleModeScene.Glyphs.Refresh;
        public const string Phone = InGameSingleModeScene.Glyphs.Phone;
        public const string Expert = InGameSingleModeScene.Glyphs.Expert;
        public const string Audience = InGameSingleModeScene.Glyphs.Audience;
        public const string Half = InGameSingleModeScene.Glyphs.Half;
    }
}
