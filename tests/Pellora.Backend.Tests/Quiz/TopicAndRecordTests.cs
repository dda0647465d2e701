/*
 * Checks what the quiz backend answers about followed topics, rankings, game requests and game
 * histories. Tests sign up new players and call operations through QuizClient; where a score or
 * finished game is needed, they insert the rows straight into the database and then read them back
 * through the API. The backend is shared by the tests of a class, so they compare counts before
 * and after or use topics and ids of their own. The two subclasses select SQLite or PostgreSQL.
 */
using System.Net;
using System.Text.Json;
using Pellora.Backend.Tests.Support;
using static Pellora.Backend.Tests.Support.JsonShape;

namespace Pellora.Backend.Tests.Quiz;

public abstract class TopicAndRecordTests(QuizBackends backends)
{
    protected abstract DatabaseKind Kind { get; }

    /// <summary>
    /// Returns the backend next to the client because some tests also need its Database to insert
    /// rows.
    /// </summary>
    private async Task<(TestBackend Backend, QuizClient Client)> StartAsync()
    {
        var backend = await backends.GetAsync(Kind);
        return (backend, new QuizClient(backend.Client));
    }

    /// <summary>
    /// Keeps the order of the array, so comparisons with the result check order too. GetInt32
    /// throws if an id arrives as text.
    /// </summary>
    private static int[] Ids(JsonElement array) => [.. array.EnumerateArray().Select(e => e.GetInt32())];

    /// <summary>
    /// Reads the public count from the general data, without a token. Single makes the test fail if
    /// the topic is missing or listed twice.
    /// </summary>
    private static async Task<int> FollowersAsync(QuizClient client, int topic)
    {
        var data = await client.PostAsync("get-general-data");
        return data.Root.GetProperty("data").GetProperty("topics").EnumerateArray()
            .Single(t => t.GetProperty("id").GetInt32() == topic).GetProperty("followersNumber").GetInt32();
    }

    /// <summary>
    /// Traces one list through four calls: "16,5,16" gives 16 and 5 in order of first mention,
    /// following 5 again changes nothing, "5,3" removes 5 and passes over 3, which was not
    /// followed, and an empty list leaves 16.
    /// </summary>
    [SkippableFact]
    public async Task Following_answers_the_whole_followed_list_and_counts_each_follower_once()
    {
        var (_, client) = await StartAsync();
        var (token, _) = await client.SignUpAsync();
        // Other tests may have left followers in the shared database, so the starting count is
        // measured and not assumed to be zero.
        var before = await FollowersAsync(client, 16);

        var followed = await client.PostAsync("follow-topics", ("token", token), ("ids", "16,5,16"));
        var again = await client.PostAsync("follow-topics", ("token", token), ("ids", "5"));
        var unfollowed = await client.PostAsync("unfollow-topics", ("token", token), ("ids", "5,3"));
        var nothing = await client.PostAsync("follow-topics", ("token", token), ("ids", ""));

        Assert.Equal([16, 5], Ids(followed.Root.GetProperty("topics")));
        Assert.Equal([16, 5], Ids(again.Root.GetProperty("topics")));
        Assert.Equal([16], Ids(unfollowed.Root.GetProperty("topics")));
        Assert.Equal([16], Ids(nothing.Root.GetProperty("topics")));
        var profile = await client.ProfileAsync(token);
        Assert.Equal([16], Ids(profile.GetProperty("topics")));
        var after = await FollowersAsync(client, 16);
        // The id 16 was sent twice in one request, yet the count may rise by one only.
        Assert.Equal(before + 1, after);
    }

