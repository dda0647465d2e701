/*
 * Sends raw HTTP/1.1 requests over single connections and tells from the front's Answered counter
 * who replied: it grows by one for an answer from the front and stays put for one from the routed
 * host. Parity tests send a request twice on one connection, the second time with RoutedMarker,
 * and compare the answers. Other tests cover pipelining, hand-over to Kestrel, closing and fresh
 * content. Most share a seeded backend and so compare counter differences; those that write, drop
 * a table or change the front's times start a backend of their own.
 */
using System.Net;
using System.Text;
using Pellora.Backend.Hosting;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Hosting;

/// <summary>
/// The connection front that answers the question list and the archives before routing: it must
/// give the routed host's answers byte for byte, and hand everything else over untouched.
/// </summary>
[Collection(SeededCollection.Name)]
public sealed class HotPathTests(SeededBackends backends)
{
    /// <summary>
    /// The spelling matters: the Unusual rows show that another parameter order, an added parameter
    /// or a capital letter in the path sends the request to the routed host.
    /// </summary>
    private const string List = "/content/questions?active=true&_limit=-1";
    private const string Archive = "/files/assetbundles/old6";

    // Harmless here (the list ignores it, the archive is newer) but not understood by the front:
    // the same request with it added takes the routed path.
    private const string RoutedMarker = "If-Modified-Since: Mon, 01 Jan 2001 00:00:00 GMT";

