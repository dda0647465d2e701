/*
 * Plays full battles by driving the screens of two headless games against a backend of its own for
 * each test, then compares what the screens showed with what the server stored. A test creates the
 * backend and two players, calls Meet to bring them into one room, calls PlayTurn once per player
 * and turn, and, unless the battle is abandoned, ends with FinishAndReturn. The order matters,
 * because each helper starts from the screen the previous one left. Both games must be pumped
 * together whenever a step depends on messages between them.
 */
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.Rooms;

namespace Pellora.Game.Tests.Battle;

/// <summary>
/// Whole battles between two headless games and one live backend, through the screens: the lobby, a room
/// created and joined, the stake, five turns on the room service's clock, the result and its payout, OK
/// back to the lobby; then what the server holds: coins, trophies, histories.
/// </summary>
public sealed class BattleThroughTests
{
    private const string CreatePanel = BattlePlayer.Lobby + "/PanelCreateRoom/Card";
    /// <summary>
    /// The path of the joiner's first list entry. Each test has its own backend, so the creator's
    /// room is the one expected here.
    /// </summary>
    private const string FirstRoom = BattlePlayer.Lobby + "/PanelRoomList/List/Content/Room";
    private const string Ok = BattlePlayer.Result + "/ButtonOk";

    [Fact]
    public void Two_players_battle_five_turns_the_faster_right_one_wins_the_pot_the_winner_returns_to_the_lobby_and_the_broke_loser_to_the_hub()
    {
        // Capturing starts before the backend and the games exist, so their start-up messages are
        // also available when the battle fails.
        using var log = Pellora.Engine.Log.Capture();
        try
        {
            Two();
        }
        catch (Exception e)
        {
            // A failed wait says little by itself, so the last 60 captured log lines, without
            // those that mention downloads, are appended to the message. The first exception stays
            // attached as the inner one, with its own stack trace.
            throw new InvalidOperationException(e.Message + "\n" + string.Join("\n", log.Texts.Where(t => !t.Contains("download", StringComparison.OrdinalIgnoreCase)).TakeLast(60)), e);
        }
    }

    private void Two()
    {
        // Both start with exactly one stake, so the loser cannot pay another one.
        using var backend = new BattleBackend(startingCoins: 20);
        // The players are declared after the backend, so they are disposed before it, in reverse
        // order.
        using var ann = new BattlePlayer(backend, "ann", GameLanguage.Khmer);
        using var bob = new BattlePlayer(backend, "bob", GameLanguage.English);
        BattlePlayer[] both = [ann, bob];
        // Read before anyone stakes. The later comparison therefore covers the stakes and the
        // payout together.
        var money = backend.Money(ann.Id, bob.Id);

        Meet(both, ann, bob);
        for (var turn = 1; turn <= 5; turn++)
        {
            // Ann is right in all five turns and Bob in turns 2 and 4, which gives the 5 and 2
            // correct answers checked at the end.
            PlayTurn(both, turn, ann, right: true);
            PlayTurn(both, turn, bob, right: turn % 2 == 0);
            // A turn counts as over when both games have moved past it. No sixth turn follows the
            // fifth, so there the end flag of the battle satisfies the wait instead.
            Assert.True(BattlePlayer.Pump(both, () => both.All(p => p.Rooms.TurnManager.Turn > turn || p.Core.isEnd)), $"turn {turn} ends");
        }

        var (annScore, bobScore) = FinishAndReturn(both, ann, bob, loserToHub: true);

        Assert.True(annScore > bobScore, $"{annScore} to {bobScore}");
        var record = Assert.Single(backend.Battles(ann.Id));
        Assert.Equal(Pellora.Backend.Store.BattleOutcome.Completed, record.Outcome);
        // The score amounts recorded by the server, summed per player, must match the totals read
        // from the result screens.
        Assert.Equal((annScore, bobScore), (Added(record, ann.Id), Added(record, bob.Id)));
        // Ann goes from 20 to 0 with the stake and then to 40 with the pot; Bob stays at 0. Only
        // the winner gains a trophy.
        Assert.Equal((40, 1), (backend.Player(ann.Id).Coins, backend.Player(ann.Id).Trophy));
        Assert.Equal((0, 0), (backend.Player(bob.Id).Coins, backend.Player(bob.Id).Trophy));
        // A completed battle only moves coins from one player to the other, so the total is the
        // same as before the stakes.
        Assert.Equal(money, backend.Money(ann.Id, bob.Id));
        // The histories are polled because they need not be stored yet when the players have left
        // the result screen.
        Assert.True(BattlePlayer.Pump(both, () => backend.Histories(bob.Id).Count == 1 && backend.Histories(ann.Id).Count == 1));
        var history = backend.Histories(bob.Id)[0];
        Assert.Equal(record.BattleId, history.GameId);
        // Ordering by seat puts the creator's score first and the joiner's second, the same order
        // as the pair from the screens.
        Assert.Equal([annScore, bobScore], history.Players.OrderBy(p => p.Seat).Select(p => p.Score));
        Assert.Equal(5, backend.Player(ann.Id).CorrectAnswers);
        Assert.Equal(2, backend.Player(bob.Id).CorrectAnswers);
    }

