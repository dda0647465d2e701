/*
 * Plays server-matched quiz games through the calls of a running backend and checks what both
 * players, the lists and the database show afterwards. A test takes a backend from StartAsync, or
 * starts its own where it needs other settings or a restart, and PairAsync then brings two new
 * players into one game. MatchedPlayer sends the moves, while small helpers read questions, scores
 * and answers out of the JSON replies. On the clock of MatchedBackends a question lasts 2 s plus
 * 0.3 s grace and the next starts at once, so moves must follow each other quickly. Two subclasses
 * run the tests on SQLite and PostgreSQL.
 */
using System.Net;
using System.Text.Json;
using Pellora.Backend.Store;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Matched;

/// <summary>
/// The tests live in this abstract class and run through its subclasses, which supply the database
/// kind and the class fixture. A test added here therefore runs on both databases and must hold on
/// both.
/// </summary>
public abstract class MatchedGameTests(MatchedBackends backends)
{
    /// <summary>
    /// A search joins an open one on the same topic, so a test that left a search open could give
    /// the next test on that topic a wrong opponent. The tests here use up the searches they open.
    /// </summary>
    private const int KhmerTopic = 15;
    private const int EnglishTopic = 1;

    protected abstract DatabaseKind Kind { get; }

    /// <summary>
    /// First is the player whose search was open and Second the one who joined it, which also makes
    /// them player1 and player2 in the game histories. FirstGame and SecondGame are the same game
    /// as each of the two was shown it, with "me" and "opponent" swapped.
    /// </summary>
    private sealed record Pairing(MatchedPlayer First, MatchedPlayer Second, string Game, JsonElement[] Questions, JsonElement FirstGame, JsonElement SecondGame);

    /// <summary>
    /// The backend comes from the class fixture, so a test does not dispose it. Tests that call
    /// TestBackend.StartAsync themselves own their host and do dispose it.
    /// </summary>
    private async Task<(TestBackend Backend, QuizClient Client)> StartAsync()
    {
        var backend = await backends.GetAsync(Kind);
        return (backend, new QuizClient(backend.Client));
    }

    /// <summary>Two new players searching the topic one after the other; both see "ready".</summary>
    private static async Task<Pairing> PairAsync(QuizClient client, int topic = KhmerTopic, bool ready = true)
    {
        // New players have no earlier games, so their histories, scores and trophies can be
        // checked as exact values.
        var first = await MatchedPlayer.SignUpAsync(client);
        var second = await MatchedPlayer.SignUpAsync(client);
        var searching = await first.FindAsync(topic);
        // This fails if another search was still open on the topic, because the first player would
        // then have joined that one instead of waiting.
        Assert.Equal("searching", searching.Root.GetProperty("status").GetString());
        var joined = await second.FindAsync(topic);
        // The first player learns of the pairing by searching again: the repeated call returns the
        // game that the second player's search made.
        var found = await first.FindAsync(topic);
        Assert.Equal("ready", joined.Root.GetProperty("status").GetString());
        Assert.Equal("ready", found.Root.GetProperty("status").GetString());
        var secondGame = joined.Root.GetProperty("game");
        var firstGame = found.Root.GetProperty("game");
        var game = firstGame.GetProperty("id").GetString()!;
        if (ready)
        {
            // The second "ready" starts the game, and without an intro the first question's 2 s
            // begin right then. Tests that need to look at the game before its start pass ready:
            // false.
            await first.ReadyAsync(game);
            Assert.Equal("true", (await second.ReadyAsync(game)).Root.GetProperty("readyString").GetString());
        }

        // The questions are copied into an array so that tests can index and slice them, as in
        // q[3..] for the fourth and fifth.
        return new Pairing(first, second, game, [.. firstGame.GetProperty("questions").EnumerateArray()], firstGame, secondGame);
    }

    /// <summary>
    /// The questions sent to the players carry the id of the right answer, which lets a test choose
    /// to be right or wrong.
    /// </summary>
    private static int Correct(JsonElement question) => question.GetProperty("correctAnswer").GetInt32();

    /// <summary>
    /// Takes the first listed answer that is not the right one, so repeated calls for one question
    /// give the same id. First throws if a question had no wrong answer.
    /// </summary>
    private static int Wrong(JsonElement question) =>
        question.GetProperty("answers").EnumerateArray().Select(a => a.GetProperty("id").GetInt32()).First(id => id != Correct(question));

