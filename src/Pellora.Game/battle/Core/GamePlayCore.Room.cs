/*
 * Takes a battle from an empty seat to its first turn and tears it down again, driven by the room
 * service's events. Joining or seeing a second player arrive leads to OpponentFound, whose routine
 * fetches the opponent's profile, runs the stake animation and then enters the battle view, where
 * only the master's StartTurn has effect. The flag isEnd is shared with the turn code and stops
 * late routines from carrying on after a battle is over. ResetRoomState must run before the room
 * is left, because the score can be reset only while in the room.
 */
using System.Collections;
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Rooms;
using Pellora.Server;
using Pellora.Sound;

namespace Pellora.InGame;

/// <summary>The room side of the battle: entering a room, the opponent's arrival and profile, the stake, leaving.</summary>
public partial class GamePlayCore
{
    public const float PROFILE_POLL = 1f;
    public const float AFTER_PROFILE = 1f;
    public const float AFTER_STAKE = 3f;
    public const float CHALLENGE_MUSIC_DELAY = 1.5f;
    public const float PANEL_GROW = 1f;

    /// <summary>The profile check after a result, which sends a player short of a stake to the hub.</summary>
    public const float PROFILE_CHECK_DELAY = 0.01f;

    /// <summary>
    /// Lets EnterBattleView act once per battle; joining a room and ResetRoomState both clear it
    /// for the next one.
    /// </summary>
    private bool battleViewShown;
    /// <summary>
    /// True while the handlers are attached, so that a repeated enable cannot attach them twice and
    /// make each event run twice.
    /// </summary>
    private bool listening;

    /// <summary>Leaves the room for the lobby (the waiting screen's cancel, the opponent-left notice).</summary>
    public void LeaveRoom()
    {
        waitingPlayerController?.Hide();
        connectViewUI?.SetActive(true);
        // Comes before the room is left: ResetRoomState skips the score once InRoom is false.
        ResetRoomState();
        if (service is { InRoom: true } rooms)
        {
            rooms.LeaveRoom();
        }

        HideBattleViews();
        StopSearching.Value?.Invoke();
    }

    /// <summary>The result screen's OK: back to the lobby, or to the hub when the coins no longer cover a stake.</summary>
    public void OnClickOk_ResultScreen()
    {
        // The goodbye goes out only while the chat is visible, and LeaveRoom hides it, so this has
        // to come first.
        SayGoodByeWhenChatShown();
        LeaveRoom();
        ExecWithDelay.Exec(PROFILE_CHECK_DELAY, () => ProfileManager.authManager?.getUserProfileSync(profile =>
        {
            // The reply can arrive after this component is gone, in which case neither the profile
            // nor the scene may be touched.
            if (!IsAlive)
            {
                return;
            }

            // The fetched profile replaces the held one as a whole, so the picture already held is
            // carried over to it.
            if (ProfileManager.Profile is { } current)
            {
                profile.avatar = current.avatar;
            }

            ProfileManager.Profile = profile;
            // Coins equal to the stake still cover it, so only a smaller amount sends the player
            // to the hub.
            if (profile.coins < ZUN_WaitingPlayerController.STAKE)
            {
                OnClick_BackHome();
            }
        }));
    }

    /// <summary>Leaves the battle scene for the hub.</summary>
    public void OnClick_BackHome()
    {
        ResetRoomState();
        service?.Disconnect();
        HideBattleViews();
        Engine.Scenes.LoadScene(ModeSelectionScene.NAME);
        AdManager.instance?.HideBottomBanner();
    }

    /// <summary>Gives a profile its picture: the default without a social id, else the cached copy, else a download.</summary>
    public void loadOpponentAvatar(UserProfile profile, Action<UserProfile> callback) => ProfilePictureLoader.Load(profile, callback);