    /// <summary>
    /// A well-formed but unknown id gives 404, and text that is not a plain list of numbers gives
    /// 400: a trailing comma, a leading space, a sign, or 99999999999, which exceeds the 32-bit
    /// maximum of 2,147,483,647.
    /// </summary>
    [SkippableTheory]
    [InlineData("16,999", HttpStatusCode.NotFound)]
    [InlineData("a,b", HttpStatusCode.BadRequest)]
    [InlineData("16,", HttpStatusCode.BadRequest)]
    [InlineData(" 16", HttpStatusCode.BadRequest)]
    [InlineData("-16", HttpStatusCode.BadRequest)]
    [InlineData("99999999999", HttpStatusCode.BadRequest)]
    public async Task A_follow_list_with_an_unknown_or_malformed_id_follows_nothing(string ids, HttpStatusCode status)
    {
        var (_, client) = await StartAsync();
        var (token, _) = await client.SignUpAsync();

        (await client.PostAsync("follow-topics", ("token", token), ("ids", ids))).AssertRefused(status);

        var profile = await client.ProfileAsync(token);
        // In "16,999" the first id is valid, so an empty list shows that the request is applied as
        // a whole or not at all.
        Assert.Empty(Ids(profile.GetProperty("topics")));
    }

    [SkippableFact]
    public async Task Topic_counts_places_and_rankings_answer_from_the_tables_and_empty_when_nothing_is_there()
    {
        var (backend, client) = await StartAsync();
        var (token, id) = await client.SignUpAsync();
        var (_, rival) = await client.SignUpAsync();
        // Inactive questions are left out of the expected number, as the operation must leave them
        // out.
        var expected = TestContent.Demo.Questions.Count(q => q.TopicId == 15 && q.Active);

        var count = await client.PostAsync("get-questions-count-by-topic", ("topic", "15"));
        var unplaced = await client.PostAsync("get-place-in-topic", ("token", token), ("topic", "17"));
        var emptyBoard = await client.PostAsync("get-leaderboard-by-topic", ("topic", "17"));
        // Scores go to topic 19 so that topic 17 stays without any. Both boards are compared in
        // full, so another test in this class that scored in either topic would disturb this one.
        await DatabaseRows.QueryAsync(backend.Database,
            $"INSERT INTO topic_scores (player_id, topic_id, score, updated_at) VALUES ('{id}', 19, 40, 0), ('{rival}', 19, 70, 0)");
        var place = await client.PostAsync("get-place-in-topic", ("token", token), ("topic", "19"));
        var board = await client.PostAsync("get-leaderboard-by-topic", ("topic", "19"));
        var settings = await client.PostAsync("get-app-settings");

        Assert.Equal(expected, count.Root.GetProperty("questionsNumber").GetInt32());
        Assert.Equal(15, count.Root.GetProperty("topicID").GetInt32());
        // A player without a score gets a dash. The place is text in both cases, hence "2" and not
        // 2 further down.
        Assert.Equal("-", unplaced.Root.GetProperty("place").GetString());
        Assert.Empty(emptyBoard.Root.GetProperty("leaderboard").EnumerateArray());
        Assert.Equal(17, emptyBoard.Root.GetProperty("topic").GetInt32());
        Assert.Equal("2", place.Root.GetProperty("place").GetString());
        var rows = board.Root.GetProperty("leaderboard").EnumerateArray().ToList();
        // The rival's 70 beats the player's 40, so the rows must be sorted by falling score
        // although they were inserted the other way round.
        Assert.Equal([rival, id], rows.Select(r => r.GetProperty("player").GetString()));
        Assert.Equal([70, 40], rows.Select(r => r.GetProperty("score").GetInt32()));
        Has(rows[0], ("player", JsonValueKind.String), ("topic", JsonValueKind.Number), ("score", JsonValueKind.Number), ("playerObject", JsonValueKind.Object));
        Assert.Equal(TestContent.Demo.Settings.RequiredNumberOfTopics, settings.Root.GetProperty("settings").GetProperty("requiredNumberOfTopics").GetInt32());
    }

