/*
 * Runs the content loader inside a headless game against a scripted HTTP server and checks what it
 * keeps, which events it raises and how it shortens picture addresses. A loading test first
 * scripts the reply, then calls Load, then steps frames until the data or the failure event shows
 * up. The picture-name cases call a static method and need no frames.
 */
namespace Pellora.Game.Tests.Server;

/// <summary>The server-matched mode's content loader on "get-general-data".</summary>
public sealed class RemoteDataLoaderTests : IDisposable
{
    private readonly ScriptedServer server = new();
    private readonly TempFolder folder = new();
    private readonly ClientHost client;
    private readonly List<string> events = [];
    private GeneralData? loaded;

    public RemoteDataLoaderTests()
    {
        client = new ClientHost(server.BaseAddress, folder.Path);
    }

    public void Dispose()
    {
        // The client goes first because it still uses the server's address and keeps its data in
        // the folder.
        client.Dispose();
        server.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Only_topics_this_version_may_show_are_kept_in_their_order()
    {
        AppConfig.Instance.currentVersionCode = 3;
        // With version 3, topic 1 (minimum 4) is dropped, topic 2 (minimum 3) stays because an
        // equal minimum is enough, and topic 3 (minimum 0) stays, which gives [2, 3].
        server.Respond = _ => ScriptedAnswer.Json("{\"data\":{\"topics\":["
            + "{\"id\":1,\"minimumVersion\":4,\"imageUrl\":\"a.png\"},"
            + "{\"id\":2,\"minimumVersion\":3,\"imageUrl\":\"b.png\"},"
            + "{\"id\":3,\"minimumVersion\":0,\"imageUrl\":\"https://pics.example.org/games/corvane/images/c.png\"}],"
            + "\"settings\":{\"requiredNumberOfTopics\":2}}}");

        Load();

        Assert.True(client.RunUntil(() => loaded is not null));
        Assert.Equal(["start"], events);
        Assert.Equal([2, 3], loaded!.topics.Select(t => t.id));
        Assert.Equal(2, loaded.settings.requiredNumberOfTopics);
        Assert.Equal(["key", "hash"], server.To("get-general-data").Single().Keys);
    }

    /// <summary>
    /// Failure can come from the HTTP status, from an error record under status 200, or from an
    /// empty body; each must raise onFailed and deliver no data.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"error\":{\"id\":0}}")]
    [InlineData(200, "{\"error\":{\"id\":401,\"message\":\"bad signature\"}}")]
    [InlineData(200, "")]
    public void A_failed_reply_raises_the_failure(int status, string body)
    {
        server.Respond = _ => ScriptedAnswer.Json(body, status);

        Load();

        Assert.True(client.RunUntil(() => events.Contains("failed")));
        Assert.Null(loaded);
    }

    /// <summary>
    /// Only an address with scheme and host loses its prefix: the bare
    /// "games/corvane/images/pop.png" comes back whole, so cutting at the last slash would break
    /// that case.
    /// </summary>
    [Theory]
    [InlineData("https://pics.example.org/games/corvane/images/pop.png", "pop.png")]
    [InlineData("http://old.example.com:8080/static/games/corvane/images/folk.png", "folk.png")]
    [InlineData("pop.png", "pop.png")]
    [InlineData("games/corvane/images/pop.png", "games/corvane/images/pop.png")]
    [InlineData("", "")]
    public void The_old_picture_servers_prefix_is_removed(string imageUrl, string name) =>
        Assert.Equal(name, RemoteDataLoader.PictureName(imageUrl));

    /// <summary>
    /// Handlers are attached before loadData so that an event raised during the call is still
    /// recorded.
    /// </summary>
    private void Load()
    {
        var loader = new Pellora.Engine.GameObject(client.Engine, "Loader").AddComponent<RemoteDataLoader>();
        loader.onStartLoading += () => events.Add("start");
        loader.onFailed += () => events.Add("failed");
        loader.onGeneralDataLoaded += data => loaded = data;
        loader.loadData();
    }
}