    private static int Id(JsonElement question) => question.GetProperty("id").GetInt32();

    /// <summary>
    /// The side is "me" or "opponent", seen from the player who made the call.
    /// </summary>
    private static int Score(JsonElement info, string side) => info.GetProperty(side).GetProperty("gameInfo").GetProperty("score").GetInt32();

    /// <summary>
    /// The ids stand in the order of the questions, with 0 for a skip or a time-out. An answer
    /// still waiting for the other player's is not among them, as the restart test shows.
    /// </summary>
    private static int[] AnswerIds(JsonElement info, string side) =>
        [.. info.GetProperty(side).GetProperty("gameInfo").GetProperty("answers").EnumerateArray().Select(a => a.GetProperty("answer_id").GetInt32())];

    /// <summary>
    /// Pairs without "ready", so that the start can be watched step by step at the end: one
    /// player's call is not enough, the second player's is, and the first then sees "true" on
    /// asking again.
    /// </summary>
    [SkippableFact]
    public async Task Two_searches_on_a_topic_make_one_game_both_see_alike_with_each_player_as_me()
    {
        var (_, client) = await StartAsync();
        var pairing = await PairAsync(client, ready: false);

        Assert.Equal(pairing.Game, pairing.SecondGame.GetProperty("id").GetString());
        Assert.Equal(5, pairing.Questions.Length);
        // Both players must get the same questions in the same order, since the referee accepts a
        // move for the current question and refuses one for a later question.
        Assert.Equal(pairing.Questions.Select(Id), pairing.SecondGame.GetProperty("questions").EnumerateArray().Select(Id));
        Assert.All(pairing.Questions, q => Assert.Equal(KhmerTopic, q.GetProperty("topicId").GetInt32()));
        Assert.Equal(pairing.First.Id, pairing.FirstGame.GetProperty("me").GetProperty("id").GetString());
        Assert.Equal(pairing.Second.Id, pairing.FirstGame.GetProperty("opponent").GetProperty("id").GetString());
        Assert.Equal(pairing.Second.Id, pairing.SecondGame.GetProperty("me").GetProperty("id").GetString());
        Assert.Equal(pairing.First.Id, pairing.SecondGame.GetProperty("opponent").GetProperty("id").GetString());
        // The opponent's login name is left out of the game, so the field is there but empty.
        Assert.Equal("", pairing.SecondGame.GetProperty("opponent").GetProperty("username").GetString());
        Assert.Equal(KhmerTopic, pairing.FirstGame.GetProperty("topic").GetProperty("id").GetInt32());

        // Until both have loaded the game, neither is told to start.
        Assert.Equal("false", (await pairing.First.ReadyAsync(pairing.Game)).Root.GetProperty("readyString").GetString());
        Assert.Equal("true", (await pairing.Second.ReadyAsync(pairing.Game)).Root.GetProperty("readyString").GetString());
        Assert.Equal("true", (await pairing.First.ReadyAsync(pairing.Game)).Root.GetProperty("readyString").GetString());
    }

    [SkippableFact]
    public async Task A_search_pairs_with_the_open_one_nobody_meets_itself_and_a_begun_game_is_not_found_again()
    {
        var (_, client) = await StartAsync();
        var early = await MatchedPlayer.SignUpAsync(client);
        var joiner = await MatchedPlayer.SignUpAsync(client);
        var third = await MatchedPlayer.SignUpAsync(client);

        Assert.Equal("searching", (await early.FindAsync(EnglishTopic)).Root.GetProperty("status").GetString());
        // A repeated search must neither pair the player with itself nor leave a second open
        // search behind, which would wrongly match the third player below.
        Assert.Equal("searching", (await early.FindAsync(EnglishTopic)).Root.GetProperty("status").GetString());
        var joined = (await joiner.FindAsync(EnglishTopic)).Root.GetProperty("game");
        Assert.Equal(early.Id, joined.GetProperty("opponent").GetProperty("id").GetString());
        Assert.Equal(EnglishTopic, joined.GetProperty("topic").GetProperty("id").GetInt32());
        Assert.All(joined.GetProperty("questions").EnumerateArray(), q => Assert.Equal(EnglishTopic, q.GetProperty("topicId").GetInt32()));

        // The pairing used up the open search; the searcher's repeat finds its game.
        Assert.Equal("searching", (await third.FindAsync(EnglishTopic)).Root.GetProperty("status").GetString());
        // The early player has not called "ready" yet, so its search still returns the waiting
        // game.
        var found = await early.FindAsync(EnglishTopic);
        Assert.Equal(joined.GetProperty("id").GetString(), found.Root.GetProperty("game").GetProperty("id").GetString());

        // Once begun, the game is not handed out again: a new search is a new one.
        await joiner.ReadyAsync(joined.GetProperty("id").GetString()!);
        // The joiner's own "ready" was enough for this, although the early player has not sent
        // one. The new search meets the third player's open one, which also leaves the topic
        // without open searches for other tests.
        var again = await joiner.FindAsync(EnglishTopic);
        Assert.Equal(third.Id, again.Root.GetProperty("game").GetProperty("opponent").GetProperty("id").GetString());
    }

