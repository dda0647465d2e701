/*
 * Checks how the in-game scene reacts to exact sequences of server answers. Answer replies to each
 * request path, and the tests steer it through the connected queue, for the opponent's presence,
 * and the refereed flag, for the verdict on a question. StartGame sets a two-question game
 * directly, without a search, and returns once the first question is being played. From there a
 * test runs the client and looks at the requests recorded by the server and at the panels.
 */
using System.Collections.Concurrent;
using Pellora.Game.Tests.Server;
using Pellora.InGame;

namespace Pellora.Game.Tests.Matched;

/// <summary>
/// The game's side of the server-matched game against a scripted quiz server: the connection checks,
/// the referee polls and the opponent's alert, for the answers a live server gives only by chance.
/// </summary>
public sealed class MatchedGameStateTests : IDisposable
{
    private const string LoseConnection = "InGameMultiplayerMode_en/Screens/PanelGameProcess/PanelLoseConnection";

    private readonly ScriptedServer server = new();
    private readonly TempFolder folder = new();
    /// <summary>
    /// Presence reports handed out one per connection check, in order. Once it is empty, each check
    /// reports the opponent as present.
    /// </summary>
    private readonly ConcurrentQueue<string> connected = new();
    private readonly ClientHost client;
    /// <summary>
    /// Holds back the referee's verdict: while false, wait-both-players answers that the players
    /// are not ready.
    /// </summary>
    private volatile bool refereed;

    public MatchedGameStateTests()
    {
        server.Respond = Answer;
        client = new ClientHost(server.BaseAddress, folder.Path);
    }

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Ids follow from the question's: question 1 has answers 11 to 14 with 12 right, question 2
    /// has 21 to 24 with 22 right.
    /// </summary>
    private static Question Question(int id) => new()
    {
        id = id,
        topicId = 1,
        songUrl = "english_01",
        answers = [new Answer { id = id * 10 + 1, body = "One" }, new Answer { id = id * 10 + 2, body = "Two" },
            new Answer { id = id * 10 + 3, body = "Three" }, new Answer { id = id * 10 + 4, body = "Four" }],
        correctAnswer = id * 10 + 2,
    };

    /// <summary>
    /// Each connection check also repeats that the opponent answered question 1 with 12, the right
    /// answer. The referee's reply fits a skip by this player (answer 0, score 0) and a right
    /// answer by the opponent (score 5).
    /// </summary>
    private ScriptedAnswer Answer(RecordedRequest request)
    {
        const string ok = "\"error\":{\"id\":0,\"message\":\"\"}";
        return request.Path switch
        {
            "wait-for-another-player" => ScriptedAnswer.Json("{\"readyString\":\"true\"," + ok + "}"),
            "answer" or "skip-question" => ScriptedAnswer.Json("{\"successString\":\"true\"," + ok + "}"),
            "connection-update" => ScriptedAnswer.Json("{\"info\":{\"opponentReadyString\":\"false\",\"opponentConnectedString\":\""
                + (connected.TryDequeue(out var next) ? next : "true") + "\",\"opponentAnswerInfo\":{\"question_id\":1,\"answer_id\":12}}," + ok + "}"),
            "wait-both-players" => ScriptedAnswer.Json("{\"info\":{\"readyString\":\"" + (refereed ? "true" : "false") + "\",\"me\":{\"gameInfo\":{\"score\":0,"
                + "\"correctAnswers\":[{\"question_id\":1,\"answer_id\":12}],\"answers\":[{\"question_id\":1,\"answer_id\":0}]}},"
                + "\"opponent\":{\"gameInfo\":{\"score\":5,\"correctAnswers\":[],\"answers\":[{\"question_id\":1,\"answer_id\":12}]}}}," + ok + "}"),
            _ => ScriptedAnswer.Json("{" + ok + "}"),
        };
    }

    /// <summary>The game scene on a found game of two questions, run until the first question is being played.</summary>
    private void StartGame(float questionSeconds = 30f)
    {
        // The question length and the found game are set before the scene loads, so that the scene
        // starts with them.
        AppConfig.Instance.durationForOneQuestion = questionSeconds;
        ProfileManager.gameManager!.currentGame = new GameInfo
        {
            id = "g1",
            topic = new Topic { id = 1, name = "Pop Hits", language = "en" },
            questions = [Question(1), Question(2)],
            me = new UserProfile { displayname = "Me" },
            opponent = new UserProfile { displayname = "Other" },
        };
        client.Host.LoadScene(InGameMultiplayerModeScene.NAME);
        Assert.True(client.RunUntil(() => QuestionManager_MM.current is { isShown: true } && InGameUI_MM.getState() == InGameUIState.Playing), "playing");
    }

    [Fact]
    public void Five_reports_of_a_gone_opponent_then_one_present_start_the_count_again_and_six_in_a_row_show_the_panel()
    {
        // Eleven reports, ten of them "false". If the one "true" did not reset the count, the
        // panel would already show before the second row ended.
        foreach (var report in Enumerable.Repeat("false", 5).Append("true").Concat(Enumerable.Repeat("false", 5)))
        {
            connected.Enqueue(report);
        }

        StartGame();
        Assert.True(client.RunUntil(() => connected.IsEmpty, 30), "the scripted reports were asked for");
        // The queue is empty as soon as the server takes the last report, before the client has
        // handled it; this short run lets the answer arrive. It must stay short, since a further
        // check would find the queue empty, report "true" and break the row.
        client.RunUntil(() => false, 0.3);
        Assert.False(client.Host.IsVisible(LoseConnection), "five in a row after a present one");

        connected.Enqueue("false");
        Assert.True(client.RunUntil(() => client.Host.IsVisible(LoseConnection), 5), "the sixth in a row");
        var checks = server.To("connection-update").Count;
        client.RunUntil(() => false, 3);
        // Three more seconds bring no new request, so the checks stop once the panel is up. The
        // counter is back at zero as well.
        Assert.Equal(checks, server.To("connection-update").Count);
        Assert.Equal(0, InGameState_MM.singleton!.loseconnectionCounter);
    }

