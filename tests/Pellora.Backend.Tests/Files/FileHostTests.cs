/*
 * Checks what the backend serves for reading: archives, pictures, the app configuration file, and
 * the ping and health replies. The tests only read, so they share backends handed out by
 * SeededBackends and do not dispose them; a test that wrote content here could change what the
 * others see. Each one asks for the backend of its Kind, fetches over HTTP and mostly compares the
 * result with the demo content.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Pellora.Backend.Tests.Support;
using Pellora.ContentBuilder;
using static Pellora.Backend.Tests.Support.JsonShape;

namespace Pellora.Backend.Tests.Files;

/// <summary>
/// The attribute is inherited, so both subclasses fall into one xUnit collection and do not run in
/// parallel with each other.
/// </summary>
[Collection(SeededCollection.Name)]
public abstract class FileHostTests(SeededBackends backends)
{
    protected abstract DatabaseKind Kind { get; }

    private static DemoContent Demo => TestContent.Demo;

    [SkippableFact]
    public async Task An_archive_downloads_whole_and_opens_as_a_zip_of_its_questions_clips()
    {
        var backend = await backends.GetAsync(Kind);
        var archive = Demo.FindArchive("old6")!;

        using var response = await backend.Client.GetAsync("files/assetbundles/old6");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(archive.ZipBytes.Length, response.Content.Headers.ContentLength);
        Assert.NotNull(response.Headers.ETag);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(archive.ZipBytes, bytes);
        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        var entries = zip.Entries.Select(e => e.FullName).ToHashSet();
        var clips = Demo.Questions.Where(q => q.Bundle == "old6").Select(q => DemoArchiveLayout.EntryName(q.SongUrl)).ToList();
        // Guards the next check: with no clips to look for, the difference would be empty and the
        // test would pass without comparing anything.
        Assert.NotEmpty(clips);
        // Works in one direction only: each clip must be in the zip, while further entries are
        // allowed.
        Assert.Empty(clips.Except(entries));
    }

    /// <summary>
    /// Takes both the questions and the archives from the server, so it catches a list and a zip
    /// that disagree even if each looks right alone. Grouping by bundle means each archive is
    /// downloaded once.
    /// </summary>
    [SkippableFact]
    public async Task Every_song_of_every_served_question_is_in_its_served_archive()
    {
        var backend = await backends.GetAsync(Kind);
        using var list = JsonDocument.Parse(await backend.Client.GetStringAsync("content/questions?active=true&_limit=-1"));
        var wanted = list.RootElement.GetProperty("questions").EnumerateArray()
            .GroupBy(q => q.GetProperty("bundle").GetString()!, q => q.GetProperty("songUrl").GetString()!);

        foreach (var bundle in wanted)
        {
            var bytes = await backend.Client.GetByteArrayAsync("files/assetbundles/" + bundle.Key);
            using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
            var entries = zip.Entries.Select(e => e.FullName).ToHashSet();
            // Gathers the missing names instead of stopping at the first, so the failure message
            // shows everything the archive lacks.
            var missing = bundle.Select(DemoArchiveLayout.EntryName).Where(name => !entries.Contains(name)).ToList();
            Assert.True(missing.Count == 0, $"{bundle.Key} lacks {string.Join(", ", missing)}");
        }
    }

    /// <summary>
    /// Both ends of a byte range count, so 0-99 is 100 bytes. The form "bytes=-50" asks for the
    /// last 50 bytes, which the rows express as a negative start.
    /// </summary>
    [SkippableTheory]
    [InlineData("bytes=0-99", 0, 100)]
    [InlineData("bytes=1000-1999", 1000, 1000)]
    [InlineData("bytes=-50", -50, 50)]
    public async Task An_archive_downloads_as_a_range(string range, int start, int length)
    {
        var backend = await backends.GetAsync(Kind);
        var archive = Demo.FindArchive("modern6")!.ZipBytes;
        using var request = new HttpRequestMessage(HttpMethod.Get, "files/assetbundles/modern6");
        request.Headers.Range = RangeHeaderValue.Parse(range);

        using var response = await backend.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // Turns a negative start into an offset from the end: for an archive of 5000 bytes, -50
        // gives 4950.
        var from = start < 0 ? archive.Length + start : start;
        Assert.Equal(archive.AsSpan(from, length).ToArray(), await response.Content.ReadAsByteArrayAsync());
        // Content-Range must report the size of the whole archive, not of the slice, so that a
        // client knows how much is left to fetch.
        Assert.Equal(archive.Length, response.Content.Headers.ContentRange?.Length);
    }

    [SkippableFact]
    public async Task A_cached_archive_is_not_sent_again()
    {
        var backend = await backends.GetAsync(Kind);
        // Only the ETag is needed from the first reply, so the call returns once the headers are
        // in and does not buffer the archive.
        using var first = await backend.Client.GetAsync("files/assetbundles/english", HttpCompletionOption.ResponseHeadersRead);
        using var request = new HttpRequestMessage(HttpMethod.Get, "files/assetbundles/english");
        // Sending the tag back as If-None-Match tells the server which copy the client holds; as
        // the bytes are the same, the answer must be 304.
        request.Headers.IfNoneMatch.Add(first.Headers.ETag!);

        using var second = await backend.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
    }

    /// <summary>
    /// A well-formed name that does not exist is 404, while a name with characters its folder does
    /// not allow is 400. An archive name takes no dot, so old6.zip is 400; a picture name does, so
    /// nosuch.png is 404. Encoded slashes, backslashes and accented letters are 400 as well. The
    /// folder paths themselves are 404, so nothing lists their contents.
    /// </summary>
    [SkippableTheory]
    [InlineData("files/assetbundles/nosuch", HttpStatusCode.NotFound)]
    [InlineData("files/assetbundles/", HttpStatusCode.NotFound)]
    [InlineData("files/assetbundles", HttpStatusCode.NotFound)]
    [InlineData("files/", HttpStatusCode.NotFound)]
    [InlineData("files/assetbundles/old6.zip", HttpStatusCode.BadRequest)]
    [InlineData("files/assetbundles/..%2F..%2Fpellora.db", HttpStatusCode.BadRequest)]
    [InlineData("files/assetbundles/%2E%2E", HttpStatusCode.NotFound)]
    [InlineData("files/assetbundles/old%5C..%5Cx", HttpStatusCode.BadRequest)]
    [InlineData("files/assetbundles/m%C3%A9lodie", HttpStatusCode.BadRequest)]
    [InlineData("files/pictures/..%2Fassetbundles%2Fold6", HttpStatusCode.BadRequest)]
    [InlineData("files/pictures/nosuch.png", HttpStatusCode.NotFound)]
    [InlineData("files/games/corvane/configs/", HttpStatusCode.NotFound)]
    public async Task Bad_and_unknown_file_names_are_refused_with_a_message(string path, HttpStatusCode status)
    {
        var backend = await backends.GetAsync(Kind);

        using var response = await backend.Client.GetAsync(path);

        Assert.Equal(status, response.StatusCode);
        await RefusalAsync(response);
    }

    [SkippableFact]
    public async Task The_app_configuration_file_has_the_version_ads_and_api_keys()
    {
        var backend = await backends.GetAsync(Kind);

        using var document = JsonDocument.Parse(await backend.Client.GetStringAsync("files/games/corvane/configs/currentversion.json"));

        var root = document.RootElement;
        // The three sections are checked first, since reading a key below a missing one would
        // throw instead of giving a clear failure.
        Has(root, ("android", JsonValueKind.Object), ("ads", JsonValueKind.Object), ("api", JsonValueKind.Object));
        Has(root.GetProperty("android"), ("version_name", JsonValueKind.String), ("version_code", JsonValueKind.Number));
        Has(root.GetProperty("ads"),
            ("banner_top_loader", Flag), ("banner_bottom_loader", Flag), ("banner_top_search", Flag),
            ("banner_top_result", Flag), ("banner_bottom_history", Flag), ("banner_bottom_request", Flag),
            ("banner_bottom_leaderboard", Flag), ("gameover_video_counter", JsonValueKind.Number));
        Has(root.GetProperty("api"), ("api_version", JsonValueKind.String));
        // The expected values come from the options this backend runs with, so the test keeps
        // holding when the configured version changes.
        var settings = backend.Options.AppConfiguration;
        Assert.Equal(settings.VersionCode, root.GetProperty("android").GetProperty("version_code").GetInt32());
        Assert.Equal(settings.VersionName, root.GetProperty("android").GetProperty("version_name").GetString());
    }

    [SkippableFact]
    public async Task Topic_pictures_are_served_as_png()
    {
        var backend = await backends.GetAsync(Kind);
        // Skips topics whose image name has no entry in the demo pictures; First throws if none
        // has one, so the test cannot pass without fetching a picture.
        var picture = Demo.Topics.Select(t => t.ImageUrl).First(name => Demo.Pictures.ContainsKey(name));

        using var response = await backend.Client.GetAsync("files/pictures/" + picture);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Demo.Pictures[picture], await response.Content.ReadAsByteArrayAsync());
    }

    [SkippableFact]
    public async Task Ping_answers_no_content_and_health_names_the_store()
    {
        var backend = await backends.GetAsync(Kind);

        using var ping = await backend.Client.GetAsync("ping");
        using var health = JsonDocument.Parse(await backend.Client.GetStringAsync("health"));

        Assert.Equal(HttpStatusCode.NoContent, ping.StatusCode);
        Assert.Equal("ok", health.RootElement.GetProperty("status").GetString());
        // The store name must follow Kind, which also shows that the subclass really runs on the
        // database it names.
        Assert.Equal(Kind == DatabaseKind.Sqlite ? "sqlite" : "postgres", health.RootElement.GetProperty("store").GetString());
    }
}

/// <summary>
/// The shared backends arrive through the constructor and have to be passed on, as the base class
/// has no other way to reach them.
/// </summary>
public sealed class SqliteFileHostTests(SeededBackends backends) : FileHostTests(backends)
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresFileHostTests(SeededBackends backends) : FileHostTests(backends)
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