    /// <summary>
    /// Topic 16 is used by no other test in this class, so a request seen here does not come from
    /// their searches.
    /// </summary>
    [SkippableFact]
    public async Task A_search_is_what_a_follower_of_the_topic_sees_as_a_request()
    {
        var (_, client) = await StartAsync();
        var searcher = await MatchedPlayer.SignUpAsync(client);
        var follower = await MatchedPlayer.SignUpAsync(client);
        Assert.True((await client.PostAsync("follow-topics", ("token", follower.Token), ("ids", "16"))).Succeeded);

        await searcher.FindAsync(16);
        var requests = await client.PostAsync("get-game-request", ("player_id", follower.Id), ("token", follower.Token));
        // The list is filtered by the searcher's id before Single counts it, so requests of other
        // players would not disturb the check, but a doubled one would fail it.
        var request = Assert.Single(requests.Root.GetProperty("game_requests").EnumerateArray(), r => r.GetProperty("player_id").GetString() == searcher.Id);
        Assert.Equal(16, request.GetProperty("topic").GetInt32());

        // The fight joins it, and then it is no longer open.
        var fight = await follower.FindAsync(16);
        Assert.Equal(searcher.Id, fight.Root.GetProperty("game").GetProperty("opponent").GetProperty("id").GetString());
        var after = await client.PostAsync("get-game-request", ("player_id", follower.Id), ("token", follower.Token));
        // Pairing takes the request off the list, so another follower could not try to join a game
        // that already has two players.
        Assert.DoesNotContain(after.Root.GetProperty("game_requests").EnumerateArray(), r => r.GetProperty("player_id").GetString() == searcher.Id);
    }

