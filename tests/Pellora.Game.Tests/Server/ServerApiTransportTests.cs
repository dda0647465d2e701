/*
 * Calls the game's server operations from a headless client and checks the HTTP requests that
 * reach a scripted server, or the flag and record handed to the callback. A test sets the scripted
 * reply if the default "{}" will not do, starts the operation, then steps frames with RunUntil,
 * because sending and answering take place while the game runs. The server, folder and client are
 * new for each test case, but the API singleton, profile, token and game settings are reached
 * through static members, so a test sets the values it depends on before the call that reads them.
 */
using Pellora.Engine;
using Pellora.Server;

namespace Pellora.Game.Tests.Server;

/// <summary>
/// The request routine and the answer parsing, over real HTTP to a scripted peer: what arrives is
/// checked byte for byte, and answers the quiz server never gives on purpose are staged.
/// </summary>
public sealed class ServerApiTransportTests : IDisposable
{
    private readonly ScriptedServer server = new();
    private readonly TempFolder folder = new();
    private readonly ClientHost client;

    public ServerApiTransportTests()
    {
        client = new ClientHost(server.BaseAddress, folder.Path);
    }

    public void Dispose()
    {
        // The client stops before the server it talks to and the folder it works in are taken
        // away.
        client.Dispose();
        server.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// An operation with nothing to send still posts key=val, so there is a value to sign. The hash
    /// covers the date header followed directly by the value, and the order header lists the signed
    /// fields without the hash itself.
    /// </summary>
    [Theory]
    [InlineData("get-general-data")]
    [InlineData("get-app-settings")]
    public void An_operation_without_fields_signs_the_single_key_val_field(string action)
    {
        if (action == "get-general-data")
        {
            ServerAPI.getGeneralData(null);
        }
        else
        {
            ServerAPI.getAppSettings(null);
        }

        Assert.True(client.RunUntil(() => server.To(action).Count == 1));
        var request = server.To(action)[0];
        Assert.Equal("POST", request.Method);
        Assert.Equal(["key", "hash"], request.Keys);
        Assert.Equal("val", request.Field("key"));
        Assert.Equal("key", request.Header("order"));
        Assert.Equal(Util.Sha256(request.Header("date") + "val"), request.Field("hash"));
        Assert.True(DateTimeOffset.TryParse(request.Header("date"), out _), "the date header is an ISO 8601 date with offset");
        Assert.StartsWith("application/x-www-form-urlencoded", request.Header("content-type"));
    }

    /// <summary>
    /// Data alternates names and values. A trailing name without a value is dropped (a, 1, b sends
    /// only a), values are joined without a separator (1 and 2 hash as "12"), and nothing is sorted
    /// (b before a hashes as "21").
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "1", "b" }, new[] { "a" }, "1")]
    [InlineData(new[] { "a", "1", "b", "2" }, new[] { "a", "b" }, "12")]
    [InlineData(new[] { "b", "2", "a", "1" }, new[] { "b", "a" }, "21")]
    public void Fields_are_sent_ordered_and_hashed_in_the_order_given(string[] data, string[] keys, string hashedValues)
    {
        ServerAPI.singleton!.StartRoutine(ServerAPI.singleton.api_call<Response>("probe", data, null));

        Assert.True(client.RunUntil(() => server.To("probe").Count == 1));
        var request = server.To("probe")[0];
        Assert.Equal([.. keys, "hash"], request.Keys);
        Assert.Equal(string.Join(",", keys), request.Header("order"));
        Assert.Equal(Util.Sha256(request.Header("date") + hashedValues), request.Field("hash"));
    }

    /// <summary>
    /// The flag and the record are independent: status 500 clears the flag yet its JSON is still
    /// parsed, while an empty or unreadable body gives no record at all. Under status 200, error id
    /// 3 means failure and -1 means success; "{}" succeeds with a record whose error id is 0. For a
    /// missing record the expected 0 comes from the fallback in the last assertion.
    /// </summary>
    [Theory]
    [InlineData(200, "{}", true, true, 0)]
    [InlineData(200, "{\"error\":{\"id\":3,\"message\":\"no\"}}", false, true, 3)]
    [InlineData(500, "{\"error\":{\"id\":0,\"message\":\"\"}}", false, true, 0)]
    [InlineData(200, "{\"error\":{\"id\":-1,\"message\":\"\"}}", true, true, -1)]
    [InlineData(200, "", false, false, 0)]
    [InlineData(200, "not json", false, false, 0)]
    public void Answers_turn_into_flag_and_record(int status, string body, bool success, bool hasRecord, int errorId)
    {
        server.Respond = _ => ScriptedAnswer.Json(body, status);
        var calls = new List<(bool Success, Response? Record)>();

        ServerAPI.getAppSettings((ok, record) => calls.Add((ok, record)));

        Assert.True(client.RunUntil(() => calls.Count > 0));
        // The extra frames give a mistaken second callback time to arrive, which Assert.Single
        // would then catch.
        client.RunSeconds(0.2);
        var (ok, record) = Assert.Single(calls);
        Assert.Equal(success, ok);
        Assert.Equal(hasRecord, record is not null);
        Assert.Equal(errorId, record?.error.id ?? 0);
    }

    [Fact]
    public void A_transfer_error_is_logged_and_a_JSON_body_still_read()
    {
        server.Respond = _ => ScriptedAnswer.Json("{\"error\":{\"id\":0,\"message\":\"\"},\"place\":\"7th\"}", 503);
        using var log = Log.Capture();
        GetPlaceInTopicResponse? answer = null;
        // Starts as true so that the later false can only have come from the callback.
        var flag = true;

        ServerAPI.getPlaceInTopic("t", 4, (ok, record) => (flag, answer) = (ok, record));

        Assert.True(client.RunUntil(() => answer is not null));
        Assert.False(flag);
        Assert.Equal("7th", answer!.place);
        Assert.Contains(log.Lines, l => l.Text.StartsWith("Error: ", StringComparison.Ordinal) && l.Text.Contains("503"));
    }

    [Fact]
    public void The_answer_comes_in_a_later_frame_and_requests_answer_in_completion_order()
    {
        var order = new List<string>();
        using var slowMayAnswer = new ManualResetEventSlim();
        // The first request is held on the server until the second has been answered, so
        // completion order differs from sending order. The ten-second limit ends the wait even if
        // the test never reaches Set.
        server.Respond = r =>
        {
            if (r.Path == "get-user-info")
            {
                slowMayAnswer.Wait(TimeSpan.FromSeconds(10));
            }

            return ScriptedAnswer.Json("{}");
        };

        ServerAPI.getUserInfoData("slow", (_, _) => order.Add("slow"));
        ServerAPI.getAllPlayers(50, 0, (_, _) => order.Add("fast"));
        // No callback may run inside the call itself, even for a quick answer.
        Assert.Empty(order);

        Assert.True(client.RunUntil(() => order.Count == 1));
        slowMayAnswer.Set();
        Assert.True(client.RunUntil(() => order.Count == 2));
        Assert.Equal(["fast", "slow"], order);
    }

    /// <summary>
    /// Without the singleton both calls return without sending or calling back, and
    /// minusPlayerCoins alone writes the log line. The game's own status query at start is answered
    /// before the server records anything, so it does not disturb the empty request list.
    /// </summary>
    [Fact]
    public void Without_the_client_nothing_is_sent_and_only_the_stake_logs()
    {
        ServerAPI.singleton!.GameObject.Destroy();
        client.RunSeconds(0.1);
        using var log = Log.Capture();
        var called = false;

        ServerAPI.signIn("a", "b", (_, _) => called = true);
        ServerAPI.minusPlayerCoins(20, (_, _) => called = true);
        client.RunSeconds(0.5);

        Assert.False(called);
        Assert.Empty(server.Requests);
        Assert.Equal(["ServerAPI singleton is null!"], log.Lines.Where(l => l.Text.Contains("singleton")).Select(l => l.Text));
    }

    [Fact]
    public void Operations_send_their_fields_in_the_listed_order()
    {
        // addPlayerCoins takes no player or token argument; it reads both from here, so they must
        // be set before the call.
        ProfileManager.Profile = new UserProfile { id = "p1" };
        global::Pellora.Auth.AuthManager.Token = "tok";

        ServerAPI.signIn("ann", "secret", null);
        ServerAPI.followTopics("tok", [5, 9], null);
        ServerAPI.unfollowTopics("tok", [], null);
        ServerAPI.addPlayerCoins(40, null);
        ServerAPI.getGameHistoriesData(50, 0, null);
        ServerAPI.answer("tok", 2, "g7", 11, null);
        ServerAPI.waitBothPlayers("tok", "g7", "over", null);

        // The seven requests may arrive in any order, so the checks below look them up by path
        // rather than by position.
        Assert.True(client.RunUntil(() => server.Requests.Count == 7));
        Assert.Equal(["ann", Util.Sha256("secret")], Values(server.To("signin")[0], "username", "password_hash"));
        // Ids are joined with commas; an empty list still sends the field, with an empty value, as
        // Field would throw if it were missing.
        Assert.Equal("5,9", server.To("follow-topics")[0].Field("ids"));
        Assert.Equal("", server.To("unfollow-topics")[0].Field("ids"));
        Assert.Equal(["player_id", "coin_to_add", "token", "hash"], server.To("add-coins")[0].Keys);
        Assert.Equal(["p1", "40", "tok"], Values(server.To("add-coins")[0], "player_id", "coin_to_add", "token"));
        Assert.Equal(["player_id", "limit", "skip", "token", "hash"], server.To("get-game-histories")[0].Keys);
        Assert.Equal(["token", "game_id", "question_id", "answer_id", "hash"], server.To("answer")[0].Keys);
        Assert.Equal(["tok", "g7", "over"], Values(server.To("wait-both-players")[0], "token", "game_id", "timer_status"));
    }

    [Fact]
    public void The_refereed_wait_carries_the_api_version_once_it_is_known()
    {
        ServerAPI.waitBothPlayers("t", "g", "ok", null);
        // Waiting here fixes the order of the two recorded requests and lets the first leave
        // before the version is set; the second path then has "v2" appended directly.
        Assert.True(client.RunUntil(() => server.Requests.Count == 1));
        GameSystem.Instance.adsConfig.api_version = "v2";
        ServerAPI.waitBothPlayers("t", "g", "ok", null);
        Assert.True(client.RunUntil(() => server.Requests.Count == 2));

        Assert.Equal(["wait-both-players", "wait-both-playersv2"], server.Requests.Select(r => r.Path));
    }

    /// <summary>
    /// Returns values in the order asked for, not the order of arrival, so field order has to be
    /// checked through Keys.
    /// </summary>
    private static string[] Values(RecordedRequest request, params string[] keys) => keys.Select(request.Field).ToArray();
}
