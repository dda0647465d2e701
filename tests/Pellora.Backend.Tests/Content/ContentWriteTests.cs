/*
 * Exercises the content write endpoints over HTTP, with the tests held in an abstract class and
 * two sealed subclasses that only choose the database kind. The write tests send a PUT built by
 * Put, or by PutAs when a bearer token replaces the cookie, then check the status, the refusal
 * text and what the read endpoints serve afterwards. Every test starts its own backend, because a
 * write changes stored content and would otherwise show up in the next test. TestContent.Demo
 * supplies the expected starting content and the ids of existing questions.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Pellora.Backend.Tests.Support;
using static Pellora.Backend.Tests.Support.JsonShape;

namespace Pellora.Backend.Tests.Content;

public abstract class ContentWriteTests
{
    /// <summary>
    /// Read by each test when it starts its backend, so a subclass needs nothing beyond this value
    /// to run the whole set on another database.
    /// </summary>
    protected abstract DatabaseKind Kind { get; }

    /// <summary>
    /// Sends the accepted write cookie unless told otherwise. Null leaves the header out
    /// altogether, which is a different case from a wrong cookie: the first is answered 401, the
    /// second 403.
    /// </summary>
    private static HttpRequestMessage Put(string path, string json, string? cookie = TestBackend.WriteCookie)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (cookie is not null)
        {
            // Added without validation so that values which are not name=value pairs, such as
            // "short secret", go out as the test wrote them.
            request.Headers.TryAddWithoutValidation("Cookie", cookie);
        }

        return request;
    }

    /// <summary>
    /// Looks the question up in the list of active questions, so it sees what a reader of the
    /// content would get. Single throws when the id is absent or listed twice, which makes every
    /// call a check of that as well.
    /// </summary>
    private static async Task<JsonElement> ServedQuestionAsync(TestBackend backend, int id)
    {
        using var list = JsonDocument.Parse(await backend.Client.GetStringAsync("content/questions?active=true&_limit=-1"));
        // Clone detaches the element from the document, which is disposed on return; without it
        // the caller would read from a disposed JsonDocument.
        return list.RootElement.GetProperty("questions").EnumerateArray().Single(q => q.GetProperty("id").GetInt32() == id).Clone();
    }

    /// <summary>
    /// The body is an acceptable one-field change, so the cookie alone decides the outcome. The
    /// rows cover no cookie (401), a bare wrong value and a wrong value under a name (both 403).
    /// </summary>
    [SkippableTheory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("Nqf pqxhxcg qlmutJ", HttpStatusCode.Forbidden)]
    [InlineData("session=Nqf", HttpStatusCode.Forbidden)]
    public async Task A_write_without_the_right_cookie_is_refused_and_changes_nothing(string? cookie, HttpStatusCode status)
    {
        await using var backend = await TestBackend.StartAsync(Kind);
        var question = TestContent.Demo.Questions.First(q => q.Active);
        var before = await ServedQuestionAsync(backend, question.Id);

        using var response = await backend.Client.SendAsync(Put($"content/questions/{question.Id}", """{"body":"changed"}""", cookie));

        Assert.Equal(status, response.StatusCode);
        Assert.Contains("cookie", await RefusalAsync(response));
        // Comparing the raw JSON covers the whole question, not just the body field that the
        // refused write tried to change.
        Assert.Equal(before.GetRawText(), (await ServedQuestionAsync(backend, question.Id)).GetRawText());
        // A refused cookie value must not end up in the log. Both wrong values contain this
        // fragment, so one check serves them both.
        Assert.DoesNotContain(backend.Logs.Entries, entry => entry.Message.Contains("Nqf"));
    }

    /// <summary>
    /// A PUT to an existing question merges: songUrl and bundle are left out of the body and must
    /// keep their demo values, while body, answers and correctAnswer take the new ones.
    /// </summary>
    [SkippableFact]
    public async Task A_written_question_is_served_at_once_and_keeps_the_fields_not_written()
    {
        await using var backend = await TestBackend.StartAsync(Kind);
        var question = TestContent.Demo.Questions.First(q => q.Active);
        await ServedQuestionAsync(backend, question.Id); // fills the cache that the write must drop

        // The write cookie follows an unrelated one, so the server has to find it inside a longer
        // Cookie header. correctAnswer is 11, the id of the second answer, because an id outside
        // the answers is refused.
        using var response = await backend.Client.SendAsync(Put($"content/questions/{question.Id}", """
            {"body":"Which year?","answers":[{"id":10,"body":"A@B"},{"id":11,"body":"C","imageUrl":"c.png"}],"correctAnswer":11,"isFinished":true}
            """, "theme=dark; " + TestBackend.WriteCookie));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        IsSuccessEnvelope(reply.RootElement.GetProperty("error"));
        var served = await ServedQuestionAsync(backend, question.Id);
        // The reply must carry the question exactly as the list does, down to field order and
        // spacing, so a client can use either one.
        Assert.Equal(reply.RootElement.GetProperty("questions")[0].GetRawText(), served.GetRawText());
        Assert.Equal("Which year?", served.GetProperty("body").GetString());
        Assert.Equal(question.SongUrl, served.GetProperty("songUrl").GetString());
        Assert.Equal(question.Bundle, served.GetProperty("bundle").GetString());
        Assert.Equal(11, served.GetProperty("correctAnswer").GetInt32());
        // The request sent isFinished as true, and the write still succeeds; the value is not
        // taken over into what is served.
        Assert.False(served.GetProperty("isFinished").GetBoolean());
        // The @ in the first text must come back as written, leaving two answers in the order they
        // were sent.
        Assert.Equal(["A@B", "C"], served.GetProperty("answers").EnumerateArray().Select(a => a.GetProperty("body").GetString()));
    }

    /// <summary>
    /// A single field is enough for a question that already exists. The check is made on the active
    /// list only, so it shows that the question is no longer offered there, not that it is gone
    /// from the store.
    /// </summary>
    [SkippableFact]
    public async Task Deactivating_a_question_takes_it_out_of_the_list()
    {
        await using var backend = await TestBackend.StartAsync(Kind);
        var question = TestContent.Demo.Questions.First(q => q.Active);

        using var response = await backend.Client.SendAsync(Put($"content/questions/{question.Id}", """{"active":false}"""));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var list = JsonDocument.Parse(await backend.Client.GetStringAsync("content/questions?active=true&_limit=-1"));
        Assert.DoesNotContain(list.RootElement.GetProperty("questions").EnumerateArray(), q => q.GetProperty("id").GetInt32() == question.Id);
    }

    /// <summary>
    /// Attribute arguments must be constants, so {q} stands for an id that is filled in at run
    /// time. The last argument is text the refusal must mention, which proves that the intended
    /// rule refused the write and not another with the same status. In the duplicate-id row, for
    /// example, correctAnswer 1 does match an answer, leaving only the repeated id to object to. An
    /// unknown question answers 400 because a new one must bring its answers, whereas an unknown
    /// archive name answers 404.
    /// </summary>
    [SkippableTheory]
    [InlineData("questions/{q}", "{\"body\":", HttpStatusCode.BadRequest, "not valid JSON")]
    [InlineData("questions/{q}", "", HttpStatusCode.BadRequest, "not valid JSON")]
    [InlineData("questions/{q}", "[1,2]", HttpStatusCode.BadRequest, "JSON object")]
    [InlineData("questions/{q}", "{\"body\":5}", HttpStatusCode.BadRequest, "\"body\"")]
    [InlineData("questions/{q}", "{\"id\":2}", HttpStatusCode.BadRequest, "\"id\"")]
    [InlineData("questions/{q}", "{\"correctAnswer\":99}", HttpStatusCode.BadRequest, "correctAnswer")]
    [InlineData("questions/{q}", "{\"answers\":[]}", HttpStatusCode.BadRequest, "answers")]
    [InlineData("questions/{q}", "{\"answers\":[{\"id\":1},{\"id\":1}],\"correctAnswer\":1}", HttpStatusCode.BadRequest, "differ")]
    [InlineData("questions/{q}", "{\"bundle\":\"../etc\"}", HttpStatusCode.BadRequest, "bundle")]
    [InlineData("questions/x", "{}", HttpStatusCode.BadRequest, "whole numbers")]
    [InlineData("questions/999999", "{\"body\":\"new\"}", HttpStatusCode.BadRequest, "answers")]
    [InlineData("assetversions/old6", "{\"version\":77}", HttpStatusCode.BadRequest, "version")]
    [InlineData("assetversions/old6", "{\"status\":9}", HttpStatusCode.BadRequest, "status")]
    [InlineData("assetversions/nosuch", "{\"status\":1}", HttpStatusCode.NotFound, "nosuch")]
    [InlineData("gameversions/a.b", "{}", HttpStatusCode.BadRequest, "ids")]
    [InlineData("gameversions/v1", "{\"forceUpdate\":\"yes\"}", HttpStatusCode.BadRequest, "forceUpdate")]
    [InlineData("users/1", "{}", HttpStatusCode.NotFound, "collection")]
    public async Task A_bad_write_is_refused_with_a_message(string path, string json, HttpStatusCode status, string mention)
    {
        var backend = await TestBackend.StartAsync(Kind);
        await using var _ = backend;

        var existing = TestContent.Demo.Questions.First(q => q.Active).Id;

        using var response = await backend.Client.SendAsync(Put("content/" + path.Replace("{q}", existing.ToString()), json));

        Assert.Equal(status, response.StatusCode);
        Assert.Contains(mention, await RefusalAsync(response));
    }

    [SkippableFact]
    public async Task A_new_app_version_is_created_and_listed_first()
    {
        await using var backend = await TestBackend.StartAsync(Kind);
        // One above the highest demo value, so the new version has to come first whatever the demo
        // content holds.
        var newest = TestContent.Demo.AppVersions.Max(v => v.VersionValue) + 1;

        using var created = await backend.Client.SendAsync(Put("content/gameversions/release-next", $$"""
            {"versionCode":"9.9","versionValue":{{newest}},"buildNumber":3,"shouldNotifyAboutUpdateAvailable":true,"descriptionKh":"ថ្មី"}
            """));
        // The second PUT to the same id is an update, answered 200 where the first gave 201. It
        // sends forceUpdate alone, so the description checked below must survive from the first
        // write.
        using var updated = await backend.Client.SendAsync(Put("content/gameversions/release-next", """{"forceUpdate":true}"""));

        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        Assert.Equal(HttpStatusCode.OK, updated.StatusCode);
        using var list = JsonDocument.Parse(await backend.Client.GetStringAsync("content/gameversions"));
        var first = list.RootElement[0];
        Assert.Equal("release-next", first.GetProperty("_id").GetString());
        // Khmer text has to come through the UTF-8 request, the store and the JSON reply
        // unchanged.
        Assert.Equal("ថ្មី", first.GetProperty("descriptionKh").GetString());
        Assert.True(first.GetProperty("forceUpdate").GetBoolean());
        Assert.Equal(1, first.GetProperty("__v").GetInt32());
    }

    /// <summary>
    /// The version value and the link are both acceptable, so a refusal of this body must come from
    /// the access check and not from field validation.
    /// </summary>
    private const string ForgedUpdate = """{"versionValue":999999,"forceUpdate":true,"link":"https://outside.example/pellora.exe"}""";

    /// <summary>
    /// Searches the raw list text for the id with its quotes, so an id that is merely part of a
    /// longer one does not count as listed.
    /// </summary>
    private static async Task<bool> ListedAsync(TestBackend backend, string id) =>
        (await backend.Client.GetStringAsync("content/gameversions")).Contains("\"" + id + "\"", StringComparison.Ordinal);

    /// <summary>
    /// Passes a null cookie on purpose, so that the bearer token is the only credential the server
    /// can judge.
    /// </summary>
    private static HttpRequestMessage PutAs(string path, string json, string token)
    {
        var request = Put(path, json, cookie: null);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    /// <summary>
    /// With the public cookie switched off, an empty, public or short configured value turns cookie
    /// writes off altogether: even a request that sends exactly the configured value is refused.
    /// </summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData(Pellora.Backend.Content.ContentWriteAccess.PublicCookie)]
    [InlineData("short secret")]
    public async Task A_server_of_its_own_takes_no_public_empty_or_short_cookie_for_a_write(string configured)
    {
        await using var backend = await TestBackend.StartAsync(Kind, configure: options =>
            options with { AcceptPublicContentWriteCookie = false, ContentWriteCookie = configured });

        // An empty setting has no value to send back, so "x" takes its place. A cookie is thus
        // present in every row, and the expected status is 403 and not the 401 of a missing one.
        using var response = await backend.Client.SendAsync(Put("content/gameversions/forged", ForgedUpdate, configured.Length > 0 ? configured : "x"));

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Contains("administrator", await RefusalAsync(response));
        Assert.False(await ListedAsync(backend, "forged"));
        // The log entry is how an operator finds out that the configured value is not being used.
        Assert.Contains(backend.Logs.Entries, entry => entry.Message.StartsWith("Content writes by cookie are off", StringComparison.Ordinal));
    }

    /// <summary>
    /// Compares four callers on the same kind of write: the configured secret and an
    /// administrator's token create a version, a signed-in player gets 403 and an altered token
    /// gets 401.
    /// </summary>
    [SkippableFact]
    public async Task A_server_of_its_own_takes_its_operators_secret_and_an_administrators_token_but_no_other_players()
    {
        const string secret = "an operator's own long secret";
        // The administrator entry has spaces around it and capitals, while the account signs up as
        // "editor-one", so the match must ignore both.
        await using var backend = await TestBackend.StartAsync(Kind, configure: options => QuizBackends.Quick(options) with
        {
            AcceptPublicContentWriteCookie = false,
            ContentWriteCookie = secret,
            Administrators = "  Editor-One ",
        });
        var quiz = new QuizClient(backend.Client);
        var (adminToken, _) = await quiz.SignUpAsync("editor-one");
        var (playerToken, _) = await quiz.SignUpAsync("Player" + Guid.NewGuid().ToString("N")[..8]);

        // An empty object is enough to create a game version, so the status depends only on who is
        // asking. Each caller writes its own id, which lets the list show whose write went
        // through.
        using var bySecret = await backend.Client.SendAsync(Put("content/gameversions/by-secret", "{}", secret));
        using var byAdmin = await backend.Client.SendAsync(PutAs("content/gameversions/by-admin", "{}", adminToken));
        using var byPlayer = await backend.Client.SendAsync(PutAs("content/gameversions/by-player", "{}", playerToken));
        // Keeps the administrator's token except for its last character, so that length and form
        // stay plausible and only the exact value is wrong.
        using var byForgedToken = await backend.Client.SendAsync(PutAs("content/gameversions/by-forged", "{}", adminToken[..^1] + "x"));

        Assert.Equal(HttpStatusCode.Created, bySecret.StatusCode);
        Assert.Equal(HttpStatusCode.Created, byAdmin.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, byPlayer.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, byForgedToken.StatusCode);
        Assert.True(await ListedAsync(backend, "by-admin"));
        Assert.False(await ListedAsync(backend, "by-player"));
        Assert.False(await ListedAsync(backend, "by-forged"));
    }

    /// <summary>
    /// The two kinds of link follow different rules. A version link must be a full web address or
    /// empty, so "pellora.apk" is refused. A question picture may also be a relative path such as
    /// "pictures/q1.png", but "//elsewhere.example/x.png" is refused because it names another host
    /// without a scheme. Pictures inside answers are checked as well.
    /// </summary>
    [SkippableTheory]
    [InlineData("gameversions/v-link", "{\"link\":\"javascript:alert(1)\"}", false)]
    [InlineData("gameversions/v-link", "{\"link\":\"file:///etc/passwd\"}", false)]
    [InlineData("gameversions/v-link", "{\"link\":\"ftp://files.example/p.apk\"}", false)]
    [InlineData("gameversions/v-link", "{\"link\":\"pellora.apk\"}", false)]
    [InlineData("gameversions/v-link", "{\"link\":\"https://store.example/app/pellora\"}", true)]
    [InlineData("gameversions/v-link", "{\"link\":\"\"}", true)]
    [InlineData("questions/{q}", "{\"imageUrl\":\"javascript:alert(1)\"}", false)]
    [InlineData("questions/{q}", "{\"imageUrl\":\"//elsewhere.example/x.png\"}", false)]
    [InlineData("questions/{q}", "{\"answers\":[{\"id\":1,\"imageUrl\":\"data:image/png;base64,AAAA\"}],\"correctAnswer\":1}", false)]
    [InlineData("questions/{q}", "{\"imageUrl\":\"https://pictures.example/q.png\"}", true)]
    [InlineData("questions/{q}", "{\"imageUrl\":\"pictures/q1.png\"}", true)]
    public async Task Links_written_to_content_are_web_addresses(string path, string json, bool accepted)
    {
        await using var backend = await TestBackend.StartAsync(Kind);
        var existing = TestContent.Demo.Questions.First(q => q.Active).Id;

        using var response = await backend.Client.SendAsync(Put("content/" + path.Replace("{q}", existing.ToString()), json));

        if (accepted)
        {
            // Either success status will do, since a PUT may create the entry (201) or update it
            // (200). The reply text becomes the failure message.
            Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        }
        else
        {
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Contains("http", await RefusalAsync(response));
        }
    }

    [SkippableFact]
    public async Task Each_request_is_logged_once_with_method_path_status_and_time()
    {
        await using var backend = await TestBackend.StartAsync(Kind);

        using var _ = await backend.Client.GetAsync("content/questions?active=true&_limit=-1");
        using var __ = await backend.Client.GetAsync("files/assetbundles/nosuch");

        // Request lines are recognised by their StatusCode value. Exactly two are expected for the
        // two calls above, so anything else logged with that value, during start for instance,
        // would fail the count.
        var lines = backend.Logs.Entries.Where(e => e.Values.ContainsKey("StatusCode")).ToList();
        Assert.Equal(2, lines.Count);
        // The path is logged with its leading slash and without the query string; the last check
        // makes sure the query is missing from the message text too.
        Assert.Equal(("GET", "/content/questions", 200), ((string)lines[0].Values["Method"]!, lines[0].Values["Path"]!.ToString(), (int)lines[0].Values["StatusCode"]!));
        Assert.Equal(404, (int)lines[1].Values["StatusCode"]!);
        Assert.IsType<double>(lines[1].Values["ElapsedMs"]);
        Assert.DoesNotContain("_limit", lines[0].Message);
    }
}

/// <summary>
/// xUnit does not run tests on an abstract class; a concrete subclass like this one is what gets
/// the inherited tests discovered.
/// </summary>
public sealed class SqliteContentWriteTests : ContentWriteTests
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresContentWriteTests : ContentWriteTests
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