    /// <summary>
    /// Plays all five questions with the points worked out by hand. A right answer earns the whole
    /// seconds left, counted up, so one sent within the first second of a 2 s question has more
    /// than 1 s left and earns 2. On a machine that stalls for over a second the expected scores
    /// would no longer hold.
    /// </summary>
    [SkippableFact]
    public async Task The_server_referees_fast_wrong_late_and_timed_out_answers_and_a_finished_game_fills_the_lists()
    {
        var (backend, client) = await StartAsync();
        var p = await PairAsync(client);
        var (fast, slow, game, q) = (p.First, p.Second, p.Game, p.Questions);

        // 1: right at once against wrong.
        Assert.True((await fast.AnswerAsync(game, Id(q[0]), Correct(q[0]))).Succeeded);
        // The fast player has answered but the slow one has not, so the question is not refereed
        // yet.
        Assert.Equal("false", (await fast.InfoAsync(game)).GetProperty("readyString").GetString());
        Assert.True((await slow.AnswerAsync(game, Id(q[0]), Wrong(q[0]))).Succeeded);
        var first = await fast.WaitRefereedAsync(game);
        Assert.Equal("true", first.GetProperty("readyString").GetString());
        // Right within the first second: 2 points for the fast player, and 0 for the wrong answer.
        Assert.Equal(2, Score(first, "me"));
        Assert.Equal(0, Score(first, "opponent"));
        // Once a question is refereed, this call names the wrong answer the opponent chose,
        // whereas "connection-update" sends 0 in its place.
        Assert.Equal([Wrong(q[0])], AnswerIds(first, "opponent"));

        // 2: the slow one answers right, but after the time: a skip.
        Assert.True((await fast.AnswerAsync(game, Id(q[1]), Correct(q[1]))).Succeeded);
        // Question 2 started when the slow player answered question 1, because the reveal lasts 0
        // s. Its time and grace end after 2 + 0.3 = 2.3 s, so 2.6 s is past both.
        await Task.Delay(TimeSpan.FromSeconds(2.6));
        // The late call succeeds although the answer does not count: the time-out is already
        // recorded, and a move on a timed-out question is treated as a retry. The next lines see 0
        // as the answer and no points.
        Assert.True((await slow.AnswerAsync(game, Id(q[1]), Correct(q[1]))).Succeeded);
        var second = await slow.WaitRefereedAsync(game);
        Assert.Equal([Wrong(q[0]), 0], AnswerIds(second, "me"));
        Assert.Equal(0, Score(second, "me"));

        // 3: nobody answers; the server's clock ends the question by itself.
        var third = await fast.WaitAnsweredAsync(game, 3);
        // The value was "true" after question 2 already, so waiting for it would have returned
        // before question 3 was over. Counting the answers is what waits for the time-out.
        Assert.Equal("true", third.GetProperty("readyString").GetString());
        Assert.Equal(0, AnswerIds(third, "me")[2]);
        Assert.Equal(0, AnswerIds(third, "opponent")[2]);

        // 4 and 5: a skip each, then both right.
        foreach (var question in q[3..])
        {
            // The skip comes first and the right answer completes the question, so the next
            // question starts with the slow player's call and the loop needs no waiting.
            Assert.True((await fast.SkipAsync(game, Id(question))).Succeeded);
            Assert.True((await slow.AnswerAsync(game, Id(question), Correct(question))).Succeeded);
        }

        var last = await fast.WaitRefereedAsync(game);
        var mine = Score(last, "me");
        var theirs = Score(last, "opponent");
        Assert.Equal(5, AnswerIds(last, "me").Length);
        // Fast: 2 + 2 + 0 + 0 + 0 = 4 from questions 1 and 2.
        Assert.Equal(4, mine);
        // Slow: 0 + 0 + 0 + 2 + 2 = 4 from questions 4 and 5. The draw is needed for the trophy
        // check below.
        Assert.Equal(4, theirs);
        // The same game asked for by the other player must show the two scores exchanged.
        var mirrored = await slow.InfoAsync(game);
        Assert.Equal((theirs, mine), (Score(mirrored, "me"), Score(mirrored, "opponent")));

        // What the lists read afterwards.
        var histories = await client.PostAsync("get-game-histories", ("player_id", slow.Id), ("limit", "50"), ("skip", "0"), ("token", slow.Token));
        // Both players signed up for this test, so a second entry would mean that the game was
        // stored twice.
        var history = Assert.Single(histories.Root.GetProperty("games").EnumerateArray());
        Assert.Equal(game, history.GetProperty("id").GetString());
        Assert.Equal(fast.Id, history.GetProperty("player1").GetProperty("id").GetString());
        Assert.Equal(4, history.GetProperty("player1").GetProperty("score").GetInt32());
        // Questions that were timed out or skipped are stored as answers too, so a finished game
        // holds five for each player.
        Assert.Equal(5, history.GetProperty("player2").GetProperty("answers").GetArrayLength());
        var board = await client.PostAsync("get-leaderboard-by-topic", ("topic", "15"));
        Assert.Contains(board.Root.GetProperty("leaderboard").EnumerateArray(), r => r.GetProperty("player").GetString() == fast.Id && r.GetProperty("score").GetInt32() == 4);
        var place = await client.PostAsync("get-place-in-topic", ("token", slow.Token), ("topic", "15"));
        Assert.NotEqual("-", place.Root.GetProperty("place").GetString());
        var fastProfile = await client.ProfileAsync(fast.Token);
        var slowProfile = await client.ProfileAsync(slow.Token);
        // Fast was right in questions 1 and 2, slow in 4 and 5. The slow player's right but late
        // answer to question 2 must not be counted, or this would be 3.
        Assert.Equal((2, 2), (fastProfile.GetProperty("correctAnswers").GetInt32(), slowProfile.GetProperty("correctAnswers").GetInt32()));
        // At 4 to 4 nobody wins a trophy. The tests with a winner below expect 1.
        Assert.Equal((0, 0), (fastProfile.GetProperty("trophy").GetInt32(), slowProfile.GetProperty("trophy").GetInt32()));
        // The mode stakes nothing: the ledger holds only the opening balance.
        var store = backend.Backend.Services.GetRequiredService<IPelloraStore>();
        // Reads the ledger from the store itself, since a stake that was taken and paid back would
        // leave the balance at 100 and go unnoticed in the profile.
        Assert.Equal(["signup"], (await store.GetLedgerAsync(fast.Id)).Select(e => e.Reason));
        Assert.Equal(100, fastProfile.GetProperty("coins").GetInt32());
    }