    protected override void OnCreate()
    {
        // The lifelines act on the battle board whichever way the scene was reached.
        AppConfig.Instance.gameMode = GameMode.Multiplayer;
        // Kept before any turn counts totalquestionstoask down; ResetRoomState restores from it
        // and OnRejoined works out the remaining turns from it.
        backUpTotalQuestion = totalquestionstoask;
        service = RoomNetwork.Service;
        if (service is not null)
        {
            service.TurnManager.TurnDuration = AppConfig.Instance.durationForOneQuestion;
        }

        RefreshUIViews();
        localUserController?.SetPic(ProfileManager.Profile?.avatar ?? Pellora.Auth.AuthManager.DefaultAvatar());
        remoteUserController?.SetPic(Pellora.Auth.AuthManager.DefaultAvatar());

        AdManager.instance?.ShowBottomBanner(true);
    }

    /// <summary>
    /// Needs the service that OnCreate sets; without one nothing is attached and listening stays
    /// false. Each handler attached here has its counterpart in OnDisable, and the two lists must
    /// stay in step.
    /// </summary>
    protected override void OnEnable()
    {
        if (service is not { } rooms || listening)
        {
            return;
        }

        listening = true;
        rooms.JoinedRoom += OnJoinedRoom;
        rooms.PlayerEnteredRoom += OnPlayerEnteredRoom;
        rooms.PlayerLeftRoom += OnPlayerLeftRoom;
        rooms.Disconnected += OnDisconnected;
        rooms.LeftRoom += OnLeftRoom;
        rooms.RemoteCallReceived += OnRemoteCall;
        rooms.Rejoined += OnRejoined;
        rooms.PlayerActivityChanged += OnPlayerActivityChanged;
        rooms.TurnManager.TurnBegins += OnTurnBegins;
        rooms.TurnManager.PlayerFinished += OnPlayerFinished;
        rooms.TurnManager.TurnCompleted += OnTurnCompleted;
        rooms.TurnManager.TurnTimeEnded += OnTurnTimeEnded;
    }

    protected override void OnDisable()
    {
        if (service is not { } rooms || !listening)
        {
            return;
        }

        listening = false;
        rooms.JoinedRoom -= OnJoinedRoom;
        rooms.PlayerEnteredRoom -= OnPlayerEnteredRoom;
        rooms.PlayerLeftRoom -= OnPlayerLeftRoom;
        rooms.Disconnected -= OnDisconnected;
        rooms.LeftRoom -= OnLeftRoom;
        rooms.RemoteCallReceived -= OnRemoteCall;
        rooms.Rejoined -= OnRejoined;
        rooms.PlayerActivityChanged -= OnPlayerActivityChanged;
        rooms.TurnManager.TurnBegins -= OnTurnBegins;
        rooms.TurnManager.PlayerFinished -= OnPlayerFinished;
        rooms.TurnManager.TurnCompleted -= OnTurnCompleted;
        rooms.TurnManager.TurnTimeEnded -= OnTurnTimeEnded;
    }

    private void RefreshUIViews()
    {
        remoteScoreIncreaseUI?.Reset();
        localScoreIncreaseUI?.Reset();
        if (service is { InRoom: true })
        {
            connectViewUI?.SetActive(false);
            waitingPlayerController?.Show();
        }
        else
        {
            connectViewUI?.SetActive(true);
            waitingPlayerController?.Hide();
        }
    }

    private void OnJoinedRoom()
    {
        if (service is not { } rooms)
        {
            return;
        }

        battleViewShown = false;
        RefreshUIViews();
        // Only the master draws questions; the other player gets the list by remote call. The draw
        // happens on joining, so it is ready when OpponentFound sends it.
        if (rooms.IsMasterClient)
        {
            TakeQuestionRandomly();
            playWithBotManager?.StartChecking();
        }

        if (rooms.CurrentRoom?.PlayerCount != 2)
        {
            waitingPlayerController?.StartSearchingUI(true);
            return;
        }

        // The second player to arrive meets the opponent here, while the one already seated learns
        // of it through OnPlayerEnteredRoom; both end up in OpponentFound.
        if (rooms.NextPlayer is { } opponent)
        {
            OpponentFound(opponent);
        }
    }

    private void OnPlayerEnteredRoom(RoomPlayer player)
    {
        if (service?.CurrentRoom?.PlayerCount == 2)
        {
            waitingPlayerController?.SetRemotePlayerName(player.NickName);
            OpponentFound(player);
        }
    }

