/*
 * Plays whole matched games between two clients in one process, each with its own engine, against
 * one backend with shortened time limits. StartGame pairs them, and RunBoth then steps them in
 * turn, because a client moves on only when it is stepped. Two clocks matter: the server referees
 * in real time while the games count down in stepped time, so the sleep between frames decides
 * which limit runs out first. The tests end by comparing the screens with what the backend stored.
 */
using System.Diagnostics;
using Pellora.AppStateMachine;
using Pellora.Backend.Store;
using Pellora.InGame;

namespace Pellora.Game.Tests.Matched;

/// <summary>Two headless games and one live backend play the server-matched game through its screens.</summary>
public sealed class MatchedGameEndToEndTests : IDisposable
{
    private const int Topic = 1;

    private readonly MatchedBackend backend = new();

    public void Dispose() => backend.Dispose();

    /// <summary>Steps both games until the condition holds; <paramref name="frameSleepMs"/> sets how fast game time runs against the server's clock.</summary>
    private static bool RunBoth(MatchedPlayerClient a, MatchedPlayerClient b, Func<bool> condition, double maxSeconds = 60, int frameSleepMs = 1)
    {
        // The limit is real time, since the server's side does not follow the games' steps. The
        // condition is tested before the clock, so one that already holds returns true without a
        // step.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds)
            {
                return false;
            }

            a.Host.Step();
            b.Host.Step();
            Thread.Sleep(frameSleepMs);
        }