    /// <summary>
    /// The refused calls must all run while the first question is open, within 2.3 s of the start.
    /// After that the second player would have a time-out recorded, and the checks for a single row
    /// and for "false" at the end would fail.
    /// </summary>
    [SkippableFact]
    public async Task Refused_calls_change_nothing()
    {
        var (backend, client) = await StartAsync();
        var p = await PairAsync(client);
        var stranger = await MatchedPlayer.SignUpAsync(client);
        var q = p.Questions;
        Assert.True((await p.First.AnswerAsync(p.Game, Id(q[0]), Wrong(q[0]))).Succeeded);

        // The calls are held as functions so that they run one by one in the loop, after the first
        // player's answer. A row added here must leave the game as it was, because the later rows
        // and the final checks build on that state.
        var cases = new (string Case, Func<Task<QuizReply>> Call, HttpStatusCode Status)[]
        {
            ("a different second answer", () => p.First.AnswerAsync(p.Game, Id(q[0]), Correct(q[0])), HttpStatusCode.Conflict),
            ("a skip after an answer", () => p.First.SkipAsync(p.Game, Id(q[0])), HttpStatusCode.Conflict),
            ("a question not current", () => p.Second.AnswerAsync(p.Game, Id(q[1]), Correct(q[1])), HttpStatusCode.Conflict),
            ("a question not in the game", () => p.Second.AnswerAsync(p.Game, 999_999, 1), HttpStatusCode.NotFound),
            ("an answer not of the question", () => p.Second.AnswerAsync(p.Game, Id(q[0]), 999_999), HttpStatusCode.BadRequest),
            ("an unknown game", () => p.Second.AnswerAsync("no-such-game", Id(q[0]), Correct(q[0])), HttpStatusCode.NotFound),
            ("a game of other players", () => stranger.AnswerAsync(p.Game, Id(q[0]), Correct(q[0])), HttpStatusCode.Forbidden),
            ("a foreign skip", () => stranger.SkipAsync(p.Game, Id(q[0])), HttpStatusCode.Forbidden),
            ("a foreign check", () => stranger.ConnectionAsync(p.Game, Id(q[0])), HttpStatusCode.Forbidden),
            ("a foreign wait", () => stranger.WaitBothAsync(p.Game), HttpStatusCode.Forbidden),
            ("a foreign ready", () => stranger.ReadyAsync(p.Game), HttpStatusCode.Forbidden),
            ("a bad token", () => new MatchedPlayer(client, new string('x', 43), "").AnswerAsync(p.Game, Id(q[0]), Correct(q[0])), HttpStatusCode.Unauthorized),
            ("a timer status of its own", () => p.Second.WaitBothAsync(p.Game, "late"), HttpStatusCode.BadRequest),
            ("a check of an unknown question", () => p.Second.ConnectionAsync(p.Game, 999_999), HttpStatusCode.NotFound),
            ("a search on no topic", () => p.Second.FindAsync(999), HttpStatusCode.NotFound),
        };

        foreach (var (name, call, status) in cases)
        {
            var reply = await call();
            // The status is compared first with the name of the case in the message, so a failure
            // tells which row it was.
            Assert.True(reply.Status == status, $"{name}: {reply}");
            reply.AssertRefused(status);
        }

        // The same answer again is a retry whose reply got lost: done, and counted once.
        Assert.True((await p.First.AnswerAsync(p.Game, Id(q[0]), Wrong(q[0]))).Succeeded);
        // The row is there although the question is not refereed yet: an answer is stored when it
        // is made. One row after two equal calls shows that the retry added nothing.
        var rows = await DatabaseRows.QueryAsync(backend.Database, $"SELECT player_id, answer_id FROM game_answers WHERE game_id = '{p.Game}'");
        // Convert.ToInt64 makes the check independent of the integer type in which the database
        // driver returns the column.
        Assert.Equal([(p.First.Id, (long)Wrong(q[0]))], rows.Select(r => ((string)r[0]!, Convert.ToInt64(r[1]))));
        var info = await p.First.InfoAsync(p.Game);
        Assert.Equal("false", info.GetProperty("readyString").GetString());
        Assert.Equal(0, Score(info, "me"));
    }

