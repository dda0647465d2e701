/*
 * Checks the content server's lists, filters, refusals and caching over HTTP, against the demo
 * content the backends are expected to serve. The abstract class holds the tests, and the sealed
 * classes at the end only choose the database through Kind, so SQLite and PostgreSQL must answer
 * alike. GetJsonAsync serves the tests that expect success, while those expecting a refusal or 304
 * use the backend's client directly. The backends are shared between tests, so a test here may
 * only read: a write would upset the counts of others.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Pellora.Backend.Tests.Support;
using Pellora.ContentBuilder;
using static Pellora.Backend.Tests.Support.JsonShape;

namespace Pellora.Backend.Tests.Content;

/// <summary>
/// Being abstract, this class is not run by xUnit itself; its tests run once in each derived class.
/// The collection supplies the shared backends and keeps its tests from running in parallel with
/// one another.
/// </summary>
[Collection(SeededCollection.Name)]
public abstract class ContentServerReadTests(SeededBackends backends)
{
    protected abstract DatabaseKind Kind { get; }

    /// <summary>
    /// Expected values are computed from here instead of being written out, so the demo content can
    /// change without these tests changing.
    /// </summary>
    private static DemoContent Demo => TestContent.Demo;

    /// <summary>
    /// Insists on 200 and a JSON media type before parsing, so an error page fails with a clear
    /// message. The caller must dispose the document, and elements taken from it can be read only
    /// until then.
    /// </summary>
    private async Task<JsonDocument> GetJsonAsync(string path)
    {
        var backend = await backends.GetAsync(Kind);
        using var response = await backend.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task The_archive_version_list_has_every_archive_quiz_included_in_name_order()
    {
        using var document = await GetJsonAsync("content/assetversions");

        Has(document.RootElement, ("assets", JsonValueKind.Array), ("error", JsonValueKind.Object));
        IsSuccessEnvelope(document.RootElement.GetProperty("error"));
        var assets = document.RootElement.GetProperty("assets").EnumerateArray().ToList();
        foreach (var asset in assets)
        {
            Has(asset, ("assetName", JsonValueKind.String), ("version", JsonValueKind.Number), ("status", JsonValueKind.Number));
            // TryGetUInt32 gives false for a negative, fractional or too large number, so -1, 1.5
            // and 4294967296 fail here as 0 does.
            Assert.True(asset.GetProperty("version").TryGetUInt32(out var version) && version >= 1);
            Assert.InRange(asset.GetProperty("status").GetInt32(), 0, 2);
        }

        var names = assets.Select(a => a.GetProperty("assetName").GetString()!).ToList();
        Assert.Contains(DemoArchiveLayout.QuizArchive, names);
        // Compares the sequences item by item, so a missing, doubled or misplaced archive fails.
        // The order is ordinal, by character code: "B" comes before "a", unlike in a culture's
        // sorting.
        Assert.Equal(Demo.Archives.Select(a => a.Name).Order(StringComparer.Ordinal), names);
        // Lists the required archives that are not served. It does not rest on the demo content's
        // own list, so it also catches an archive missing from both sides.
        Assert.Empty(DemoArchiveLayout.RequiredArchives.Except(names));
    }

    [SkippableFact]
    public async Task The_question_list_holds_every_active_question_in_the_client_form()
    {
        // A limit of -1 asks for the whole list; any lower number is refused, as the theory below
        // shows.
        using var document = await GetJsonAsync("content/questions?active=true&_limit=-1");

        Has(document.RootElement, ("questions", JsonValueKind.Array), ("error", JsonValueKind.Object));
        IsSuccessEnvelope(document.RootElement.GetProperty("error"));
        var served = document.RootElement.GetProperty("questions").EnumerateArray().ToList();
        var expected = Demo.Questions.Where(q => q.Active).OrderBy(q => q.Id).ToList();
        // Without this, empty content would pass: the counts would agree at 0 and the loop would
        // check nothing.
        Assert.NotEmpty(expected);
        // Needed before Zip, which stops at the shorter sequence and would silently pass over
        // surplus or missing questions.
        Assert.Equal(expected.Count, served.Count);
        foreach (var (question, item) in expected.Zip(served))
        {
            Has(item,
                ("id", JsonValueKind.Number), ("topicId", JsonValueKind.Number), ("body", JsonValueKind.String),
                ("imageUrl", JsonValueKind.String), ("songUrl", JsonValueKind.String), ("answers", JsonValueKind.Array),
                ("correctAnswer", JsonValueKind.Number), ("quizType", JsonValueKind.Number), ("bundle", JsonValueKind.String),
                ("isFinished", Flag));
            Assert.Equal(question.Id, item.GetProperty("id").GetInt32());
            Assert.Equal(question.TopicId, item.GetProperty("topicId").GetInt32());
            Assert.Equal(question.Body, item.GetProperty("body").GetString());
            Assert.Equal(question.ImageUrl, item.GetProperty("imageUrl").GetString());
            Assert.Equal(question.SongUrl, item.GetProperty("songUrl").GetString());
            Assert.Equal(question.CorrectAnswer, item.GetProperty("correctAnswer").GetInt32());
            Assert.Equal(question.QuizType, item.GetProperty("quizType").GetInt32());
            Assert.Equal(question.Bundle, item.GetProperty("bundle").GetString());
            // Not compared with the demo content: the served value must be false for every
            // question.
            Assert.False(item.GetProperty("isFinished").GetBoolean());
            var answers = item.GetProperty("answers").EnumerateArray().ToList();
            foreach (var answer in answers)
            {
                Has(answer, [("id", JsonValueKind.Number), ("body", JsonValueKind.String), ("imageUrl", JsonValueKind.String)]);
            }

            // Tuples compare by value and the sequences by position, so the number and order of
            // the answers are checked along with their fields.
            Assert.Equal(
                question.Answers.Select(a => (a.Id, a.Body, a.ImageUrl)),
                answers.Select(a => (a.GetProperty("id").GetInt32(), a.GetProperty("body").GetString()!, a.GetProperty("imageUrl").GetString()!)));
        }
    }

    [SkippableFact]
    public async Task The_app_version_list_is_an_array_of_version_records()
    {
        using var document = await GetJsonAsync("content/gameversions");

        // This list is a bare array, without the envelope of "error" and named list that the other
        // two have.
        Assert.Equal(JsonValueKind.Array, document.RootElement.ValueKind);
        var served = document.RootElement.EnumerateArray().ToList();
        // Newest first, the build number deciding between equal versions: value 12 build 3, then
        // 12 build 1, then 11 build 9.
        var expected = Demo.AppVersions.OrderByDescending(v => v.VersionValue).ThenByDescending(v => v.BuildNumber).ToList();
        Assert.Equal(expected.Count, served.Count);
        foreach (var (version, item) in expected.Zip(served))
        {
            Has(item,
                ("versionCode", JsonValueKind.String), ("platform", JsonValueKind.String),
                ("descriptionEn", JsonValueKind.String), ("descriptionFr", JsonValueKind.String),
                ("descriptionKh", JsonValueKind.String), ("descriptionSp", JsonValueKind.String),
                ("link", JsonValueKind.String), ("versionValue", JsonValueKind.Number), ("buildNumber", JsonValueKind.Number),
                ("forceUpdate", Flag), ("shouldNotifyAboutUpdateAvailable", Flag),
                ("_id", JsonValueKind.String), ("id", JsonValueKind.String),
                ("createdAt", JsonValueKind.String), ("updatedAt", JsonValueKind.String), ("__v", JsonValueKind.Number));
            Assert.Equal(version.DocumentId, item.GetProperty("_id").GetString());
            Assert.Equal(version.VersionValue, item.GetProperty("versionValue").GetInt32());
            Assert.Equal(version.DescriptionKh, item.GetProperty("descriptionKh").GetString());
            Assert.Equal(version.ShouldNotifyAboutUpdateAvailable, item.GetProperty("shouldNotifyAboutUpdateAvailable").GetBoolean());
            // Compares instants, so the same time written with another offset still passes. Text
            // that is not an ISO 8601 date throws.
            Assert.Equal(version.CreatedAt, item.GetProperty("createdAt").GetDateTimeOffset());
        }
    }

    [SkippableFact]
    public async Task Filters_select_and_page_the_question_list()
    {
        using var inactive = await GetJsonAsync("content/questions?active=false");
        // Filter and order come before paging. With active ids 1, 2, 4, 5, 7, 8, a start of 2 and
        // a limit of 3 give 4, 5, 7.
        using var page = await GetJsonAsync("content/questions?active=true&_start=2&_limit=3");
        using var all = await GetJsonAsync("content/questions");

        // Keeps the served order, so the comparisons below check the sorting by id too.
        static int[] Ids(JsonDocument document) =>
            [.. document.RootElement.GetProperty("questions").EnumerateArray().Select(q => q.GetProperty("id").GetInt32())];
        Assert.Equal(Demo.Questions.Where(q => !q.Active).Select(q => q.Id).Order(), Ids(inactive));
        Assert.Equal(Demo.Questions.Where(q => q.Active).Select(q => q.Id).Order().Skip(2).Take(3), Ids(page));
        Assert.Equal(Demo.Questions.Select(q => q.Id).Order(), Ids(all));
    }

    /// <summary>
    /// Separates the kinds of refusal: an unknown or empty collection is 404, a path to a single
    /// question 405, and a bad filter 400. Bad filters include malformed values, a repeated key,
    /// numbers out of range, and filters the collection does not take, so a mistyped filter cannot
    /// quietly return the full list.
    /// </summary>
    [SkippableTheory]
    [InlineData("content/users", HttpStatusCode.NotFound)]
    [InlineData("content/questions/1", HttpStatusCode.MethodNotAllowed)]
    [InlineData("content/questions?active=yes", HttpStatusCode.BadRequest)]
    [InlineData("content/questions?active=true&active=false", HttpStatusCode.BadRequest)]
    [InlineData("content/questions?_limit=-2", HttpStatusCode.BadRequest)]
    [InlineData("content/questions?_limit=ten", HttpStatusCode.BadRequest)]
    [InlineData("content/questions?_start=-1", HttpStatusCode.BadRequest)]
    [InlineData("content/questions?topicId=15", HttpStatusCode.BadRequest)]
    [InlineData("content/assetversions?active=true", HttpStatusCode.BadRequest)]
    [InlineData("content/gameversions?_sort=createdAt:desc", HttpStatusCode.BadRequest)]
    [InlineData("content/", HttpStatusCode.NotFound)]
    public async Task Other_collections_and_filters_answer_the_envelope_with_a_message(string path, HttpStatusCode status)
    {
        var backend = await backends.GetAsync(Kind);
        using var response = await backend.Client.GetAsync(path);

        Assert.Equal(status, response.StatusCode);
        await RefusalAsync(response);
    }

    [SkippableFact]
    public async Task A_client_holding_the_current_list_gets_not_modified()
    {
        var backend = await backends.GetAsync(Kind);
        using var first = await backend.Client.GetAsync("content/questions?active=true&_limit=-1");
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);

        // The condition goes on a message of its own because the client is shared: a default
        // header would follow into other tests. The address must be the same, query included,
        // since the tag belongs to that answer.
        using var again = new HttpRequestMessage(HttpMethod.Get, "content/questions?active=true&_limit=-1");
        again.Headers.IfNoneMatch.Add(new EntityTagHeaderValue(tag.Tag));
        using var second = await backend.Client.SendAsync(again);

        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
        // A 304 carries no body, so the client must go on using the list it holds.
        Assert.Empty(await second.Content.ReadAsByteArrayAsync());
    }
}

/// <summary>
/// Choosing the kind is all a derived class has to do, so covering another database takes one more
/// class like this.
/// </summary>
public sealed class SqliteContentServerReadTests(SeededBackends backends) : ContentServerReadTests(backends)
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresContentServerReadTests(SeededBackends backends) : ContentServerReadTests(backends)
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