    [Fact]
    public void The_opponents_answer_alerts_once_though_every_check_repeats_it()
    {
        StartGame();
        var shown = 0;
        var view = QuestionManager_MM.current!;
        // Notes how many checks had been made when the mark first appeared, then waits for three
        // more, so that the assertions below see a view that was told the same answer repeatedly.
        Assert.True(client.RunUntil(() =>
        {
            if (view.opponentAlertCheckMark!.ActiveSelf && shown == 0)
            {
                shown = server.To("connection-update").Count;
            }

            return shown > 0 && server.To("connection-update").Count >= shown + 3;
        }, 20), "several checks after the first alert");

        // Answer 12 is the right one for question 1, so the check mark shows and the cross stays
        // hidden.
        Assert.True(view.isOpponentAnswered);
        Assert.True(view.opponentAlertCheckMark!.ActiveSelf);
        Assert.False(view.opponentAlertCrossMark!.ActiveSelf);
    }

    [Fact]
    public void After_the_time_runs_out_the_skip_is_sent_and_the_referee_is_asked_again_with_over_until_ready()
    {
        StartGame(questionSeconds: 2f);
        // The referee keeps answering "false" here, so three polls can only come from asking
        // again.
        Assert.True(client.RunUntil(() => server.To("wait-both-players").Count >= 3, 10), "repeated polls");
        var skip = Assert.Single(server.To("skip-question"));
        Assert.Equal(("g1", "1"), (skip.Field("game_id"), skip.Field("question_id")));
        Assert.All(server.To("wait-both-players"), r => Assert.Equal("over", r.Field("timer_status")));
        Assert.Empty(server.To("answer"));

        // The next poll now gets a verdict, and only that lets the game move on to question 2.
        refereed = true;
        Assert.True(client.RunUntil(() => QuestionManager_MM.current?.question?.id == 2, 10), "the second question");
        // The 5 comes from the opponent's score in the referee's reply; the client did not work it
        // out.
        Assert.Equal("x 5", Panel_GameProcess_MM.singleton!.player2Score!.Text);
    }

    [Fact]
    public void The_intro_fills_the_pot_to_40_and_lets_the_game_go_on_only_then()
    {
        StartGame();
        // StartGame returns only in the Playing state, so the intro must have run to its end by
        // now.
        var intro = Panel_Intro_MM.singleton!;
        Assert.Equal(40, intro.Pot);
        Assert.Equal("40", intro.textCoinBet!.Text);
        Assert.True(intro.isIntroAnimationIsFinished);
    }

    /// <summary>
    /// The higher score takes the whole pot of 40, and a tie such as 5 to 5 splits it into 20 and
    /// 20.
    /// </summary>
    [Theory]
    [InlineData(9, 3, 1, 40, 0)]
    [InlineData(3, 9, -1, 0, 40)]
    [InlineData(5, 5, 0, 20, 20)]
    public void The_result_empties_the_pot_to_the_winner_brings_the_ok_button_in_once_and_leaves_once(int mine, int theirs, int outcome, int myCoins, int opponentCoins)
    {
        StartGame();
        var result = Panel_GameResult_MM.singleton!;
        var info = new GameInfoUpdate
        {
            readyString = "true",
            me = new InGamePlayerInfoWrapper { playerObject = new UserProfile { displayname = "Me", level = 3 }, gameInfo = new GameResult { score = mine } },
            opponent = new InGamePlayerInfoWrapper { playerObject = new UserProfile { displayname = "Other", level = 1 }, gameInfo = new GameResult { score = theirs } },
        };
        var played = 0;
        // Subscribed before the game ends, so that every run of the button's animation is counted;
        // exactly one is expected.
        result.buttonOk!.myAnimation!.ClipEnded += _ => played++;
        // Ends the game directly with a made-up verdict, so the outcome depends only on the two
        // scores and not on played questions.
        InGameState_MM.EndGame(info);
        client.RunUntil(() => false, 8);

        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(("0", myCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), opponentCoins.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (result.textBetCoins!.Text, result.textMyCoins!.Text, result.textOpponentCoins!.Text));
        Assert.Equal("kMrit3", result.player1Level!.Text);
        Assert.Equal(1, played);
        Assert.Equal((outcome > 0, outcome < 0, outcome == 0), (result.GameStatusWin!.ActiveSelf, result.GameStatusLose!.ActiveSelf, result.GameStatusDraw!.ActiveSelf));

        var loads = 0;
        client.Engine.Scenes.SceneLoaded += scene => loads += scene.Name == MenuMultiplayerModeScene.NAME ? 1 : 0;
        // The second click comes before any step, while the first is still being carried out, and
        // must not load the menu again.
        result.OnClickContinue();
        result.OnClickContinue();
        client.RunUntil(() => false, 3);
        Assert.Equal(1, loads);
    }
}