    /// <summary>
    /// The second player makes one check and then falls silent. After 1.5 s without a call it
    /// counts as gone, and the first player's next check ends the game.
    /// </summary>
    [SkippableFact]
    public async Task A_player_that_stops_checking_is_gone_for_the_other_and_the_game_ends_as_it_stands()
    {
        var (_, client) = await StartAsync();
        var p = await PairAsync(client);
        var q = p.Questions;
        Assert.True((await p.First.AnswerAsync(p.Game, Id(q[0]), Correct(q[0]))).Succeeded);
        Assert.True((await p.Second.ConnectionAsync(p.Game, Id(q[0]))).Succeeded);

        var check = await p.First.ConnectionAsync(p.Game, Id(q[0]));
        Assert.Equal("true", check.Root.GetProperty("info").GetProperty("opponentConnectedString").GetString());
        JsonElement info;
        // The limit ends the loop if the opponent is never reported gone, and the check after the
        // loop then fails. It is shorter than the 5 * 2.3 = 11.5 s in which the game would run out
        // by time-outs alone.
        var until = DateTime.UtcNow.AddSeconds(10);
        do
        {
            // The first player's polling is needed both to notice the other's absence and to stay
            // present itself, so the pause must remain well under 1.5 s.
            await Task.Delay(250);
            info = (await p.First.ConnectionAsync(p.Game, Id(q[0]))).Root.GetProperty("info");
        }
        while (info.GetProperty("opponentConnectedString").GetString() == "true" && DateTime.UtcNow < until);

        Assert.Equal("false", info.GetProperty("opponentConnectedString").GetString());
        var histories = await client.PostAsync("get-game-histories", ("player_id", p.First.Id), ("limit", "50"), ("skip", "0"), ("token", p.First.Token));
        var history = Assert.Single(histories.Root.GetProperty("games").EnumerateArray());
        // The gone player made no move at all, so these five are filled in when the game ends.
        Assert.Equal(5, history.GetProperty("player2").GetProperty("answers").GetArrayLength());
        // One right answer against none decides the game, and the player who stayed gets the win.
        Assert.Equal(1, (await client.ProfileAsync(p.First.Token)).GetProperty("trophy").GetInt32());
    }

    /// <summary>
    /// This test starts its own host because it stops it. It does not take the settings of
    /// MatchedBackends, so the 2 s questions set there do not apply to the time the restart takes.
    /// </summary>
    [SkippableFact]
    public async Task A_restart_in_the_middle_of_a_game_goes_on_where_it_was_and_loses_nothing()
    {
        var first = await TestBackend.StartAsync(Kind, configure: o => QuizBackends.Quick(o));
        // The second host is started on this same database, which is the one thing that carries
        // the game and the login tokens over.
        var database = first.Database;
        try
        {
            var p = await PairAsync(new QuizClient(first.Client));
            var q = p.Questions;
            Assert.True((await p.First.AnswerAsync(p.Game, Id(q[0]), Correct(q[0]))).Succeeded);
            Assert.True((await p.Second.AnswerAsync(p.Game, Id(q[0]), Wrong(q[0]))).Succeeded);
            // One player's answer to question 2 is in and the other's is missing when the host
            // stops, so a question half done has to survive.
            Assert.True((await p.First.AnswerAsync(p.Game, Id(q[1]), Correct(q[1]))).Succeeded);
            await first.Backend.StopAsync();

            // Declared inside the try block, so this host is disposed before the finally block
            // disposes the first one.
            await using var second = await TestBackend.RestartOnAsync(database);
            var client = new QuizClient(second.Client);
            // The same tokens are used without signing in again, so the logins must have survived
            // as well.
            var (a, b) = (new MatchedPlayer(client, p.First.Token, p.First.Id), new MatchedPlayer(client, p.Second.Token, p.Second.Id));
            var resumed = await a.InfoAsync(p.Game);
            Assert.Equal("false", resumed.GetProperty("readyString").GetString());
            // Shows question 1 alone. The answer to question 2 waits for the opponent, and the
            // next call completes it without that answer being sent again.
            Assert.Equal([Correct(q[0])], AnswerIds(resumed, "me"));
            Assert.True((await b.AnswerAsync(p.Game, Id(q[1]), Correct(q[1]))).Succeeded);
            foreach (var question in q[2..])
            {
                // The loop does not wait for a question to start: the referee accepts a move made
                // before the intro or reveal has ended and gives it no more than the full time's
                // points.
                Assert.True((await a.AnswerAsync(p.Game, Id(question), Correct(question))).Succeeded);
                Assert.True((await b.SkipAsync(p.Game, Id(question))).Succeeded);
            }

            var histories = await client.PostAsync("get-game-histories", ("player_id", a.Id), ("limit", "50"), ("skip", "0"), ("token", a.Token));
            var history = Assert.Single(histories.Root.GetProperty("games").EnumerateArray());
            Assert.Equal(5, history.GetProperty("player1").GetProperty("answers").GetArrayLength());
            Assert.Equal(1, (await client.ProfileAsync(a.Token)).GetProperty("trophy").GetInt32());
            // The player who lost has the opening 100 coins unchanged, since the game stakes none.
            Assert.Equal(100, await client.CoinsAsync(b.Token));
        }
        finally
        {
            await first.DisposeAsync();
        }
    }