    /// <summary>
    /// Skips before a backend is asked for, so other systems do not start one for nothing. The
    /// backend is shared and its counter keeps running, so callers must read Answered first and
    /// compare the difference.
    /// </summary>
    private static async Task<(TestBackend Backend, HotPathFront Front)> StartAsync(SeededBackends backends)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The connection front serves on Linux only.");
        var backend = await backends.GetAsync(DatabaseKind.Sqlite);
        return (backend, backend.Backend.Services.GetRequiredService<HotPathFront>());
    }

    /// <summary>
    /// The expected answer is whatever the routed host gives, so no status is listed. {etag} is
    /// filled in by the test, as the tag is known only once the backend runs; it stands second in
    /// its header so that the whole list of tags has to be searched. The padding of 5000 characters
    /// still leaves the request to the front, while the 9000 in Unusual do not.
    /// </summary>
    public static TheoryData<string, string, string?> SameAnswers => new()
    {
        { "GET", List, null },
        { "HEAD", List, null },
        { "GET", List, "If-None-Match: \"stale\", {etag}" },
        { "GET", List, "If-None-Match: \"stale\"" },
        { "GET", Archive, null },
        { "HEAD", Archive, null },
        { "GET", "/files/assetbundles/quiz", null },
        { "GET", List, "X-Padding: " + new string('a', 5000) },
    };

    [SkippableTheory]
    [MemberData(nameof(SameAnswers))]
    public async Task The_front_answers_as_the_routed_host_does(string method, string target, string? header)
    {
        var (backend, front) = await StartAsync(backends);
        // This request may be answered by the front as well, so the counter is read only after it.
        var etag = (await backend.Client.GetAsync(List[1..])).Headers.ETag!.Tag;
        var extra = header is null ? "" : "\n" + header.Replace("{etag}", etag);
        await using var connection = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        var before = front.Answered;

        await connection.SendAsync($"{method} {target} HTTP/1.1\nHost: localhost{extra}");
        // An answer to HEAD can declare a length but carries no body; without the flag the reader
        // would wait for bytes that do not come.
        var hot = await connection.ReadAsync(bodiless: method == "HEAD");
        // Taken between the two requests, to credit the first one alone. The last assertion
        // computes the difference again and still expects 1, which proves that the marked request
        // took the routed path and that the comparison is not the front against itself.
        var answeredByFront = front.Answered - before;
        await connection.SendAsync($"{method} {target} HTTP/1.1\nHost: localhost{extra}\n{RoutedMarker}");
        var routed = await connection.ReadAsync(bodiless: method == "HEAD");

        Assert.Equal(1, answeredByFront);
        Assert.Equal(routed.Status, hot.Status);
        Assert.Equal(routed.StableHeaders, hot.StableHeaders);
        // Only its presence is required, because the two answers may fall in different seconds.
        Assert.NotNull(hot.Header("Date"));
        Assert.Equal(routed.Body, hot.Body);
        Assert.Equal(1, front.Answered - before);
    }

    [SkippableFact]
    public async Task Pipelined_requests_are_answered_in_order_and_the_first_other_one_hands_the_connection_over()
    {
        var (backend, front) = await StartAsync(backends);
        var archive = TestContent.Demo.FindArchive("old6")!.ZipBytes;
        await using var connection = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        var before = front.Answered;

        // All five go out together, so the front may already hold the later ones when it meets the
        // fourth. Those bytes must reach Kestrel with the connection, or the last two answers
        // would be missing.
        await connection.SendAsync(
            $"GET {List} HTTP/1.1\nHost: localhost",
            $"GET {Archive} HTTP/1.1\nHost: localhost\nAccept: */*",
            $"HEAD {List} HTTP/1.1\nHost: localhost",
            "GET /content/nosuch HTTP/1.1\nHost: localhost",
            $"GET {List} HTTP/1.1\nHost: localhost");
        var list = await connection.ReadAsync();
        var download = await connection.ReadAsync();
        // Read as bodiless, or the start of the 404 answer would be taken for this one's body.
        var head = await connection.ReadAsync(bodiless: true);
        var unknown = await connection.ReadAsync();
        var listAgain = await connection.ReadAsync();

        Assert.Equal([200, 200, 200, 404, 200], new[] { list, download, head, unknown, listAgain }.Select(a => a.Status));
        Assert.Equal(archive, download.Body);
        Assert.Equal(list.Body, listAgain.Body);
        Assert.Contains("no such collection", Encoding.UTF8.GetString(unknown.Body));
        // Three and not four: the last request is one the front could answer, but it comes after
        // the hand-over, and the connection does not return to the front.
        Assert.Equal(3, front.Answered - before);
    }

    /// <summary>
    /// The status is the one the routed host gives. A missing, doubled or invalid Host and broken
    /// header lines are refused with 400, while the valid variants keep their normal meaning: the
    /// list ignores a Range and sends 200, the archive honours it with 206, and an If-Range with
    /// another tag turns that back into a full 200. HTTP/1.0 needs no Host, so that row succeeds
    /// without one.
    /// </summary>
    public static TheoryData<string, int> Unusual => new()
    {
        { $"GET {List} HTTP/1.1", 400 },
        { $"GET {List} HTTP/1.1\nHost: localhost\nHost: localhost", 400 },
        { $"GET {List} HTTP/1.1\nHost: local host", 400 },
        { $"GET {List} HTTP/1.1\nHost: localhost\nX-Folded: a\n b", 400 },
        { $"GET {List} HTTP/1.1\nHost: localhost\nNo-Colon", 400 },
        { $"GET {List} HTTP/1.1\nHost: localhost\nBad Name: x", 400 },
        { $"GET {List} HTTP/1.0", 200 },
        { $"GET {List}&_start=0 HTTP/1.1\nHost: localhost", 200 },
        { $"GET /content/questions?_limit=-1&active=true HTTP/1.1\nHost: localhost", 200 },
        { $"GET /Content/questions?active=true&_limit=-1 HTTP/1.1\nHost: localhost", 200 },
        { $"GET {List} HTTP/1.1\nHost: localhost\nRange: bytes=0-9", 200 },
        { $"POST {List} HTTP/1.1\nHost: localhost\nContent-Length: 0", 405 },
        { $"PUT {List} HTTP/1.1\nHost: localhost\nContent-Length: 0", 405 },
        { $"GET {Archive} HTTP/1.1\nHost: localhost\nRange: bytes=0-9", 206 },
        { $"GET {Archive} HTTP/1.1\nHost: localhost\nIf-None-Match: *", 304 },
        { $"GET {Archive} HTTP/1.1\nHost: localhost\nIf-Range: \"other\"\nRange: bytes=0-9", 200 },
        { $"GET {Archive}.zip HTTP/1.1\nHost: localhost", 400 },
        { $"GET /files/assetbundles/nosuch HTTP/1.1\nHost: localhost", 404 },
        { $"GET /files/assetbundles/%6Fld6 HTTP/1.1\nHost: localhost", 200 },
        { $"GET {Archive} HTTP/1.1\nHost: localhost\nExpect: 100-continue", 200 },
        { $"GET {List} HTTP/1.1\nHost: localhost\nX-Padding: {new string('a', 9000)}", 200 },
    };

    [SkippableTheory]
    [MemberData(nameof(Unusual))]
    public async Task Requests_the_front_does_not_fully_understand_get_the_routed_answer(string head, int status)
    {
        var (backend, front) = await StartAsync(backends);
        await using var connection = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        var before = front.Answered;

        await connection.SendAsync(head);
        var answer = await connection.ReadAsync();

        Assert.Equal(status, answer.Status);
        // Zero matters as much as the status: a front that answered such a request itself could be
        // right here by chance.
        Assert.Equal(0, front.Answered - before);
    }

    [SkippableFact]
    public async Task A_client_that_asks_to_close_gets_its_answer_and_then_the_close()
    {
        var (backend, _) = await StartAsync(backends);
        await using var connection = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);

        // Both requests are sent at once, so the close asked for by the second must not cost the
        // first its answer.
        await connection.SendAsync($"GET {List} HTTP/1.1\nHost: localhost", $"GET {List} HTTP/1.1\nHost: localhost\nConnection: close");
        var first = await connection.ReadAsync();
        var last = await connection.ReadAsync();

        Assert.Equal(first.Body, last.Body);
        Assert.Equal("close", last.Header("Connection"));
        // Checked after both answers are read, so the close is known to follow the last one.
        Assert.True(await connection.IsClosedByServerAsync());
    }

    [SkippableFact]
    public async Task A_written_question_is_in_the_next_list_the_front_sends_on_an_open_connection()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The connection front serves on Linux only.");
        // A backend of its own, because the changed question would otherwise show up in the tests
        // that share one.
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var front = backend.Backend.Services.GetRequiredService<HotPathFront>();
        // It has to be an active one: the list asks for active=true, so a change to an inactive
        // question would not appear in it.
        var question = TestContent.Demo.Questions.First(q => q.Active);
        await using var connection = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        await connection.SendAsync($"GET {List} HTTP/1.1\nHost: localhost");
        var before = await connection.ReadAsync();

        // The write travels over the HttpClient's connection, so the raw connection gets no hint
        // of it and the front has to notice the change by itself.
        using var put = new HttpRequestMessage(HttpMethod.Put, $"content/questions/{question.Id}")
        {
            Content = new StringContent("""{"body":"Written while a connection stays open"}""", Encoding.UTF8, "application/json"),
        };
        put.Headers.TryAddWithoutValidation("Cookie", TestBackend.WriteCookie);
        using var written = await backend.Client.SendAsync(put);
        Assert.Equal(HttpStatusCode.OK, written.StatusCode);
        // Sends the old tag along: a front still holding the old list would find it matching and
        // answer 304, so the 200 below shows that the list was renewed.
        await connection.SendAsync($"GET {List} HTTP/1.1\nHost: localhost\nIf-None-Match: {before.Header("ETag")}");
        var after = await connection.ReadAsync();

        Assert.Equal(200, after.Status);
        Assert.NotEqual(before.Header("ETag"), after.Header("ETag"));
        Assert.Contains("Written while a connection stays open", Encoding.UTF8.GetString(after.Body));
        // The counter starts at zero on this new backend, so the absolute number will do: the two
        // list requests on the raw connection, and not the PUT.
        Assert.Equal(2, front.Answered);
    }

    [SkippableFact]
    public async Task A_trickled_request_goes_to_kestrel_and_is_answered_and_an_idle_connection_is_closed()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The connection front serves on Linux only.");
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var front = backend.Backend.Services.GetRequiredService<HotPathFront>();
        // Pins the default before the test shortens it further down.
        Assert.Equal(TimeSpan.FromSeconds(130), front.IdleClose);
        var (token, _) = await new QuizClient(backend.Client).SignUpAsync();
        var form = ProfileForm(token);
        // The test's own client connection stays in the front too.
        var others = front.Serving;
        // Three connections in three states: one that has finished a request and waits, one with
        // half a head, and one with a whole head but a body short of its last five bytes.
        await using var idle = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        await using var trickledHead = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        await using var trickledForm = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        await idle.SendAsync($"GET {List} HTTP/1.1\nHost: localhost");
        await idle.ReadAsync();
        await trickledHead.SendBytesAsync(Encoding.ASCII.GetBytes($"GET {List} HTTP/1.1\r\n"));
        await trickledForm.SendBytesAsync(form[..^5]);

        // All three are in the front; a request in pieces leaves it for Kestrel after its allowance.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Connections are accepted in the server's own time, so the test waits until all three are
        // counted. Otherwise the second loop, which waits for the number to fall to others + 1,
        // could end before the two had even arrived. After 30 seconds the delay throws, so a hang
        // becomes a failure.
        while (front.Serving < others + 3)
        {
            await Task.Delay(10, patience.Token);
        }

        front.PartialHandOver = TimeSpan.Zero;
        // Only the two unfinished requests have to leave. The idle connection holds no partial
        // request, so it stays and accounts for the remaining 1.
        while (front.Serving > others + 1)
        {
            await Task.Delay(10, patience.Token);
        }

        // The missing pieces are sent only after the hand-over, so a 200 needs both the bytes the
        // front had already read and those Kestrel reads itself.
        await trickledHead.SendBytesAsync(Encoding.ASCII.GetBytes("Host: localhost\r\n\r\n"));
        await trickledForm.SendBytesAsync(form[^5..]);
        Assert.Equal(200, (await trickledHead.ReadAsync()).Status);
        Assert.Equal(200, (await trickledForm.ReadAsync()).Status);

        // The idle one is closed after the keep-alive time, as Kestrel would.
        front.IdleClose = TimeSpan.Zero;
        // The shorter time was set while this connection was already waiting, so it has to reach
        // waits in progress and not just new ones.
        Assert.True(await idle.IsClosedByServerAsync());
    }

    /// <summary>A signed "get-user-profile" POST as raw bytes; the fault, if any, is what the server must refuse.</summary>
    private static byte[] ProfileForm(string token, string fault = "", string extraHeader = "")
    {
        var date = QuizClient.Now();
        // The signature covers the date followed by the field values in the sequence named by the
        // order header. For "wrong fields" these are player_id, which is x, and then the token,
        // hence "x" + token: that form is signed correctly and is refused for its fields (400),
        // not for its hash (401).
        var hash = QuizClient.Sha256(date + fault switch { "wrong hash" => "other", "wrong fields" => "x" + token, _ => token });
        var body = fault == "wrong fields" ? $"player_id=x&token={token}&hash={hash}" : $"token={token}&hash={hash}";
        var order = fault == "wrong fields" ? "player_id,token" : "token";
        // Only the header line goes; the hash is still made with the date, so the missing line is
        // the one fault.
        var dateLine = fault == "no date" ? "" : $"date: {date}\r\n";
        // The length counts characters, which equals bytes because ASCII writes one byte for each.
        // An extra header must bring its own line end, since the bare \r\n after it is the blank
        // line that ends the head.
        return Encoding.ASCII.GetBytes(
            "POST /get-user-profile HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/x-www-form-urlencoded\r\n" +
            $"{dateLine}order: {order}\r\nContent-Length: {body.Length}\r\n{extraHeader}\r\n{body}");
    }

    [SkippableTheory]
    [InlineData("", 200)]
    [InlineData("wrong hash", 401)]
    [InlineData("no date", 401)]
    [InlineData("wrong fields", 400)]
    public async Task A_quiz_form_is_answered_by_the_front_as_the_routed_host_answers_it(string fault, int status)
    {
        var (backend, front) = await StartAsync(backends);
        var (token, _) = await new QuizClient(backend.Client).SignUpAsync();
        await using var connection = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        var before = front.Answered;

        await connection.SendBytesAsync(ProfileForm(token, fault));
        var hot = await connection.ReadAsync();
        var answeredByFront = front.Answered - before;
        // The form is built afresh with its own date and hash, so the two requests may differ in
        // those and must still get equal answers.
        await connection.SendBytesAsync(ProfileForm(token, fault, RoutedMarker + "\r\n"));
        var routed = await connection.ReadAsync();

        // This holds for the refused forms too: the front writes the 401 and 400 answers itself
        // instead of passing them on.
        Assert.Equal(1, answeredByFront);
        Assert.Equal(1, front.Answered - before);
        Assert.Equal(status, hot.Status);
        Assert.Equal(routed.Status, hot.Status);
        Assert.Equal(routed.StableHeaders, hot.StableHeaders);
        Assert.Equal(Encoding.UTF8.GetString(routed.Body), Encoding.UTF8.GetString(hot.Body));
    }

    [SkippableFact]
    public async Task Quiz_forms_in_pieces_and_pipelined_are_answered_by_the_front_in_order()
    {
        var (backend, front) = await StartAsync(backends);
        var (token, _) = await new QuizClient(backend.Client).SignUpAsync();
        await using var connection = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        var before = front.Answered;

        // The head, then the body a moment later; then two forms and a list request in one write.
        var form = ProfileForm(token);
        // IndexOf gives the place of the first \r, and 4 steps over the blank line: found at 200,
        // the head is form[..204] and the body starts at 204.
        var headEnd = form.AsSpan().IndexOf("\r\n\r\n"u8) + 4;
        await connection.SendBytesAsync(form[..headEnd]);
        // Long enough for the head to arrive alone, but it has to stay below the front's allowance
        // for partial requests, or Kestrel would take the connection and the count of 4 would
        // fail.
        await Task.Delay(100);
        await connection.SendBytesAsync(form[headEnd..]);
        var pieces = await connection.ReadAsync();
        // The refused form stands in the middle on purpose: its body has to be consumed and the
        // connection kept open, or the list request behind it would go unanswered.
        await connection.SendBytesAsync([.. ProfileForm(token), .. ProfileForm(token, "wrong hash"), .. Encoding.ASCII.GetBytes($"GET {List} HTTP/1.1\r\nHost: localhost\r\n\r\n")]);
        var first = await connection.ReadAsync();
        var second = await connection.ReadAsync();
        var list = await connection.ReadAsync();

        Assert.Equal([200, 200, 401, 200], new[] { pieces, first, second, list }.Select(a => a.Status));
        Assert.Contains("\"userProfile\"", Encoding.UTF8.GetString(first.Body));
        // One form in pieces, two pipelined forms and the list; the refusal counts as an answer.
        Assert.Equal(4, front.Answered - before);
    }

    /// <summary>
    /// The first text is more than a label: the test compares it to decide how the request is
    /// built, so a wording changed here must be changed there too.
    /// </summary>
    public static TheoryData<string, string, int> UnusualForms => new()
    {
        // What the front leaves to the routed host: each still gets that host's answer.
        { "chunked", "Transfer-Encoding: chunked", 200 },
        { "expects a go-ahead", "Expect: 100-continue", 200 },
        { "a JSON body", "Content-Type: application/json", 415 },
        { "a GET of an operation", "", 405 },
        { "a body over the front's limit", "", 400 },
    };

    [SkippableTheory]
    [MemberData(nameof(UnusualForms))]
    public async Task Quiz_requests_the_front_does_not_take_get_the_routed_answer(string kind, string header, int status)
    {
        var (backend, front) = await StartAsync(backends);
        var (token, _) = await new QuizClient(backend.Client).SignUpAsync();
        await using var connection = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        var before = front.Answered;
        var date = QuizClient.Now();
        // The long one is signed well and refused only for its extra field.
        var pad = new string('p', HotRequestParser.MaxBodyBytes);
        var longForm = kind == "a body over the front's limit";
        // The padding alone is as long as the front's limit, so the other fields push the body
        // over it. It is signed and named in the order header, which leaves the extra field as the
        // only ground for refusal.
        var body = longForm ? $"token={token}&pad={pad}&hash={QuizClient.Sha256(date + token + pad)}" : $"token={token}&hash={QuizClient.Sha256(date + token)}";
        // One chunk with its length in hexadecimal, then the empty chunk that ends the body: 120
        // characters would start with 78.
        var framing = kind == "chunked" ? $"{body.Length:x}\r\n{body}\r\n0\r\n\r\n" : body;
        // The row brings its own Content-Type, and a second one would make this a different fault.
        var type = kind == "a JSON body" ? "" : "Content-Type: application/x-www-form-urlencoded\r\n";
        // A chunked body carries its own framing, so no length is declared beside it.
        var length = kind == "chunked" ? "" : $"Content-Length: {body.Length}\r\n";
        var method = kind == "a GET of an operation" ? "GET" : "POST";
        var request = $"{method} /get-user-profile HTTP/1.1\r\nHost: localhost\r\n{type}date: {date}\r\norder: {(longForm ? "token,pad" : "token")}\r\n{length}" +
            (header.Length > 0 ? header + "\r\n" : "") + "\r\n";

        await connection.SendBytesAsync(Encoding.ASCII.GetBytes(request));
        // The interim answer has to be read before the body is sent, or it would be taken for the
        // final one.
        if (kind == "expects a go-ahead")
        {
            Assert.Equal(100, (await connection.ReadAsync(bodiless: true)).Status);
        }

        // The GET has declared a length but sends no body, so its 405 must come without waiting
        // for one.
        await connection.SendBytesAsync(Encoding.ASCII.GetBytes(method == "GET" ? "" : framing));
        var answer = await connection.ReadAsync();

        Assert.Equal(status, answer.Status);
        Assert.Equal(0, front.Answered - before);
    }

    [SkippableFact]
    public async Task A_quiz_handler_that_fails_gets_the_routed_hosts_error_record_and_log_line()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The connection front serves on Linux only.");
        // A backend of its own, since the table dropped below would break the other tests. The
        // sign-up comes before the drop, so the token is valid and only the profile's read fails.
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var front = backend.Backend.Services.GetRequiredService<HotPathFront>();
        var (token, _) = await new QuizClient(backend.Client).SignUpAsync();
        // The profile's read joins the followed topics: without their table every read fails.
        await DatabaseRows.QueryAsync(backend.Database, "DROP TABLE topic_follows");
        await using var connection = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        var before = front.Answered;

        await connection.SendBytesAsync(ProfileForm(token));
        var hot = await connection.ReadAsync();
        await connection.SendBytesAsync(ProfileForm(token, extraHeader: RoutedMarker + "\r\n"));
        var routed = await connection.ReadAsync();

        Assert.Equal(1, front.Answered - before);
        Assert.Equal(500, hot.Status);
        Assert.Equal(routed.StableHeaders, hot.StableHeaders);
        Assert.Equal(Encoding.UTF8.GetString(routed.Body), Encoding.UTF8.GetString(hot.Body));
        // One line from each path: a failure met in the front has to be logged with the same
        // opening as one in the routed host.
        Assert.Equal(2, backend.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("POST /get-user-profile failed", StringComparison.Ordinal)));
    }
}