    [Fact]
    public void A_player_dropped_in_the_third_turn_comes_back_into_the_same_battle_with_its_score()
    {
        using var backend = new BattleBackend();
        using var ann = new BattlePlayer(backend, "ann", GameLanguage.English);
        using var bob = new BattlePlayer(backend, "bob", GameLanguage.Khmer);
        BattlePlayer[] both = [ann, bob];

        Meet(both, ann, bob);
        for (var turn = 1; turn <= 5; turn++)
        {
            if (turn == 3)
            {
                // Bob must have the third question on his board before the drop, so that the
                // connection breaks in the middle of a running turn.
                Assert.True(BattlePlayer.Pump(both, () => bob.Rooms.TurnManager.Turn == 3 && bob.BoardView.question is not null));
                // Bob has answered two turns correctly by now, so this is the score that the
                // rejoin has to bring back.
                var before = bob.Rooms.GetScore(bob.Rooms.LocalPlayer!);

                // The way back can be over between two frames: the rejoin itself is what shows the drop was noticed.
                var rejoined = 0;
                // The handler is attached before the drop. Attached afterwards, it could miss a
                // quick rejoin and the wait below would run out.
                bob.Rooms.Rejoined += () => rejoined++;
                backend.DropConnection(bob.Id);
                Assert.True(BattlePlayer.Pump(both, () => rejoined == 1 && bob.Rooms.IsConnected && !bob.Rooms.IsConnecting && bob.Rooms.InRoom, 30), "bob is back");
                Assert.Equal(before, bob.Rooms.GetScore(bob.Rooms.LocalPlayer!));
                // The battle is still in turn 3, so Bob can answer the question he was dropped
                // from and the loop goes on with the same turn number.
                Assert.Equal(3, bob.Rooms.TurnManager.Turn);
            }

            // Bob is right and Ann wrong in each turn, also in the one with the drop. That is why
            // Ann must finish with exactly 0.
            PlayTurn(both, turn, bob, right: true);
            PlayTurn(both, turn, ann, right: false);
            Assert.True(BattlePlayer.Pump(both, () => both.All(p => p.Rooms.TurnManager.Turn > turn || p.Core.isEnd)), $"turn {turn} ends");
        }

        var (annScore, bobScore) = FinishAndReturn(both, ann, bob);

        Assert.True(bobScore > annScore && annScore == 0, $"{annScore} to {bobScore}");
        Assert.False(ann.Host.IsVisible(BattlePlayer.Scene + "/RemotePlayerLeft"));
        // With a stake of 20 each, the winner goes from 100 to 80 and then to 120 with the pot of
        // 40, while the loser stays at 80.
        Assert.Equal(120, backend.Player(bob.Id).Coins);
        Assert.Equal(80, backend.Player(ann.Id).Coins);
    }