    [SkippableFact]
    public async Task Requests_and_histories_are_empty_lists_until_games_are_played_then_read_in_the_record_form()
    {
        var (backend, client) = await StartAsync();
        var (token, id) = await client.SignUpAsync();
        var (rivalToken, rival) = await client.SignUpAsync();
        // Topic 15 is also the topic of the open request and the finished game inserted below.
        await client.PostAsync("follow-topics", ("token", token), ("ids", "15"));

        // Asked before the inserts, to show that a new player gets empty lists and not an error or
        // a missing property.
        var noRequests = await client.PostAsync("get-game-request", ("player_id", id), ("token", token));
        var noHistories = await client.PostAsync("get-game-histories", ("player_id", id), ("limit", "50"), ("skip", "0"), ("token", token));
        var question = TestContent.Demo.Questions.First(q => q.TopicId == 15 && q.Active);
        // A new GUID keeps the ids distinct in the shared database; the request id is the same
        // text with an r in front.
        var game = Guid.NewGuid().ToString("N");
        // Sets up an open request by the rival without a target player, and a finished game with
        // the rival in seat 1 and the player in seat 2. The one answer row belongs to the player
        // and is correct.
        await DatabaseRows.QueryAsync(backend.Database, $"""
            INSERT INTO game_requests (id, player_id, target_player_id, topic_id, status, last_update) VALUES ('r{game}', '{rival}', NULL, 15, 'open', 1700000000000);
            INSERT INTO games (id, topic_id, question_ids, status, created_at, last_action_at) VALUES ('{game}', 15, '{question.Id}', 'finished', 0, 1700000005000);
            INSERT INTO game_players (game_id, seat, player_id, score, time_ms, resources_ready, last_seen_at) VALUES
                ('{game}', 1, '{rival}', 3, 4000, TRUE, 0), ('{game}', 2, '{id}', 7, 2000, TRUE, 0);
            INSERT INTO game_answers (game_id, player_id, position, question_id, answer_id, correct_answer_id, answered_at) VALUES
                ('{game}', '{id}', 0, {question.Id}, {question.CorrectAnswer}, {question.CorrectAnswer}, 0);
            """);
        var requests = await client.PostAsync("get-game-request", ("player_id", id), ("token", token));
        var ownRequests = await client.PostAsync("get-game-request", ("player_id", rival), ("token", rivalToken));
        var histories = await client.PostAsync("get-game-histories", ("player_id", id), ("limit", "50"), ("skip", "0"), ("token", token));

        Assert.Empty(noRequests.Root.GetProperty("game_requests").EnumerateArray());
        Assert.Empty(noHistories.Root.GetProperty("games").EnumerateArray());
        var request = Assert.Single(requests.Root.GetProperty("game_requests").EnumerateArray());
        Has(request, ("_id", JsonValueKind.String), ("player_id", JsonValueKind.String), ("topic", JsonValueKind.Number), ("last_update", JsonValueKind.Number));
        // The column holds milliseconds and the API answers in seconds: 1700000000000 / 1000 =
        // 1700000000, which also fits the Int32 read here.
        Assert.Equal(1700000000, request.GetProperty("last_update").GetInt32());
        // The rival made the request, so it must not be offered back to them.
        Assert.Empty(ownRequests.Root.GetProperty("game_requests").EnumerateArray());
        var history = Assert.Single(histories.Root.GetProperty("games").EnumerateArray());
        Assert.Equal(game, history.GetProperty("id").GetString());
        // The games row stores just the question id; the history must return it as a question
        // object.
        Assert.Equal(question.Id, Assert.Single(history.GetProperty("questions").EnumerateArray()).GetProperty("id").GetInt32());
        Assert.Equal(15, history.GetProperty("topic").GetProperty("id").GetInt32());
        // Seat 2 in game_players becomes player2 in the answer, so this is the player who signed
        // up first.
        var me = history.GetProperty("player2");
        Has(me, ("id", JsonValueKind.String), ("time", JsonValueKind.Number), ("resourcesAreReady", Flag), ("score", JsonValueKind.Number),
            ("correctAnswers", JsonValueKind.Array), ("answers", JsonValueKind.Array));
        Assert.Equal(id, me.GetProperty("id").GetString());
        Assert.Equal(7, me.GetProperty("score").GetInt32());
        Assert.Equal(question.CorrectAnswer, Assert.Single(me.GetProperty("answers").EnumerateArray()).GetProperty("answer_id").GetInt32());
        // The rival has no answer rows, and that must show as an empty array, not as a missing
        // property.
        Assert.Empty(history.GetProperty("player1").GetProperty("answers").EnumerateArray());
    }
}

public sealed class SqliteTopicAndRecordTests(QuizBackends backends) : TopicAndRecordTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

/// <summary>
/// Repeats the base tests on PostgreSQL, with a fixture separate from that of the SQLite class.
/// </summary>
public sealed class PostgresTopicAndRecordTests(QuizBackends backends) : TopicAndRecordTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
