/*
 * Tests the web chat over HTTP and directly at the store, for each database kind. The abstract
 * class holds the tests, while the two sealed classes at the end supply Kind and a ChatBackends
 * fixture that starts its host on first use. The HTTP tests share that host, so each takes fresh
 * rooms and client addresses of its own to keep lines and rate limits apart. The last test needs
 * no host: it creates a database and store of its own and moves the clock by hand.
 */
using System.Net;
using Pellora.Backend.Store;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.WebChat;

/// <summary>Chat hosts with a small burst, so the limit shows after a few lines.</summary>
public sealed class ChatBackends : SharedBackends
{
    /// <summary>
    /// The rate test counts from this value too, so limit and expectation change together. The
    /// first test posts five lines in a row from one client and expects each to be accepted, so a
    /// lower value would break it.
    /// </summary>
    public const int Burst = 5;

    protected override BackendOptions Configure(BackendOptions options) =>
        options with { WebChat = options.WebChat with { BurstLines = Burst, LinesPerSecond = 1 } };
}

public abstract class WebChatTests(ChatBackends backends)
{
    protected abstract DatabaseKind Kind { get; }

    /// <summary>
    /// A random part keeps tests on the shared host from reading each other's lines.
    /// </summary>
    private static string NewRoom() => "room-" + Guid.NewGuid().ToString("N")[..10];

