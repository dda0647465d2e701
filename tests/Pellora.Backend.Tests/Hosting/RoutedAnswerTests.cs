/*
 * Drives a backend over raw HTTP/1.1 connections and compares statuses, headers and body bytes
 * with a plain answer or with the test content. The tests write one or more requests to a
 * connection and then read the answers in the same order, so each read must match its request. The
 * answer to a HEAD has to be read with bodiless set, because its Content-Length counts bytes that
 * do not follow. Most tests share a backend from the injected SeededBackends; the one that changes
 * a question starts its own, so the others keep seeing the list unchanged.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Hosting;

/// <summary>
/// What every client repeats (the question list, the archives, the quiz forms) as it arrives on the wire:
/// tags and 304s, compressed forms, HEAD, ranges, pipelined and split requests.
/// </summary>
[Collection(SeededCollection.Name)]
public sealed class RoutedAnswerTests(SeededBackends backends)
{
    /// <summary>
    /// The leading slash is needed because these paths go straight into a request line, with no
    /// HttpClient to resolve them against a base address.
    /// </summary>
    private const string List = "/content/questions?active=true&_limit=-1";
    private const string Archive = "/files/assetbundles/old6";

    /// <summary>
    /// Undoes a Content-Encoding so that bodies can be compared byte for byte. A null coding,
    /// meaning the header was absent, copies the body unchanged; so would a coding other than br or
    /// gzip, and the caller's comparison then decides.
    /// </summary>
    private static byte[] Decode(string? coding, byte[] body)
    {
        using var input = new MemoryStream(body);
        using Stream decoder = coding switch
        {
            "br" => new BrotliStream(input, CompressionMode.Decompress),
            "gzip" => new GZipStream(input, CompressionMode.Decompress),
            _ => input,
        };
        using var output = new MemoryStream();
        decoder.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>
    /// Pairs an Accept-Encoding value with the Content-Encoding expected back; null means no header
    /// on either side. Between equal weights br wins, as with "*", while a higher weight beats that
    /// preference: gzip at 0.8 goes before br at 0.5. A weight of 0 rules a coding out, so
    /// "*;q=0.1, br;q=0" leaves gzip. A malformed weight, or only codings that are not offered,
    /// gives the plain form.
    /// </summary>
    public static TheoryData<string?, string?> Codings => new()
    {
        { null, null },
        { "gzip, deflate, br", "br" },
        { "gzip", "gzip" },
        { "br;q=0.5, gzip;q=0.8", "gzip" },
        { "br;q=0, gzip;q=0", null },
        { "*", "br" },
        { "*;q=0.1, br;q=0", "gzip" },
        { "identity", null },
        { "deflate", null },
        { "br;q=oops", null },
    };

    /// <summary>
    /// Uses the plain list as the reference for both bytes and tag. In the rows where the expected
    /// coding is null, the answer is that same plain form, so the tag comparison and the last
    /// status turn round: equal tags and a 304 instead of different tags and a 200.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Codings))]
    public async Task The_list_comes_in_the_coding_asked_for_with_a_tag_of_its_own_and_a_304_for_that_tag(string? acceptEncoding, string? coding)
    {
        var backend = await backends.GetAsync(DatabaseKind.Sqlite);
        await using var connection = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        // Starts with the line break, so a null value adds nothing at all to the request, not even
        // an empty line that would end the head early.
        var accept = acceptEncoding is null ? "" : "\nAccept-Encoding: " + acceptEncoding;
        await connection.SendAsync($"GET {List} HTTP/1.1\nHost: localhost");
        var plain = await connection.ReadAsync();

        await connection.SendAsync($"GET {List} HTTP/1.1\nHost: localhost{accept}");
        var answer = await connection.ReadAsync();
        // The current tag stands second, after one that cannot match, so a 304 shows that the
        // whole If-None-Match list is searched.
        await connection.SendAsync($"GET {List} HTTP/1.1\nHost: localhost{accept}\nIf-None-Match: \"stale\", {answer.Header("ETag")}");
        var notModified = await connection.ReadAsync();
        // Asks for the plain form while holding the tag of the coded one. A 304 here would let a
        // client reuse compressed bytes as plain ones.
        await connection.SendAsync($"GET {List} HTTP/1.1\nHost: localhost\nIf-None-Match: {answer.Header("ETag")}");
        var otherForm = await connection.ReadAsync();

        Assert.Equal(200, answer.Status);
        Assert.Equal(coding, answer.Header("Content-Encoding"));
        Assert.Equal(plain.Body, Decode(coding, answer.Body));
        Assert.Equal("Accept-Encoding", answer.Header("Vary"));
        // Checks both directions: a coded form must have a different tag from the plain list, and
        // an uncoded answer must have the same one.
        Assert.Equal(coding is null, answer.Header("ETag") == plain.Header("ETag"));
        Assert.Equal(304, notModified.Status);
        Assert.Equal(answer.Header("ETag"), notModified.Header("ETag"));
        // A tag of one form does not stand for another.
        Assert.Equal(coding is null ? 304 : 200, otherForm.Status);
    }

    [SkippableFact]
    public async Task Documents_and_archives_tell_a_cache_in_front_to_hold_them_for_the_rest_of_the_second()
    {
        var backend = await backends.GetAsync(DatabaseKind.Sqlite);
        await using var connection = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        await connection.SendAsync(
            $"GET {List} HTTP/1.1\nHost: localhost",
            $"HEAD {Archive} HTTP/1.1\nHost: localhost",
            "GET /files/games/corvane/configs/currentversion.json HTTP/1.1\nHost: localhost",
            "GET /files/assetbundles/nosuch HTTP/1.1\nHost: localhost");
        var answers = new[] { await connection.ReadAsync(), await connection.ReadAsync(bodiless: true), await connection.ReadAsync(), await connection.ReadAsync() };
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        // The slice takes the list, the HEAD of the archive and the version document; the fourth
        // answer is the 404, checked separately below.
        foreach (var answer in answers[..3])
        {
            Assert.Equal(200, answer.Status);
            Assert.Equal("max-age=0, s-maxage=1", answer.Header("Cache-Control"));
            // The "@" marks an absolute time in Unix seconds rather than a number of seconds to
            // keep the answer, so it is stripped before parsing.
            var expires = long.Parse(answer.Header("X-Accel-Expires")!.TrimStart('@'), System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(expires, before, after);
            Assert.NotNull(answer.Header("ETag"));
        }

        // A refusal is nothing to keep.
        Assert.Equal(404, answers[3].Status);
        Assert.Null(answers[3].Header("Cache-Control"));
        Assert.Null(answers[3].Header("X-Accel-Expires"));
    }

    /// <summary>
    /// The HEAD comes first because its tag is needed to build the conditional requests that
    /// follow.
    /// </summary>
    [SkippableFact]
    public async Task Heads_ranges_and_conditions_on_an_archive_are_answered_by_the_file_result()
    {
        var backend = await backends.GetAsync(DatabaseKind.Sqlite);
        var archive = TestContent.Demo.FindArchive("old6")!.ZipBytes;
        await using var connection = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        await connection.SendAsync($"HEAD {Archive} HTTP/1.1\nHost: localhost");
        var head = await connection.ReadAsync(bodiless: true);
        var tag = head.Header("ETag");

        // The five cases are a plain range, a range whose If-Range matches, one whose If-Range
        // does not, a matching If-None-Match, and a range starting at the archive's length. Byte
        // positions count from zero, so that last range begins one past the final byte and cannot
        // be satisfied: 416.
        await connection.SendAsync(
            $"GET {Archive} HTTP/1.1\nHost: localhost\nRange: bytes=100-199",
            $"GET {Archive} HTTP/1.1\nHost: localhost\nRange: bytes=100-199\nIf-Range: {tag}",
            $"GET {Archive} HTTP/1.1\nHost: localhost\nRange: bytes=100-199\nIf-Range: \"other\"",
            $"GET {Archive} HTTP/1.1\nHost: localhost\nIf-None-Match: {tag}",
            $"GET {Archive} HTTP/1.1\nHost: localhost\nRange: bytes={archive.Length}-");
        var range = await connection.ReadAsync();
        var resumed = await connection.ReadAsync();
        var changed = await connection.ReadAsync();
        var notModified = await connection.ReadAsync();
        var beyond = await connection.ReadAsync();

        Assert.Equal(200, head.Status);
        Assert.Equal(archive.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), head.Header("Content-Length"));
        Assert.Equal("bytes", head.Header("Accept-Ranges"));
        Assert.Empty(head.Body);
        Assert.Equal(206, range.Status);
        // An HTTP range includes its last byte and a C# range excludes its end, so bytes=100-199
        // and [100..200] are the same 100 bytes.
        Assert.Equal(archive[100..200], range.Body);
        Assert.Equal($"bytes 100-199/{archive.Length}", range.Header("Content-Range"));
        Assert.Equal(206, resumed.Status);
        Assert.Equal(archive[100..200], resumed.Body);
        // The file changed since the client's piece: the whole file, not a piece of the new one.
        Assert.Equal(200, changed.Status);
        Assert.Equal(archive, changed.Body);
        Assert.Equal(304, notModified.Status);
        Assert.Equal(416, beyond.Status);
    }

    [SkippableFact]
    public async Task Pipelined_requests_of_every_kind_are_answered_in_order()
    {
        var backend = await backends.GetAsync(DatabaseKind.Sqlite);
        var archive = TestContent.Demo.FindArchive("old6")!.ZipBytes;
        var (token, _) = await new QuizClient(backend.Client).SignUpAsync();
        await using var connection = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);

        // Everything is sent before the first answer is read, so the server may find several
        // requests in one read and has to find where each ends. The refused form sits in the
        // middle to show that a 401 leaves the connection usable, and only the last request asks
        // for it to be closed.
        await connection.SendBytesAsync([
            .. Encoding.ASCII.GetBytes($"GET {List} HTTP/1.1\r\nHost: localhost\r\n\r\n"),
            .. ProfileForm(token),
            .. Encoding.ASCII.GetBytes($"GET {Archive} HTTP/1.1\r\nHost: localhost\r\n\r\nHEAD {List} HTTP/1.1\r\nHost: localhost\r\n\r\n"),
            .. ProfileForm(token, "wrong hash"),
            .. Encoding.ASCII.GetBytes($"GET /content/nosuch HTTP/1.1\r\nHost: localhost\r\n\r\nGET {List} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n"),
        ]);
        var list = await connection.ReadAsync();
        var profile = await connection.ReadAsync();
        var download = await connection.ReadAsync();
        var head = await connection.ReadAsync(bodiless: true);
        var refused = await connection.ReadAsync();
        var unknown = await connection.ReadAsync();
        var last = await connection.ReadAsync();

        Assert.Equal([200, 200, 200, 200, 401, 404, 200], new[] { list, profile, download, head, refused, unknown, last }.Select(a => a.Status));
        Assert.Contains("\"userProfile\"", Encoding.UTF8.GetString(profile.Body));
        Assert.Equal(archive, download.Body);
        Assert.Equal(list.Header("Content-Length"), head.Header("Content-Length"));
        Assert.Contains("no such collection", Encoding.UTF8.GetString(unknown.Body));
        // The same list after a refusal and a 404 shows that no leftover bytes of the earlier
        // requests disturbed the later ones.
        Assert.Equal(list.Body, last.Body);
        Assert.Equal("close", last.Header("Connection"));
        Assert.True(await connection.IsClosedByServerAsync());
    }

    [SkippableFact]
    public async Task A_quiz_form_whose_body_comes_after_its_head_is_answered()
    {
        var backend = await backends.GetAsync(DatabaseKind.Sqlite);
        var (token, _) = await new QuizClient(backend.Client).SignUpAsync();
        await using var connection = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        var form = ProfileForm(token);
        // Adds the four bytes of the blank line, so headEnd is the index of the first body byte.
        // With the blank line found at 200, the pieces are [..204], [204..214] and [214..].
        var headEnd = form.AsSpan().IndexOf("\r\n\r\n"u8) + 4;

        await connection.SendBytesAsync(form[..headEnd]);
        // TCP does not keep the borders between writes; the pauses give the server time to read
        // each piece before the next one arrives.
        await Task.Delay(100);
        await connection.SendBytesAsync(form[headEnd..(headEnd + 10)]);
        await Task.Delay(100);
        await connection.SendBytesAsync(form[(headEnd + 10)..]);
        var answer = await connection.ReadAsync();

        Assert.Equal(200, answer.Status);
        Assert.Contains("\"userProfile\"", Encoding.UTF8.GetString(answer.Body));
    }

    [SkippableFact]
    public async Task A_written_question_is_in_the_next_list_on_an_open_connection_in_every_coding()
    {
        // A backend of its own, because the PUT below changes the list.
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var question = TestContent.Demo.Questions.First(q => q.Active);
        await using var connection = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        // Both forms are fetched before the write, so that a copy kept of either would already
        // exist and show up below if it outlived the change.
        await connection.SendAsync($"GET {List} HTTP/1.1\nHost: localhost", $"GET {List} HTTP/1.1\nHost: localhost\nAccept-Encoding: br");
        var before = await connection.ReadAsync();
        var beforeCompressed = await connection.ReadAsync();

        using var put = new HttpRequestMessage(HttpMethod.Put, $"content/questions/{question.Id}")
        {
            Content = new StringContent("""{"body":"Written while a connection stays open"}""", Encoding.UTF8, "application/json"),
        };
        put.Headers.TryAddWithoutValidation("Cookie", TestBackend.WriteCookie);
        using var written = await backend.Client.SendAsync(put);
        Assert.Equal(HttpStatusCode.OK, written.StatusCode);
        // Sends the tags from before the write: an outdated copy would answer 304, so the two 200s
        // show that both forms were renewed.
        await connection.SendAsync(
            $"GET {List} HTTP/1.1\nHost: localhost\nIf-None-Match: {before.Header("ETag")}",
            $"GET {List} HTTP/1.1\nHost: localhost\nAccept-Encoding: br\nIf-None-Match: {beforeCompressed.Header("ETag")}");
        var after = await connection.ReadAsync();
        var afterCompressed = await connection.ReadAsync();

        Assert.Equal((200, 200), (after.Status, afterCompressed.Status));
        Assert.NotEqual(before.Header("ETag"), after.Header("ETag"));
        Assert.NotEqual(beforeCompressed.Header("ETag"), afterCompressed.Header("ETag"));
        Assert.Contains("Written while a connection stays open", Encoding.UTF8.GetString(after.Body));
        Assert.Equal(after.Body, Decode("br", afterCompressed.Body));
    }

    /// <summary>A signed "get-user-profile" POST as raw bytes; the fault, if any, is what the server must refuse.</summary>
    private static byte[] ProfileForm(string token, string fault = "")
    {
        var date = QuizClient.Now();
        // The hash covers the date followed by the token. For "wrong hash" another word takes the
        // token's place, which leaves the form well formed and only its signature wrong; any other
        // fault value yields a valid form.
        var hash = QuizClient.Sha256(date + (fault == "wrong hash" ? "other" : token));
        // The token goes in without form encoding, and Content-Length below counts characters as
        // bytes, so the token must be plain ASCII that needs no escaping.
        var body = $"token={token}&hash={hash}";
        return Encoding.ASCII.GetBytes(
            "POST /get-user-profile HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/x-www-form-urlencoded\r\n" +
            $"date: {date}\r\norder: token\r\nContent-Length: {body.Length}\r\n\r\n{body}");
    }
}