    /// <summary>
    /// The version is appended to the name of the call itself, so "v2" gives "wait-both-playersv2".
    /// MatchedPlayer uses the plain name, hence the calls written out here.
    /// </summary>
    [SkippableFact]
    public async Task The_wait_for_both_players_also_answers_at_its_address_with_the_api_version()
    {
        await using var backend = await TestBackend.StartAsync(Kind,
            configure: o => QuizBackends.Quick(o) with { AppConfiguration = o.AppConfiguration with { ApiVersion = "v2" } });
        var client = new QuizClient(backend.Client);
        var p = await PairAsync(client);

        var versioned = await client.PostAsync("wait-both-playersv2", ("token", p.First.Token), ("game_id", p.Game), ("timer_status", "ok"));
        var foreign = await client.PostAsync("wait-both-playersv2", ("token", (await MatchedPlayer.SignUpAsync(client)).Token), ("game_id", p.Game), ("timer_status", "ok"));

        Assert.True(versioned.Succeeded, versioned.ToString());
        // Nobody has answered yet, so the answer is "false".
        Assert.Equal("false", versioned.Root.GetProperty("info").GetProperty("readyString").GetString());
        // The versioned address must check who is asking just as the plain one does.
        foreign.AssertRefused(HttpStatusCode.Forbidden);
    }

    /// <summary>
    /// A wrong answer is reported with 0 in place of its id, so a player who has yet to answer
    /// cannot use it to rule out a choice.
    /// </summary>
    [SkippableFact]
    public async Task The_opponents_answer_shows_whether_it_was_right_but_not_which_wrong_one_it_was()
    {
        var (_, client) = await StartAsync();
        var p = await PairAsync(client);
        var q = p.Questions;
        Assert.True((await p.Second.AnswerAsync(p.Game, Id(q[0]), Wrong(q[0]))).Succeeded);
        var wrong = (await p.First.ConnectionAsync(p.Game, Id(q[0]))).Root.GetProperty("info");
        Assert.Equal("true", wrong.GetProperty("opponentReadyString").GetString());
        Assert.Equal(Id(q[0]), wrong.GetProperty("opponentAnswerInfo").GetProperty("question_id").GetInt32());
        Assert.Equal(0, wrong.GetProperty("opponentAnswerInfo").GetProperty("answer_id").GetInt32());

        Assert.True((await p.First.AnswerAsync(p.Game, Id(q[0]), Correct(q[0]))).Succeeded);
        // With the first player's answer the question is over and the next one runs, yet the check
        // still reports on the question it names.
        var right = (await p.Second.ConnectionAsync(p.Game, Id(q[0]))).Root.GetProperty("info");
        Assert.Equal(Correct(q[0]), right.GetProperty("opponentAnswerInfo").GetProperty("answer_id").GetInt32());
    }
}

/// <summary>
/// xUnit makes one fixture for each of the two classes, so the SQLite and PostgreSQL tests do not
/// share a MatchedBackends object.
/// </summary>
public sealed class SqliteMatchedGameTests(MatchedBackends backends) : MatchedGameTests(backends), IClassFixture<MatchedBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresMatchedGameTests(MatchedBackends backends) : MatchedGameTests(backends), IClassFixture<MatchedBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