    [Fact]
    public void A_player_who_never_comes_back_leaves_the_other_with_the_notice_and_nobody_is_paid()
    {
        // The short window of 3 seconds lets the test wait in real time for the server to give up
        // on the missing player.
        using var backend = new BattleBackend(rejoinGraceSeconds: 3);
        using var ann = new BattlePlayer(backend, "ann", GameLanguage.Khmer);
        using var bob = new BattlePlayer(backend, "bob", GameLanguage.Khmer);
        BattlePlayer[] both = [ann, bob];
        var money = backend.Money(ann.Id, bob.Id);

        Meet(both, ann, bob);
        PlayTurn(both, 1, ann, right: true);
        PlayTurn(both, 1, bob, right: true);
        // The first turn is finished on both sides before the drop, so the battle is abandoned in
        // turn 2 with points already scored.
        Assert.True(BattlePlayer.Pump(both, () => both.All(p => p.Rooms.TurnManager.Turn == 2)));
        // Bob's game is gone for good: its connection drops, it does not retry, and its frames stop.
        bob.In(() => ((SignalRRoomService)RoomNetwork.Service).ReconnectWindow = TimeSpan.Zero);
        backend.DropConnection(bob.Id);
        // Taken just after the drop, so the time measured from here can be slightly shorter than
        // the server's window. The check below accepts 2.9 seconds instead of 3 for that reason.
        var dropped = DateTime.UtcNow;

        // Inside the window the battle only waits; after it the opponent-left notice shows.
        Assert.True(BattlePlayer.Pump([ann], () => DateTime.UtcNow - dropped > TimeSpan.FromSeconds(1.5), 10));
        Assert.False(ann.Host.IsVisible(BattlePlayer.Scene + "/RemotePlayerLeft"));
        Assert.True(BattlePlayer.Pump([ann], () => ann.Host.IsVisible(BattlePlayer.Scene + "/RemotePlayerLeft"), 20), "the notice");
        Assert.True(DateTime.UtcNow - dropped >= TimeSpan.FromSeconds(2.9), "not before the window ran out");
        Assert.True(ann.Core.isEnd);
        Assert.True(ann.Host.Tap(BattlePlayer.Scene + "/RemotePlayerLeft/Card/ButtonBack"));
        Assert.True(BattlePlayer.Pump([ann], () => ann.Host.IsVisible(BattlePlayer.Lobby + "/PanelRoomList") && ann.Rooms.InLobby));

        var record = Assert.Single(backend.Battles(ann.Id));
        // The server must record the battle as abandoned, not completed, although Ann was still
        // there and had scored.
        Assert.Equal(Pellora.Backend.Store.BattleOutcome.Abandoned, record.Outcome);
        // Both have paid 20 of their 100 coins. Neither gets the stake back, and Ann gets no pot
        // for staying.
        Assert.Equal((80, 80), (backend.Player(ann.Id).Coins, backend.Player(bob.Id).Coins));

        // The two stakes end with the abandoned battle's record, forfeited: nothing else moved.
        Assert.Equal(money - 40, backend.Money(ann.Id, bob.Id));
    }

    /// <summary>Ann creates a room of mixed songs, Bob joins it from the list; both stake and reach the first question.</summary>
    private static void Meet(BattlePlayer[] both, BattlePlayer creator, BattlePlayer joiner)
    {
        // The list must be visible and the connecting panel gone before anything is tapped.
        // Arguments are evaluated from left to right, so the failure text describes both players
        // as they are after the wait has ended.
        Assert.True(BattlePlayer.Pump(both, () => both.All(p => p.Rooms.InLobby && p.Host.IsVisible(BattlePlayer.Lobby + "/PanelRoomList")
            && !p.Host.IsVisible(BattlePlayer.Lobby + "/PanelWaitingConnect"))),
            string.Join("; ", both.Select(p => $"{p.Name}: connected {p.Rooms.IsConnected}, connecting {p.Rooms.IsConnecting}, lobby {p.Rooms.InLobby}, list {p.Host.IsVisible(BattlePlayer.Lobby + "/PanelRoomList")}, waiting {p.Host.IsVisible(BattlePlayer.Lobby + "/PanelWaitingConnect")}")));
        Assert.True(creator.Host.Tap(BattlePlayer.Lobby + "/ButtonCreateRoom"));
        Assert.True(BattlePlayer.Pump(both, () => creator.Host.IsVisible(CreatePanel + "/ButtonCreate")));
        Assert.True(creator.Host.Tap(CreatePanel + "/Option0"));
        Assert.True(creator.Host.Tap(CreatePanel + "/ButtonCreate"));
        Assert.True(BattlePlayer.Pump(both, () => creator.Host.IsVisible(BattlePlayer.Waiting + "/TextSearchStatus")), "the creator searches");
        // Checked while the creator is still alone in the room, before the joiner can have any
        // influence on who is master.
        Assert.True(creator.Rooms.IsMasterClient);

        // The new room reaches the joiner through the room service, so its entry appears only
        // after some frames of both games.
        Assert.True(BattlePlayer.Pump(both, () => joiner.Host.IsVisible(FirstRoom)), "the room is listed");
        Assert.True(joiner.Host.Tap(FirstRoom));
        // Both waiting screens must show the stake before the battle can be played; the joiner's
        // opponent card must then carry the creator's name.
        Assert.True(BattlePlayer.Pump(both, () => both.All(p => p.Host.IsVisible(BattlePlayer.Waiting + "/Pot/RedLineBow"))), "the stake");
        Assert.Equal(creator.Rooms.LocalPlayer!.NickName, joiner.Get<Label>(BattlePlayer.Waiting + "/RemotePlayer/Name").Text);
    }

