/*
 * Runs the content server client against a live backend: reading lists, writing questions, parsing
 * replies, building form fields and keeping a single client. The constructor starts the backend
 * first and builds the app from its options, which points the client at that backend. Requests
 * over the network finish while a test advances frames through RunUntil, and callbacks store what
 * they got in captured locals for the checks that follow.
 */
using Pellora.Game.Tests.Support;
using Pellora.ZUNServer;

namespace Pellora.Game.Tests.ContentServer;

public sealed class ContentServerClientTests : IDisposable
{
    private readonly LiveBackend backend = LiveBackend.Start();
    private readonly AppHost app;

    public ContentServerClientTests()
    {
        app = new AppHost(backend.AppOptions());
    }

    public void Dispose()
    {
        // Reverse of construction: the app goes down while the backend it was configured for still
        // exists.
        app.Dispose();
        backend.Dispose();
    }

    [Fact]
    public void Both_lists_arrive_as_raw_text_in_a_later_frame()
    {
        // The seed "unset" is neither null nor a real reply, so a request still pending can be
        // told from one answered with null.
        string? versions = "unset";
        string? quizzes = "unset";
        ZUN_ServerAPI.GetAssetVersionJson(t => versions = t);
        ZUN_ServerAPI.GetQuizzesJson(t => quizzes = t);
        // No frame has run yet, so this fails if the callback is invoked inside the call itself.
        Assert.Equal("unset", versions);

        Assert.True(app.Run.RunUntil(() => versions != "unset" && quizzes != "unset"));
        Assert.Equal(ContentLists.Text(new Uri(backend.Running.ContentAddress, "assetversions")), versions);
        Assert.Contains(GameJson.Read<ZUN_AssetVersionResponse>(versions)!.assets, a => a.assetName == "old6");
        Assert.NotEmpty(GameJson.Read<QuestionsData>(quizzes)!.questions);
    }

    [Fact]
    public void Without_network_the_answer_is_none_at_once_and_nothing_is_sent()
    {
        app.Run.Web.Offline = true;
        var answered = false;
        string? text = "unset";
        bool? putSuccess = null;

        ZUN_ServerAPI.GetAssetVersionJson(t => (answered, text) = (true, t));
        var api = ZUN_ServerAPI.singleton!;
        api.StartRoutine(api.put<ZUN_QuizModelResponse>("questions/1", "{}", (ok, _) => putSuccess = ok));

        // There is no RunUntil before these checks: offline, both calls must answer before they
        // return. putSuccess starts as null, and Assert.False rejects null, so a put that never
        // called back would fail too.
        Assert.True(answered);
        Assert.Null(text);
        Assert.False(putSuccess);
        Assert.Equal(0, app.Run.Web.PendingCount);
    }

    [Fact]
    public void A_server_that_is_gone_answers_none()
    {
        // Stopping the backend after the app is configured leaves a valid address with nobody
        // behind it. Unlike the offline case, the answer is awaited over frames.
        backend.Stop();
        var answered = false;
        string? text = "unset";
        ZUN_ServerAPI.GetAssetVersionJson(t => (answered, text) = (true, t));

        Assert.True(app.Run.RunUntil(() => answered));
        Assert.Null(text);
    }

    /// <summary>
    /// The message decides, not the presence of an error: id 1 with an empty message still
    /// succeeds, while id 2 with "refused" fails yet hands over its record. Text that cannot be
    /// parsed gives failure and a null record.
    /// </summary>
    [Theory]
    [InlineData("""{"questions":[{"id":4}],"error":{"id":1,"message":""}}""", true, true)]
    [InlineData("""{"questions":[],"error":{"id":2,"message":"refused"}}""", false, true)]
    [InlineData("""{"questions":[]}""", true, true)]
    [InlineData("not json", false, false)]
    [InlineData("", false, false)]
    public void Replies_count_as_refused_only_with_an_error_message(string body, bool success, bool hasRecord)
    {
        bool? gotSuccess = null;
        ZUN_QuizModelResponse? record = null;

        ZUN_ServerAPI.singleton!.parseResponse<ZUN_QuizModelResponse>(true, body, (ok, res) => (gotSuccess, record) = (ok, res));

        Assert.Equal(success, gotSuccess);
        Assert.Equal(hasRecord, record is not null);
    }

    [Fact]
    public void A_write_carries_the_configured_cookie_and_a_wrong_cookie_is_refused()
    {
        const string question = """{"id":900,"topicId":15,"body":"","songUrl":"old6_01","bundle":"old6","correctAnswer":1,"answers":[{"id":1,"body":"A"},{"id":2,"body":"B"},{"id":3,"body":"C"},{"id":4,"body":"D"}],"active":true}""";
        var results = new List<(bool Ok, ZUN_QuizModelResponse? Res)>();
        var api = ZUN_ServerAPI.singleton!;

        api.StartRoutine(api.put<ZUN_QuizModelResponse>("questions/900", question, (ok, res) => results.Add((ok, res))));
        Assert.True(app.Run.RunUntil(() => results.Count == 1));
        // The first put has already finished, and the second sends the same path and body, so the
        // cookie is the only difference between the two results.
        AppConfig.Instance.contentWriteCookie = "wrong";
        api.StartRoutine(api.put<ZUN_QuizModelResponse>("questions/900", question, (ok, res) => results.Add((ok, res))));
        Assert.True(app.Run.RunUntil(() => results.Count == 2));

        Assert.True(results[0].Ok);
        Assert.Equal(900, Assert.Single(results[0].Res!.questions).id);
        Assert.False(results[1].Ok);
    }

    [Fact]
    public void Form_fields_pair_up_and_an_empty_list_gives_the_placeholder_field()
    {
        Assert.Equal([new("key", "val")], ZUN_ServerAPI.buildFormParam([]));
        // The flat list is read in twos, name then value: "a", "1", "b", "2" becomes a=1 and b=2.
        Assert.Equal([new("a", "1"), new("b", "2")], ZUN_ServerAPI.buildFormParam(["a", "1", "b", "2"]));
    }

    [Fact]
    public void A_second_client_removes_itself_and_the_first_keeps_answering()
    {
        var first = ZUN_ServerAPI.singleton;
        var second = app.Add<ZUN_ServerAPI>();
        app.Run.Host.Step();

        Assert.False(second.IsAlive);
        Assert.Same(first, ZUN_ServerAPI.singleton);
    }
}