    private void OpponentFound(RoomPlayer opponent)
    {
        SoundManager.PauseNormalMusic();
        SoundManager.FoundOpponentSound();
        ExecWithDelay.Exec(CHALLENGE_MUSIC_DELAY, SoundManager.PlayChallengeMusic);
        waitingPlayerController?.StartSearchingUI(false);
        // A turn number other than 0 means a battle is already under way, so questions and stake
        // must not start again. Without a service the value is null, which also differs from 0 and
        // stops here.
        if (turnManager?.Turn != 0)
        {
            return;
        }

        isEnd = false;
        questionManager?.ResetAnswerScale();
        if (service?.IsMasterClient == true)
        {
            SendChoosenQuestions();
        }

        StartRoutine(GetSecondPlayerInfoAndGoNext(opponent));
    }

    /// <summary>
    /// Asks for the profile until a request succeeds, since the battle does not go on without it.
    /// The reply is looked for once per PROFILE_POLL, so it may be noticed up to about a second
    /// late.
    /// </summary>
    private IEnumerator GetSecondPlayerInfoAndGoNext(RoomPlayer opponent)
    {
        UserProfile? profile = null;
        while (profile is null)
        {
            var waiting = true;
            ServerAPI.getUserInfoData(opponent.UserId, (success, response) =>
            {
                waiting = false;
                profile = success ? response?.profile : null;
            });
            while (waiting)
            {
                yield return new WaitForSeconds(PROFILE_POLL);
            }
        }

        ProfileManager.ProfileRemote = profile;
        // The picture is not waited for: it may arrive after the routine has moved on, and the
        // callback then fills both panels.
        if (GameObject.ActiveInHierarchy)
        {
            loadOpponentAvatar(profile, loaded =>
            {
                waitingPlayerController?.SetRemoteProfilePic(loaded.avatar);
                remoteUserController?.SetPic(loaded.avatar);
            });
        }

        yield return new WaitForSeconds(AFTER_PROFILE);
        // The opponent may have left or the connection dropped during the waits, so the stake
        // starts only if the battle still stands.
        if (isEnd || service is not { InRoom: true })
        {
            yield break;
        }

        waitingPlayerController?.StartPuttingBet(() => StartRoutine(AfterStake()));
    }

    private IEnumerator AfterStake()
    {
        yield return new WaitForSeconds(AFTER_STAKE);
        SoundManager.StopChallengeMusic();
        EnterBattleView();
        StartTurn();
    }

    /// <summary>
    /// From the waiting screen to the battle: once per battle, whichever comes first, the end of this
    /// client's stake animation or the master's first turn (the two clients' stakes end a moment apart).
    /// </summary>
    private void EnterBattleView()
    {
        if (battleViewShown)
        {
            return;
        }

        battleViewShown = true;
        waitingPlayerController?.Hide();
        ShowPanelTopAndInitUserDisplay();
    }

    private void ShowPanelTopAndInitUserDisplay()
    {
        // The battle can end during the stake wait, and then no panel or chat may appear over the
        // notice.
        if (isEnd || service is not { InRoom: true } rooms)
        {
            return;
        }

        topBarPanel?.SetActive(true);
        ShowChat(rooms.LocalPlayer?.UserId ?? "", rooms.NextPlayer?.UserId ?? "");
        var panels = new[] { localUserController, remoteUserController };
        foreach (var panel in panels)
        {
            if (panel is not null)
            {
                panel.Rect.LocalScale = Vector2.Zero;
                Tweens.Scale(panel.GameObject, Vector2.One, PANEL_GROW).SetEase(Ease.InBack);
            }
        }

        remoteUserController?.initializeWithCustom(new UserProfile { displayname = rooms.NextPlayer?.NickName ?? "", newScore = rooms.NextPlayer is { } other ? rooms.GetScore(other) : 0 });
        localUserController?.initializeWithCustom(new UserProfile { displayname = rooms.LocalPlayer?.NickName ?? "", newScore = rooms.LocalPlayer is { } me ? rooms.GetScore(me) : 0 });
    }

    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        // With isEnd already set, the battle was finished or broken off before, so no notice is
        // shown; an open result screen is told instead, further down.
        if (!isEnd)
        {
            isEnd = true;
            remotePlayerDisconnectViewUI?.SetActive(true);
            connectViewUI?.SetActive(false);
            SoundManager.StopPlayingSong();
        }

