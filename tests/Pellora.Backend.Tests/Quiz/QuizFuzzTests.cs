/*
 * Sends 3,200 generated requests to the quiz operations and checks that the server answers them
 * without a server error and keeps its coin records in agreement. Make picks an operation, bends
 * its field list, fills it through Value, signs the result and sometimes damages the request
 * afterwards. Both draw on one seeded random source and on three players signed up at the start.
 * Requests go out in concurrent batches of 16, and after the last batch the status counts, the
 * server log and the players' ledgers are checked.
 */
using System.Net;
using System.Text;
using Pellora.Backend.Quiz;
using Pellora.Backend.Store;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Quiz;

/// <summary>Thousands of random forms over every operation, signed and not: none may get a 500, every answer is an error record.</summary>
public abstract class QuizFuzzTests(QuizBackends backends)
{
    protected abstract DatabaseKind Kind { get; }

    [SkippableFact]
    public async Task Random_forms_over_every_operation_never_get_a_server_error()
    {
        var backend = await backends.GetAsync(Kind);
        var client = new QuizClient(backend.Client);
        // With several players, a form can pair one player's token with the id of another.
        var players = new List<(string Token, string Id)>();
        for (var i = 0; i < 3; i++)
        {
            players.Add(await client.SignUpAsync());
        }

        // The fixed seed repeats the same series of draws on each run, though tokens and ids come
        // from the server.
        var random = new Random(7301);
        string[] oddValues =
        [
            "", " ", "0", "-1", "20", "40", "2147483647", "2147483648", "-2147483649", "1e3", "0x14", "NaN", "١٢", "15,16", "15,,16",
            ",", "1,2,3,999", "' OR '1'='1", "\"; DROP TABLE players; --", "null", "true", "{}", "[]", "%00", "\0", "ស្វាគមន៍",
            "\uFFFD", new string('x', 5000), "social:1000000000000001", "1000000000000001", "ffffffffffffffffffffffff",
            QuizClient.Sha256("x"), QuizClient.Sha256("x").ToUpperInvariant(), "\t\n", "😀",
        ];
        // Header texts must be printable ASCII for the HTTP client, so keys and dates come from this list.
        string[] oddKeys = ["", "x", "hash", "key", "token", "player_id", "' OR 1=1 --", "a b", "%41", "2026-05-09", "yesterday", "2026-05-09T08:00:00"];
        // A token or player_id field gets a real value in one draw of four; for other keys, draw 0
        // falls through to the small number, as draw 3 does. Token and id are drawn apart, so a
        // form with both has them real and matching about once in 48 (1/4 × 1/4 × 1/3). The random
        // text stays below U+3000, under the surrogate range, so it has no broken character pairs.
        string Value(string key)
        {
            var (token, id) = players[random.Next(players.Count)];
            return random.Next(4) switch
            {
                0 when key == "token" => token,
                0 when key == "player_id" => id,
                1 => oddValues[random.Next(oddValues.Length)],
                2 => new string(Enumerable.Range(0, random.Next(0, 40)).Select(_ => (char)random.Next(1, 0x3000)).ToArray()),
                _ => random.Next(-100, 100).ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
        }

        HttpRequestMessage Make()
        {
            var operations = QuizServerApi.Operations;
            var operation = operations[random.Next(operations.Count)];
            var action = random.Next(40) == 0 ? "no-such-" + random.Next(100) : operation.Action;
            // ToList makes a copy, so the edits below don't alter the operation's own field list.
            // An operation without a field list gets a single made-up field.
            var keys = (operation.Fields ?? ["key"]).ToList();
            // Draws 3 to 7 leave the fields as they are, so most forms keep the expected shape and
            // get past the field checks. Draw 0 does so too when there is only one field to
            // remove.
            switch (random.Next(8))
            {
                case 0 when keys.Count > 1:
                    keys.RemoveAt(random.Next(keys.Count));
                    break;
                case 1:
                    keys.Insert(random.Next(keys.Count + 1), oddKeys[random.Next(oddKeys.Length)]);
                    break;
                case 2:
                    keys = [.. keys.OrderBy(_ => random.Next())];
                    break;
            }

            var fields = keys.Select(k => (k, Value(k))).ToList();
            // Signing comes after the field changes, so a misshapen form still carries a signature
            // made for it. The damage below comes after signing and leaves the signature out of
            // step with the request.
            var request = QuizClient.Sign(action, fields);
            switch (random.Next(10))
            {
                case 0:
                    // The old value has to go first, because adding without validation would
                    // append a second one.
                    request.Headers.Remove("date");
                    request.Headers.TryAddWithoutValidation("date", oddKeys[random.Next(oddKeys.Length)]);
                    break;
                case 1:
                    request.Headers.Remove("order");
                    break;
                case 2:
                    var bytes = new byte[random.Next(0, 400)];
                    random.NextBytes(bytes);
                    var content = new ByteArrayContent(bytes);
                    content.Headers.TryAddWithoutValidation("Content-Type", random.Next(2) == 0 ? "application/x-www-form-urlencoded" : "text/plain");
                    request.Content = content;
                    break;
            }

            return request;
        }

        var statuses = new Dictionary<HttpStatusCode, int>();
        for (var batch = 0; batch < 200; batch++)
        {
            // ToList builds the whole batch here, on one thread, before anything is sent: Random
            // is not thread-safe, and Make would otherwise run while requests are in flight.
            var requests = Enumerable.Range(0, 16).Select(_ => Make()).ToList();
            var replies = await Task.WhenAll(requests.Select(async request =>
            {
                var method = request.Method + " " + request.RequestUri;
                // Reading the content buffers it, so it can still be sent. The text is cut to 300
                // characters to keep a failure message readable.
                var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync();
                return (Reply: await client.SendAsync(request), What: method + " " + body[..Math.Min(body.Length, 300)]);
            }));
            foreach (var (reply, what) in replies)
            {
                Assert.True((int)reply.Status < 500, $"{what} -> {reply}");
                // An error id of 0 has to go with success, and any other id must equal the HTTP
                // status, such as 400 with 400.
                Assert.True(reply.ErrorId == 0 ? reply.Succeeded : reply.ErrorId == (int)reply.Status, $"{what} -> {reply}");
                statuses[reply.Status] = statuses.GetValueOrDefault(reply.Status) + 1;
            }
        }

        // The forms reached the operations, not only the signature check.
        Assert.True(statuses.GetValueOrDefault(HttpStatusCode.OK) > 200, string.Join(", ", statuses.Select(s => $"{(int)s.Key}: {s.Value}")));
        Assert.True(statuses.GetValueOrDefault(HttpStatusCode.BadRequest) > 200);
        // Catches faults that were logged as errors although the client got an ordinary answer.
        Assert.DoesNotContain(backend.Logs.Entries, e => e.Level >= LogLevel.Error);
        var store = backend.Backend.Services.GetRequiredService<IPelloraStore>();
        // Forms with a real token may have moved coins, so no fixed balance can be expected. What
        // must hold is that the amounts add up to the stored coins and that no row is below zero.
        foreach (var (_, id) in players)
        {
            var ledger = await store.GetLedgerAsync(id);
            Assert.All(ledger, entry => Assert.True(entry.Balance >= 0));
            Assert.Equal(ledger.Sum(e => e.Amount), (await store.GetPlayerAsync(id))!.Coins);
        }
    }
}

/// <summary>
/// Binds the run to SQLite, with a fixture used by this class alone.
/// </summary>
public sealed class SqliteQuizFuzzTests(QuizBackends backends) : QuizFuzzTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresQuizFuzzTests(QuizBackends backends) : QuizFuzzTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