        return true;
    }

    /// <summary>
    /// The inner limit lies five seconds above the wanted time, so the stopwatch condition is what
    /// normally ends the run.
    /// </summary>
    private static void RunFor(MatchedPlayerClient a, MatchedPlayerClient b, double realSeconds, int frameSleepMs)
    {
        var watch = Stopwatch.StartNew();
        RunBoth(a, b, () => watch.Elapsed.TotalSeconds >= realSeconds, realSeconds + 5, frameSleepMs);
    }

    /// <summary>
    /// Used in an assertion message, which is evaluated after the wait beside it, so it shows where
    /// each game stood when that wait ended. The static game state is read inside With, so that it
    /// belongs to this client's engine.
    /// </summary>
    private static string Describe(MatchedPlayerClient c) => c.With(() =>
        $"{c.Scene} {InGameUI_MM.getState()} q{QuestionManager_MM.questions.IndexOf(QuestionManager_MM.current!)} answered={QuestionManager_MM.current?.isAnswered} " +
        $"left={QuestionManager_MM.current?.timeProgress?.timeLeft} running={QuestionManager_MM.current?.timeProgress?.IsRunning} " + string.Join("|", c.Hub.Log.Texts.TakeLast(5)));

    private (MatchedPlayerClient Fast, MatchedPlayerClient Slow) StartGame()
    {
        var fast = new MatchedPlayerClient(backend);
        var slow = new MatchedPlayerClient(backend);
        // The first player searches alone for 1.5 seconds and must still be searching, which shows
        // that nobody else was there to pair with. The second gets an empty step, because RunBoth
        // has to drive both from then on.
        fast.SearchOn(Topic, () => fast.Host.RunSeconds(1.5));
        Assert.True(fast.Host.IsVisible("MenuMultiplayerMode/Popups/FindGamePopup/Content/Searching"), "searching");
        slow.SearchOn(Topic, () => { });
        Assert.True(RunBoth(fast, slow, () => fast.IsPlaying(0) && slow.IsPlaying(0)), "both on the first question");
        // The same question id on both sides shows that the two were put into one game, not into
        // one each.
        Assert.Equal(fast.Question.id, slow.Question.id);
        return (fast, slow);
    }

    [Fact]
    public async Task Two_players_play_a_game_to_the_same_result_and_the_server_keeps_it()
    {
        var (fast, slow) = StartGame();
        using (fast)
        using (slow)
        {
            // 1: right at once against wrong; the fast one sees the opponent's cross.
            fast.Tap(fast.Question.correctAnswer);
            slow.Tap(slow.Wrong);
            Assert.True(RunBoth(fast, slow, () => fast.IsPlaying(1) && slow.IsPlaying(1)), "second question");
            // Each screen lists its own player under Me, so the slow client shows its own zero
            // there and the fast one's points under Opponent.
            Assert.Equal("x 0", slow.Host.Get(MatchedPlayerClient.GAME + "/Screens/PanelGameProcess/Players/Me/Score").GetComponent<Engine.UI.Label>()!.Text);
            Assert.NotEqual("x 0", slow.Host.Get(MatchedPlayerClient.GAME + "/Screens/PanelGameProcess/Players/Opponent/Score").GetComponent<Engine.UI.Label>()!.Text);

            // 2: the slow one answers right but after the server's time, with its own countdown still running.
            fast.Tap(fast.Question.correctAnswer);
            var clock = MatchedBackend.Clock;
            // With the present settings this is 1.5 + 6 + 0.5 + 0.8 = 8.8 real seconds, which is
            // past the server's limit even if the reveal is counted in. The 16 ms sleep holds game
            // time back; at the default 1 ms the slow game's countdown could end first and send a
            // skip instead of the late answer.
            RunFor(fast, slow, clock.RevealSeconds + clock.QuestionSeconds + clock.GraceSeconds + 0.8, frameSleepMs: 16);
            Assert.False(slow.Current!.isAnswered, "the slow game's own time is not up");
            // The tap is right and the game accepts it, but the server's time is over; the stored
            // answer is checked as 0 further down.
            slow.Tap(slow.Question.correctAnswer);
            Assert.True(RunBoth(fast, slow, () => fast.IsPlaying(2) && slow.IsPlaying(2)), "third question");

            // 3: nobody answers; both countdowns end and the skips go in.
            Assert.True(RunBoth(fast, slow, () => fast.IsPlaying(3) && slow.IsPlaying(3)), "fourth question: " + Describe(fast) + " / " + Describe(slow));

            // 4 and 5: both right.
            for (var index = 3; index < 5; index++)
            {
                fast.Tap(fast.Question.correctAnswer);
                slow.Tap(slow.Question.correctAnswer);
                // Only the fourth question has a next one to wait for. After the fifth the results
                // follow.
                if (index == 3)
                {
                    Assert.True(RunBoth(fast, slow, () => fast.IsPlaying(4) && slow.IsPlaying(4)), "fifth question");
                }
            }

            Assert.True(RunBoth(fast, slow, () => fast.With(() => InGameUI_MM.getState()) == InGameUIState.Result
                && slow.With(() => InGameUI_MM.getState()) == InGameUIState.Result), "both results");
            // The condition never holds, so this gives the result panels one more second to fill
            // after the state change. The false it returns is expected and ignored.
            RunBoth(fast, slow, () => false, maxSeconds: 1);
            var fastResult = fast.With(() => Panel_GameResult_MM.singleton!);
            var slowResult = slow.With(() => Panel_GameResult_MM.singleton!);
            Assert.Equal((1, -1), (fastResult.Outcome, slowResult.Outcome));
            // Both panels put their own player first, so the scores must match crosswise.
            Assert.Equal((fastResult.player1Score!.Text, fastResult.player2Score!.Text), (slowResult.player2Score!.Text, slowResult.player1Score!.Text));
            Assert.Equal((fast.Profile.displayname, slow.Profile.displayname), (fastResult.player1Name!.Text, fastResult.player2Name!.Text));
            Assert.True(fast.Host.IsVisible(MatchedPlayerClient.GAME + "/Screens/PanelResult/Status/GameStatusWin"));
            Assert.True(slow.Host.IsVisible(MatchedPlayerClient.GAME + "/Screens/PanelResult/Status/GameStatusLose"));

            // What the server kept: one history each, the scores in the topic, the winner's trophy, no coin moved.
            var store = backend.Store;
            var history = Assert.Single(await store.GetGameHistoriesAsync(slow.Profile.id, 50, 0));
            var slowSeat = history.Players.Single(p => p.PlayerId == slow.Profile.id);
            var fastSeat = history.Players.Single(p => p.PlayerId == fast.Profile.id);
            Assert.Equal(fastResult.player1Score.Text, fastSeat.Score.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // An AnswerId of 0 marks a question without a counted answer: the late second and the
            // skipped third. The first is false because a wrong answer is still stored as given,
            // which the next assertion confirms.
            Assert.Equal([false, true, true, false, false], slowSeat.Answers.Select(a => a.AnswerId == 0));
            Assert.NotEqual(slowSeat.Answers[0].CorrectAnswerId, slowSeat.Answers[0].AnswerId);
            var board = await store.GetTopicLeaderboardAsync(Topic, 50);
            // The board may hold other players too, so only the order of these two is compared,
            // winner first.
            Assert.Equal([fast.Profile.id, slow.Profile.id], board.Where(r => r.Player.Id == fast.Profile.id || r.Player.Id == slow.Profile.id).Select(r => r.Player.Id));
            var fastPlayer = (await store.GetPlayerAsync(fast.Profile.id))!;
            var slowPlayer = (await store.GetPlayerAsync(slow.Profile.id))!;
            Assert.Equal((1, 0), (fastPlayer.Trophy, slowPlayer.Trophy));
            // The fast player was right on questions 1, 2, 4 and 5, the slow one only on 4 and 5.
            Assert.Equal((4, 2), (fastPlayer.CorrectAnswers, slowPlayer.CorrectAnswers));
            Assert.Equal((100, 100), (fastPlayer.Coins, slowPlayer.Coins));

            // The OK button comes in and leads back to the menu.
            Assert.True(RunBoth(fast, slow, () => fast.Host.IsVisible(MatchedPlayerClient.GAME + "/Screens/PanelResult/ButtonOk")
                && Math.Abs(fast.Host.Get(MatchedPlayerClient.GAME + "/Screens/PanelResult/ButtonOk").Rect.AnchoredPosition.Y + 120f) < 1f), "the OK button");
            // The wait above ends only when the button is within one unit of its resting place at
            // y = -120, so the tap does not chase a moving button.
            Assert.True(fast.Host.Tap(MatchedPlayerClient.GAME + "/Screens/PanelResult/ButtonOk"));
            Assert.True(RunBoth(fast, slow, () => fast.Scene == MenuMultiplayerModeScene.NAME), "back in the menu");
            Assert.Equal(State.MenuMultiplayerMode, fast.With(() => StateMachine.state));
        }
    }

    [Fact]
    public async Task A_player_that_stops_sending_leaves_the_other_on_the_lose_connection_panel()
    {
        var (stays, stops) = StartGame();
        using (stays)
        using (stops)
        {
            stays.Tap(stays.Question.correctAnswer);
            var watch = Stopwatch.StartNew();
            // Only the staying client is stepped. The other remains alive but sends nothing more,
            // which is how it counts as gone for the server.
            while (!stays.Host.IsVisible(MatchedPlayerClient.LOSE_CONNECTION) && watch.Elapsed.TotalSeconds < 30)
            {
                stays.Host.Step();
                Thread.Sleep(16);
            }

            Assert.True(stays.Host.IsVisible(MatchedPlayerClient.LOSE_CONNECTION), "the lose-connection panel");
            Assert.Contains("The opponent has left the game", stays.Hub.Log.Texts);
            Assert.True(stays.Host.Tap(MatchedPlayerClient.LOSE_CONNECTION + "/Card/ButtonBack"));
            // RunBoth would step the stopped client again and bring it back to life, so the
            // staying one runs alone here as well.
            Assert.True(stays.Hub.RunUntil(() => stays.Scene == MenuMultiplayerModeScene.NAME), "back in the menu");

            // The server ended the game as it stood: the one who stayed is the winner.
            var history = Assert.Single(await backend.Store.GetGameHistoriesAsync(stays.Profile.id, 50, 0));
            // Both seats hold five answers although the game broke off at the start, so the
            // questions never played are stored too.
            Assert.All(history.Players, p => Assert.Equal(5, p.Answers.Count));
            Assert.Equal(1, (await backend.Store.GetPlayerAsync(stays.Profile.id))!.Trophy);
        }
    }
}