    /// <summary>Waits for the turn's question on both boards, then one player taps an answer.</summary>
    private static void PlayTurn(BattlePlayer[] both, int turn, BattlePlayer player, bool right)
    {
        // The buttons must have grown to nearly full size and be interactable on both boards, not
        // just on the board of the player who taps. The second call in a turn makes the same
        // check, so the first answer must not have ended the turn.
        Assert.True(BattlePlayer.Pump(both, () => both.All(p => p.Rooms.TurnManager.Turn == turn && p.BoardView.question is not null
            && p.BoardView.answers.All(a => a.Rect.LocalScale.X >= 0.99f && a.button!.Interactable))), $"turn {turn}'s question on both boards");
        // Both clocks are read between the same two frames, so a difference of 0.1 seconds or more
        // means the games do not follow one shared clock.
        var clocks = both.Select(p => p.Rooms.TurnManager.RemainingSecondsInTurn).ToArray();
        Assert.True(Math.Abs(clocks[0] - clocks[1]) < 0.1f, $"both screens show the room's clock: {clocks[0]} and {clocks[1]}");
        Assert.True(player.Answer(right), $"{player.Name} taps in turn {turn}");
        // The value -1 means that no answer is registered. Waiting for the change makes sure this
        // move has arrived before the other player taps.
        Assert.True(BattlePlayer.Pump(both, () => player.Core.localAnswer != -1), $"{player.Name}'s move comes back");
    }

    /// <summary>The result with its payout on both screens, then OK back to the lobby; the two final scores.</summary>
    private static (int Creator, int Joiner) FinishAndReturn(BattlePlayer[] both, BattlePlayer creator, BattlePlayer joiner, bool loserToHub = false)
    {
        // Visible is not enough: the payout must have arrived and the OK button must have finished
        // its animation at its final place, or the tap below could miss it.
        Assert.True(BattlePlayer.Pump(both, () => both.All(p => p.Host.IsVisible(BattlePlayer.Result)
            && p.Get<ZUN_GameResult>(BattlePlayer.Result).isPaid && !p.Get<Pellora.Engine.Animation.Animator>(Ok).IsPlaying
            && p.Host.Get(Ok).Rect.AnchoredPosition.Y < 0f)), "the results with the OK button");
        var scores = (Score(creator), Score(joiner));
        // Each screen judges from its own side, so the same two scores go in with their order
        // swapped.
        Assert.Equal(ZUN_GameResult.Decide(scores.Item1, scores.Item2), creator.Get<ZUN_GameResult>(BattlePlayer.Result).result);
        Assert.Equal(ZUN_GameResult.Decide(scores.Item2, scores.Item1), joiner.Get<ZUN_GameResult>(BattlePlayer.Result).result);
        // The creator's card for the opponent must show the score that the joiner sees as its own.
        Assert.Equal(scores.Item2.ToString(System.Globalization.CultureInfo.InvariantCulture),
            creator.Get<Label>(BattlePlayer.Result + "/RemotePlayer/Card/Score").Text);
        foreach (var player in both)
        {
            Assert.True(player.Host.Tap(Ok), player.Name + " taps OK");
        }

        if (loserToHub)
        {
            // The loser is worked out from the scores. With equal scores this would choose the
            // creator, so the flag is meant for battles that have a winner.
            var loser = scores.Item1 > scores.Item2 ? joiner : creator;
            var winner = ReferenceEquals(loser, joiner) ? creator : joiner;
            Assert.True(BattlePlayer.Pump(both, () => loser.Run.SceneName == ModeSelectionScene.NAME
                && winner.Rooms.InLobby && winner.Host.IsVisible(BattlePlayer.Lobby + "/PanelRoomList")), "the winner in the lobby, the loser at the hub");
            // Reaching the hub and closing the connection are separate steps, so the second gets a
            // wait of its own.
            Assert.True(BattlePlayer.Pump(both, () => !loser.Rooms.IsConnected), "the loser has left the room service");
            return scores;
        }

        Assert.True(BattlePlayer.Pump(both, () => both.All(p => p.Rooms.InLobby && p.Host.IsVisible(BattlePlayer.Lobby + "/PanelRoomList"))), "back in the lobby");
        return scores;
    }

    /// <summary>
    /// One account can have several entries in a record, so they are summed; an account without
    /// entries gives 0.
    /// </summary>
    private static int Added(Pellora.Backend.Store.BattleRecord record, string id) => record.ScoreAdds.Where(a => a.AccountId == id).Sum(a => a.Amount);

    /// <summary>
    /// Reads the player's own final score from the result screen, not from the game's state. Text
    /// that is not a whole number throws and fails the test.
    /// </summary>
    private static int Score(BattlePlayer player) =>
        int.Parse(player.Get<Label>(BattlePlayer.Result + "/LocalPlayer/Card/Score").Text, System.Globalization.CultureInfo.InvariantCulture);
}