        if (service is { InRoom: true } rooms)
        {
            rooms.ResetScore();
            rooms.LeaveRoom();
        }

        HideChat();
        if (gameOverUiView?.ActiveSelf == true)
        {
            gameResult?.ReceivedRemotePlayerLeft();
        }
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        Log.Info("Battle connection lost: " + cause);

        // In the lobby there is no battle to end: the lobby stays up while the connection is tried again.
        if (!isEnd && connectViewUI is not { ActiveSelf: true })
        {
            isEnd = true;
            connectViewUI?.SetActive(false);
            SoundManager.StopPlayingSong();
        }

        HideChat();
    }

    /// <summary>
    /// Clearing the list makes ShowQuestion wait in the next battle until that battle's own
    /// questions are there.
    /// </summary>
    private void OnLeftRoom() => choosenQuestions = null;

    private void OnRemoteCall(RoomCall call)
    {
        if (call.Method == RECEIVED_CHOOSEN_QUESTIONS)
        {
            // A call without exactly one argument is passed on as an empty text, which fails to
            // parse and so leaves the room.
            ReceivedChoosenQuestions(call.Arguments.Count == 1 ? call.Arguments[0] : "");
        }
    }

    private static void OnPlayerActivityChanged(RoomPlayer player) =>
        Log.Info(player.NickName + (player.IsInactive ? " is reconnecting" : " is back"));

    /// <summary>
    /// Back in the seat after a dropped connection: the turns that ran meanwhile are caught up, so the
    /// battle goes on at the room's current turn with the scores the server kept.
    /// </summary>
    private void OnRejoined()
    {
        if (service is not { } rooms || isEnd)
        {
            return;
        }

        var turns = rooms.TurnManager;
        ShowScores();
        if (turns.Turn > handledTurn)
        {
            // Restores the count as it stood before the current turn, because OnTurnBegins takes
            // one off. With 5 questions and turn 4 running, 5 - 3 = 2 is set and 1 remains, as if
            // no turn had been missed; at turn 6 it is 0 and OnTurnBegins ends the game.
            totalquestionstoask = Math.Max(0, backUpTotalQuestion - (turns.Turn - 1));
            OnTurnBegins(turns.Turn);
        }

        // The turn ran out while away, so its reveal is played now. IsShowingResults stays true
        // after a reveal until the next turn begins, which keeps a reveal from running twice;
        // isEnd is checked again because the catch-up above may have ended the game.
        if (turns.Turn > 0 && turns.IsOver && !IsShowingResults && !isEnd)
        {
            OnEndTurn();
        }
        else if (turns.Turn > 0 && revealedTurn == handledTurn && turns.Turn == handledTurn)
        {
            // The master's next turn was asked for while the connection was down.
            StartTurn();
        }
    }

    private void ResetRoomState()
    {
        if (service is { } rooms)
        {
            rooms.TurnManager.TurnDuration = AppConfig.Instance.durationForOneQuestion;
            if (rooms.InRoom)
            {
                rooms.ResetScore();
            }
        }

        totalquestionstoask = backUpTotalQuestion;
        handledTurn = 0;
        revealedTurn = 0;
        battleViewShown = false;
        // A reveal left running would go on to NextTurn, marking a turn as revealed and asking for
        // another after the reset.
        StopRoutine(reveal);
        IsShowingResults = false;
    }

    private void HideBattleViews()
    {
        HideChat();
        topBarPanel?.SetActive(false);
        gameProcessPanel?.SetActive(false);
        gameOverUiView?.SetActive(false);
        remotePlayerDisconnectViewUI?.SetActive(false);
    }
}
