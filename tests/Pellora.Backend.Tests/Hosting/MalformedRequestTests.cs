/*
 * Generates several hundred faulty requests and sends them one after another to one seeded
 * backend, collecting failures so that a single run reports them all. Requests yields a label and
 * a factory for each, and the test sends the message, then checks its status and its refusal text.
 * At the end the question list must be unchanged and the log free of errors. The derived classes
 * only choose the database on which the inherited test runs.
 */
using System.Net;
using System.Text;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Hosting;

/// <summary>Hundreds of requests that are wrong in some way: each must get a 4xx with a message, never a 500.</summary>
public abstract class MalformedRequestTests
{
    protected abstract DatabaseKind Kind { get; }

    private const string Cookie = TestBackend.WriteCookie;

    /// <summary>
    /// Yields factories and not messages, because a message can be sent only once and the caller
    /// disposes of it. The id must belong to an existing question, so that a refusal is due to the
    /// fault and not to an unknown record.
    /// </summary>
    private static IEnumerable<(string Label, Func<HttpRequestMessage> Make)> Requests(int questionId)
    {
        // The fixed seed repeats the same requests in each run, so a label from a failure can be
        // found again. A draw added early on shifts the later ones.
        var random = new Random(20240301);
        var valid = $$"""{"id":{{questionId}},"topicId":15,"body":"b","songUrl":"s","bundle":"old6","answers":[{"id":1,"body":"a"},{"id":2,"body":"b"}],"correctAnswer":2}""";

        // Headers are added without validation so that odd values go out as written. A null cookie
        // leaves the header out altogether.
        HttpRequestMessage Put(string path, byte[] body, string contentType = "application/json", string? cookie = Cookie)
        {
            var content = new ByteArrayContent(body);
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            var request = new HttpRequestMessage(HttpMethod.Put, path) { Content = content };
            if (cookie is not null)
            {
                request.Headers.TryAddWithoutValidation("Cookie", cookie);
            }

            return request;
        }

        // Cut-off documents.
        for (var i = 0; i < 60; i++)
        {
            // The upper bound is exclusive, so the longest cut still lacks the last two characters
            // and the document is never complete; a cut at 0 sends an empty body. Drawing outside
            // the lambda keeps label and body in step.
            var cut = random.Next(0, valid.Length - 1);
            yield return ($"truncated at {cut}", () => Put($"content/questions/{questionId}", Encoding.UTF8.GetBytes(valid[..cut])));
        }

        // Random bytes, many of them not UTF-8 at all.
        for (var i = 0; i < 40; i++)
        {
            var bytes = new byte[random.Next(1, 300)];
            random.NextBytes(bytes);
            yield return ($"random bytes {i}", () => Put($"content/questions/{questionId}", bytes));
        }

        // Every field with a value of the wrong kind.
        string[] wrongValues = ["null", "\"text\"", "1.5", "true", "[]", "{}", "99999999999", "-"];
        foreach (var field in new[] { "id", "topicId", "body", "songUrl", "answers", "correctAnswer", "quizType", "bundle", "active", "imageUrl" })
        {
            var texts = field is "body" or "songUrl" or "bundle" or "imageUrl";
            // Leaves out the pairs that would be valid: "text" for the four text fields and true
            // for active. Of 10 times 8 pairs, 75 remain.
            foreach (var value in wrongValues.Where(v => !(texts && v == "\"text\"") && !(field == "active" && v == "true")))
            {
                var json = "{\"" + field + "\":" + value + "}";
                yield return ($"{field}={value}", () => Put($"content/questions/{questionId}", Encoding.UTF8.GetBytes(json)));
            }
        }

        // Deep nesting, long texts, huge bodies (with and without a declared length).
        yield return ("deep nesting", () => Put($"content/questions/{questionId}", Encoding.UTF8.GetBytes("{\"answers\":" + new string('[', 200) + new string(']', 200) + "}")));
        yield return ("long body text", () => Put($"content/questions/{questionId}", Encoding.UTF8.GetBytes("{\"body\":\"" + new string('x', 5000) + "\"}")));
        yield return ("2 MiB body", () => Put($"content/questions/{questionId}", Encoding.UTF8.GetBytes("{\"body\":\"" + new string('x', 2 * 1024 * 1024) + "\"}")));
        yield return ("2 MiB chunked body", () =>
        {
            var request = Put($"content/questions/{questionId}", []);
            request.Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes("{\"body\":\"" + new string('y', 2 * 1024 * 1024) + "\"}")));
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
            // The stream's length is known, so without this the client would declare it and the
            // case would repeat the one above.
            request.Headers.TransferEncodingChunked = true;
            return request;
        }
        );

        // Writes that are refused before their body is read.
        foreach (var (cookie, type) in new[] { ((string?)null, "application/json"), ("wrong", "application/json"), (Cookie, "text/plain"), (Cookie, "application/x-www-form-urlencoded") })
        {
            // The document itself is valid, so only the cookie or the content type can be the
            // reason for the refusal.
            yield return ($"cookie {cookie} type {type}", () => Put($"content/questions/{questionId}", Encoding.UTF8.GetBytes(valid), type, cookie));
        }

        // Names that try to leave their folder or are not names at all.
        string[] names =
        [
            "..", "../pellora.db", "..%2Fpellora.db", "%2e%2e%2fpellora.db", "..%5Cpellora.db", "old6%2F..%2F..%2Fpellora.db",
            "old6.zip", "old6%20", "%20old6", "old6;rm", "m%C3%A9lodie", new string('a', 65), "a%2Fb", "*", "old6%3F", "~old6",
            "%252e%252e%252f", ".hidden", "-", "CON", "old6%0A",
        ];
        // Uri folds plain dot segments before sending, so ".." arrives as a shorter path, while
        // escaped slashes such as %2F reach the server. Either way the answer must be a refusal.
        foreach (var name in names)
        {
            yield return ($"archive {name}", () => new HttpRequestMessage(HttpMethod.Get, "files/assetbundles/" + name));
            yield return ($"picture {name}", () => new HttpRequestMessage(HttpMethod.Get, "files/pictures/" + name));
            // Bodies that are wrong as well, so that a name let through still ends in a refusal.
            yield return ($"asset record {name}", () => Put("content/assetversions/" + name, "{\"status\":9}"u8.ToArray()));
            yield return ($"version record {name}", () => Put("content/gameversions/" + name, "{\"versionValue\":\"x\"}"u8.ToArray()));
            yield return ($"question record {name}", () => Put("content/questions/" + name, "{\"id\":\"x\"}"u8.ToArray()));
        }

        // Methods that nothing answers.
        foreach (var method in new[] { HttpMethod.Post, HttpMethod.Delete, HttpMethod.Patch, new HttpMethod("PROPFIND") })
        {
            foreach (var path in new[] { "content/questions", "content/assetversions", "content/questions/1", "files/assetbundles/old6", "files/games/corvane/configs/currentversion.json", "ping" })
            {
                yield return ($"{method} {path}", () => new HttpRequestMessage(method, path) { Content = new StringContent("{}", Encoding.UTF8, "application/json") });
            }
        }

        // Filters the collections do not know.
        for (var i = 0; i < 30; i++)
        {
            // The + 1 brings in z, as the upper bound is exclusive. Keys have 1 to 11 letters, and
            // i % 3 gives each collection ten of them.
            var key = new string(Enumerable.Range(0, random.Next(1, 12)).Select(_ => (char)random.Next('a', 'z' + 1)).ToArray());
            var collection = new[] { "questions", "assetversions", "gameversions" }[i % 3];
            yield return ($"filter {key}", () => new HttpRequestMessage(HttpMethod.Get, $"content/{collection}?{key}=1"));
            // The x keeps the value from being a number, as in 7x, and escaping keeps a drawn & or
            // # inside it. This draw happens in the factory, so the sequence also depends on each
            // factory being called once, before the next item is requested.
            yield return ($"limit {i}", () => new HttpRequestMessage(HttpMethod.Get, $"content/{collection}?_limit=" + Uri.EscapeDataString(((char)random.Next(33, 126)).ToString() + "x")));
        }
    }

    [SkippableFact]
    public async Task Every_malformed_request_gets_a_4xx_with_a_message()
    {
        await using var backend = await TestBackend.StartAsync(Kind);
        var questionId = TestContent.Demo.Questions.First(q => q.Active).Id;
        // Taken before the first request and compared at the end, to show that no refused write
        // changed a question.
        var before = await backend.Client.GetStringAsync("content/questions");
        var failures = new List<string>();
        var count = 0;

        foreach (var (label, make) in Requests(questionId))
        {
            count++;
            using var request = make();
            using var response = await backend.Client.SendAsync(request);
            var status = (int)response.StatusCode;
            if (status is < 400 or > 499)
            {
                failures.Add($"{label}: {status}");
                continue;
            }

            try
            {
                // The helper reports a missing message by throwing, which is caught here so that
                // the remaining requests still run.
                await JsonShape.RefusalAsync(response);
            }
            catch (Exception exception)
            {
                failures.Add($"{label}: {status} without a message ({exception.GetType().Name})");
            }
        }

        // Guards against a generator that loses a group of cases: the loops now yield 372
        // requests.
        Assert.True(count >= 300, $"only {count} requests");
        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
        Assert.Equal(before, await backend.Client.GetStringAsync("content/questions"));
        Assert.DoesNotContain(backend.Logs.Entries, e => e.Level >= LogLevel.Error);
    }
}

public sealed class SqliteMalformedRequestTests : MalformedRequestTests
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresMalformedRequestTests : MalformedRequestTests
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