    /// <summary>
    /// Takes pairs rather than a dictionary so that a key can be sent twice, as the bad-request
    /// test does with "id".
    /// </summary>
    private static Task<HttpResponseMessage> PostAsync(HttpClient client, string page, params (string Key, string Value)[] fields) =>
        client.PostAsync("webchat/" + page, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))));

    /// <summary>A client connecting from a loopback address of its own, so that each test has its own rate limit.</summary>
    private static HttpClient ClientFrom(TestBackend backend, string ip)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    // Binding before the connect fixes the source address the server sees; port 0
                    // lets the system pick a free port.
                    socket.Bind(new IPEndPoint(IPAddress.Parse(ip), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    // From here the stream owns the socket and closes it; before this point only
                    // the catch below does.
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = backend.Backend.BaseAddress };
    }

    /// <summary>
    /// Asks for the lines stamped after tm, so the default "0" reads the room from its beginning.
    /// </summary>
    private static async Task<string> PollAsync(HttpClient client, string room, string tm = "0")
    {
        using var response = await PostAsync(client, "getChat.php", ("id", room), ("tm", tm));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>The answer's lines split as every reader splits them: at "\r\n", then at ','.</summary>
    private static string[][] Lines(string answer) =>
        [.. answer.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split(','))];

    [SkippableFact]
    public async Task Lines_come_back_in_stamp_order_each_with_three_fields_and_unchanged_once_unescaped()
    {
        var backend = await backends.GetAsync(Kind);
        var room = NewRoom();
        using var client = ClientFrom(backend, "127.0.0.3");
        // Each message carries something that could upset the line format or its escaping: a
        // comma, a line end, a whole forged line, percent signs, or letters outside ASCII.
        string[] messages = ["hello, world", "two\r\nlines", "forged\r\n17,admin,hi", "100% <b>bold</b> &amp;", "Ďakujem ស្វាគមន៍"];
        foreach (var message in messages)
        {
            using var sent = await PostAsync(client, "add.php", ("id", room), ("msg", message), ("sndr", "Kim, the first"));
            Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        }

        var lines = Lines(await PollAsync(client, room));
        var stamps = lines.Select(l => long.Parse(l[0])).ToArray();
        // The bound is exclusive: polling with the third stamp must return only the fourth and
        // fifth messages, which is messages[3..] below.
        var later = Lines(await PollAsync(client, room, stamps[2].ToString()));

        Assert.Equal(messages.Length, lines.Length);
        Assert.All(lines, line => Assert.Equal(3, line.Length));
        Assert.Equal(stamps.Order(), stamps);
        // The order check alone would let equal stamps pass; with this one they must rise
        // strictly, or a poll by stamp could miss a line.
        Assert.Equal(stamps.Length, stamps.Distinct().Count());
        Assert.All(lines, line => Assert.Equal("Kim, the first", Unescape(line[1])));
        Assert.Equal(messages, lines.Select(l => Unescape(l[2])));
        Assert.Equal(messages[3..], later.Select(l => Unescape(l[2])));
    }

    [SkippableFact]
    public async Task Rooms_keep_to_themselves_and_bad_requests_get_an_error_without_a_line()
    {
        var backend = await backends.GetAsync(Kind);
        var (room, other) = (NewRoom(), NewRoom());
        using var client = ClientFrom(backend, "127.0.0.4");
        // One good line goes in first, so the end of the test can show that the bad requests
        // neither added to the room nor changed it.
        using (await PostAsync(client, "add.php", ("id", room), ("msg", "mine"), ("sndr", "a")))
        {
        }

        (string Page, (string, string)[] Fields)[] bad =
        [
            ("add.php", [("id", new string('r', 65)), ("msg", "x"), ("sndr", "a")]),
            ("add.php", [("id", room), ("id", other), ("msg", "x"), ("sndr", "a")]),
            ("add.php", [("id", room), ("msg", new string('m', 501)), ("sndr", "a")]),
            ("add.php", [("id", room), ("msg", "x"), ("sndr", "line\nbreak")]),
            ("add.php", [("id", room), ("msg", "x"), ("sndr", new string('s', 41))]),
            ("add.php", [("id", room), ("msg", ""), ("sndr", "a")]),
            ("getChat.php", [("id", room), ("tm", "abc")]),
            ("getChat.php", [("id", room), ("tm", "1e3")]),
            ("getChat.php", [("id", ""), ("tm", "0")]),
        ];
        foreach (var (page, fields) in bad)
        {
            using var response = await PostAsync(client, page, fields);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            var text = await response.Content.ReadAsStringAsync();
            // Readers split answers at line ends and commas, so an error text without either
            // cannot pass for a three-field chat line.
            Assert.DoesNotContain(",", text);
            Assert.DoesNotContain("\n", text);
        }

        Assert.Equal(["mine"], Lines(await PollAsync(client, room)).Select(l => l[2]));
        Assert.Empty(await PollAsync(client, other));
        // The largest long is still a valid tm, unlike "abc" or "1e3": the answer is 200 with an
        // empty body, since no stamp lies above it.
        Assert.Equal("", await PollAsync(client, room, long.MaxValue.ToString()));
    }

    [SkippableFact]
    public async Task A_client_posting_faster_than_its_limit_is_refused_while_others_go_on()
    {
        var backend = await backends.GetAsync(Kind);
        var room = NewRoom();
        using var busy = ClientFrom(backend, "127.0.0.5");
        using var calm = ClientFrom(backend, "127.0.0.6");

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < ChatBackends.Burst + 3; i++)
        {
            using var response = await PostAsync(busy, "add.php", ("id", room), ("msg", "spam " + i), ("sndr", "busy"));
            statuses.Add(response.StatusCode);
        }

        using var other = await PostAsync(calm, "add.php", ("id", room), ("msg", "still here"), ("sndr", "calm"));

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, ChatBackends.Burst), statuses.Take(ChatBackends.Burst));
        // Asks for at least one refusal among the last three posts, not three: at one line per
        // second, a slow run can earn another line while it is still posting.
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses.Skip(ChatBackends.Burst));
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        var lines = Lines(await PollAsync(calm, room));
        // Counts the posts that were really accepted, for the same reason, and adds the calm
        // client's one.
        Assert.Equal(statuses.Count(s => s == HttpStatusCode.OK) + 1, lines.Length);
    }

    [SkippableFact]
    public async Task The_store_stamps_a_room_in_order_even_within_one_millisecond_and_drops_old_lines()
    {
        var database = await TestDatabases.CreateAsync(Kind);
        // Disposal runs in reverse order of declaration, so the store below closes before its
        // database is removed.
        await using var _ = database;
        var clock = new FrozenClock(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        await using var store = StoreFactory.Create(database.Setting, clock);
        await store.MigrateAsync();
        var chat = (IWebChatStore)store;
        var keep = TimeSpan.FromHours(1);

        // Twenty adds run at once while the clock stands still, so the store itself must make the
        // stamps differ. The smallest has to be the frozen time.
        var stamps = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => chat.AddChatLineAsync("r", "s", "m" + i, keep)));
        await chat.AddChatLineAsync("elsewhere", "s", "x", keep);
        // Two hours exceed the one-hour keep, so the next add to "r" must drop its twenty old
        // lines.
        clock.Now += TimeSpan.FromHours(2);
        var fresh = await chat.AddChatLineAsync("r", "s", "fresh", keep);

        Assert.Equal(20, stamps.Distinct().Count());
        Assert.Equal(clock.Start.ToUnixTimeMilliseconds(), stamps.Min());
        Assert.Equal(["fresh"], (await chat.GetChatLinesAsync("r", 0, 100)).Select(l => l.Message));
        Assert.Equal(clock.Now.ToUnixTimeMilliseconds(), fresh);
        // This line is as old as the dropped ones but survives, because the later add went to "r":
        // adding clears old lines in its own room only.
        Assert.Single(await chat.GetChatLinesAsync("elsewhere", 0, 100));
        Assert.Empty(await chat.GetChatLinesAsync("r", fresh, 100));
    }

    /// <summary>
    /// "%25" must be decoded last. A literal "%2C" travels as "%252C"; decoding "%25" first would
    /// make it "%2C" and then wrongly a comma.
    /// </summary>
    private static string Unescape(string text) =>
        text.Replace("%2C", ",").Replace("%0D", "\r").Replace("%0A", "\n").Replace("%25", "%");

    private sealed class FrozenClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Start { get; } = start;

        /// <summary>
        /// Time moves only when a test sets this; Start keeps the first instant to compare stamps
        /// with.
        /// </summary>
        public DateTimeOffset Now { get; set; } = start;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}

/// <summary>
/// The fixture is declared on the concrete class, so xUnit gives each database kind a ChatBackends
/// of its own.
/// </summary>
public sealed class SqliteWebChatTests(ChatBackends backends) : WebChatTests(backends), IClassFixture<ChatBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresWebChatTests(ChatBackends backends) : WebChatTests(backends), IClassFixture<ChatBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
