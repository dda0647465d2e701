/*
 * Checks sign-up, sign-in, profiles, the player list and the guard against password guessing
 * through the calls of a running backend. StartAsync supplies the backend and a client, and Unique
 * supplies login names that do not clash with those of other tests. Some tests also read the
 * database or the captured log, to see what is kept there of passwords and tokens. The two classes
 * at the end run the tests on SQLite and PostgreSQL.
 */
using System.Net;
using System.Text.Json;
using Pellora.Backend.Quiz;
using Pellora.Backend.Tests.Support;
using static Pellora.Backend.Tests.Support.JsonShape;

namespace Pellora.Backend.Tests.Quiz;

public abstract class AccountTests(QuizBackends backends)
{
    protected abstract DatabaseKind Kind { get; }

    /// <summary>
    /// The fields a profile must have with their JSON types, used for a player's own profile as
    /// well as for the public ones, which have the same shape with the login name emptied.
    /// </summary>
    private static readonly (string, JsonValueKind)[] ProfileKeys =
    [
        ("id", JsonValueKind.String), ("username", JsonValueKind.String), ("displayname", JsonValueKind.String),
        ("topics", JsonValueKind.Array), ("level", JsonValueKind.Number), ("trophy", JsonValueKind.Number),
        ("correctAnswers", JsonValueKind.Number), ("coins", JsonValueKind.Number), ("fbID", JsonValueKind.String),
        ("currentScore", JsonValueKind.Number), ("newScore", JsonValueKind.Number),
    ];

    /// <summary>
    /// Tests share the fixture's backends, so they must not expect an empty database or dispose the
    /// host.
    /// </summary>
    private async Task<(TestBackend Backend, QuizClient Client)> StartAsync()
    {
        var backend = await backends.GetAsync(Kind);
        return (backend, new QuizClient(backend.Client));
    }

    /// <summary>
    /// Ten hexadecimal digits keep names apart and still short, which matters because sign-up
    /// refuses names that are too long. Unique("Sok") has 13 characters.
    /// </summary>
    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..10];

    [SkippableFact]
    public async Task A_new_player_is_signed_in_at_once_with_100_coins_and_signs_in_again_under_any_case_of_its_name()
    {
        var (_, client) = await StartAsync();
        var name = Unique("Sok");

        // Clients send the SHA-256 digest of the password, not the password itself.
        var signUp = await client.PostAsync("signup", ("username", name), ("password_hash", QuizClient.Sha256("pa55")));
        var signIn = await client.PostAsync("signin", ("username", name.ToUpperInvariant()), ("password_hash", QuizClient.Sha256("pa55")));

        Assert.True(signUp.Succeeded, signUp.ToString());
        Assert.True(signIn.Succeeded, signIn.ToString());
        var first = signUp.Root.GetProperty("token").GetString()!;
        var second = signIn.Root.GetProperty("token").GetString()!;
        Assert.Equal(LoginTokens.TokenLength, first.Length);
        // Signing in gives a new token and leaves the earlier one valid: both are used for profile
        // calls below.
        Assert.NotEqual(first, second);
        var profile = await client.ProfileAsync(first);
        Has(profile, ProfileKeys);
        Assert.Equal(name, profile.GetProperty("username").GetString());
        // The display name stays empty instead of falling back to the login name, which would make
        // that name public.
        Assert.Equal("", profile.GetProperty("displayname").GetString());
        Assert.Equal(100, profile.GetProperty("coins").GetInt32());
        Assert.Equal(1, profile.GetProperty("level").GetInt32());
        Assert.Equal("", profile.GetProperty("fbID").GetString());
        // The name in capitals must lead to the same player, not to a second account.
        Assert.Equal(profile.GetProperty("id").GetString(), (await client.ProfileAsync(second)).GetProperty("id").GetString());
    }

    [SkippableFact]
    public async Task A_taken_name_in_another_case_is_refused_and_sign_in_errors_do_not_tell_names_apart()
    {
        var (_, client) = await StartAsync();
        var name = Unique("dara");
        await client.SignUpAsync(name, "right");

        var taken = await client.PostAsync("signup", ("username", name.ToUpperInvariant()), ("password_hash", QuizClient.Sha256("other")));
        var wrongPassword = await client.PostAsync("signin", ("username", name), ("password_hash", QuizClient.Sha256("wrong")));
        // Uses the password of an existing player with a name nobody has, to be compared with the
        // wrong password above.
        var unknownName = await client.PostAsync("signin", ("username", Unique("nobody")), ("password_hash", QuizClient.Sha256("right")));

        taken.AssertRefused(HttpStatusCode.Conflict);
        wrongPassword.AssertRefused(HttpStatusCode.Unauthorized);
        unknownName.AssertRefused(HttpStatusCode.Unauthorized);
        // Same status and same text, so the reply does not reveal whether a login name exists.
        Assert.Equal(wrongPassword.Message, unknownName.Message);
        Assert.False(wrongPassword.Root.TryGetProperty("token", out _));
    }

    /// <summary>
    /// The names are empty, blank, 33 characters long, in the "social:" form or with a tab in them.
    /// The two escapes are a full-width and a small colon, which Unicode compatibility
    /// normalisation turns into ":", so a check for a plain colon alone would miss them. The
    /// digests are a plain word, 64 characters ending in "g", which is no hexadecimal digit, and
    /// nothing. In each row the other value is well formed, so it cannot be the cause of the
    /// refusal.
    /// </summary>
    [SkippableTheory]
    [InlineData("", "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef")]
    [InlineData("   ", "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef")]
    [InlineData("social:1000000000000001", "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef")]
    [InlineData("social\uFF1A1000000000000001", "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef")]
    [InlineData("SOCIAL\uFE551000000000000002", "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef")]
    [InlineData("tab\tname", "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef")]
    [InlineData("plain", "secret")]
    [InlineData("plain", "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdeg")]
    [InlineData("plain", "")]
    public async Task Sign_up_refuses_names_and_password_digests_out_of_shape(string name, string digest)
    {
        var (_, client) = await StartAsync();

        var reply = await client.PostAsync("signup", ("username", name), ("password_hash", digest));

        reply.AssertRefused(HttpStatusCode.BadRequest);
    }

    [SkippableFact]
    public async Task Passwords_are_stored_salted_through_pbkdf2_and_tokens_only_as_their_hash()
    {
        var (backend, client) = await StartAsync();
        var digest = QuizClient.Sha256("same password");
        // Two players with one password: without a salt for each, their stored hashes would be
        // equal.
        var (tokenA, idA) = await client.SignUpAsync(Unique("a"), "same password");
        var (tokenB, idB) = await client.SignUpAsync(Unique("b"), "same password");

        var players = await DatabaseRows.QueryAsync(backend.Database,
            $"SELECT password_hash, password_salt, password_iterations FROM players WHERE id IN ('{idA}', '{idB}')");
        var tokens = await DatabaseRows.QueryAsync(backend.Database, $"SELECT token_hash FROM login_tokens WHERE player_id IN ('{idA}', '{idB}')");

        Assert.Equal(2, players.Count);
        Assert.All(players, row => Assert.NotEqual(digest, row[0]));
        // Equal passwords give different hashes, and the next line shows that the salts differ
        // too.
        Assert.NotEqual(players[0][0], players[1][0]);
        Assert.NotEqual(players[0][1], players[1][1]);
        // The iteration count is stored with each player, and here it is the one set for the test
        // hosts.
        Assert.All(players, row => Assert.Equal(QuizBackends.TestIterations, Convert.ToInt32(row[2])));
        var stored = tokens.Select(row => (string)row[0]!).ToList();
        // The stored value is compared with the hash computed from the token the client got, so
        // this also fixes how the two belong together.
        Assert.Contains(LoginTokens.HashOf(tokenA), stored);
        Assert.Contains(LoginTokens.HashOf(tokenB), stored);
        Assert.DoesNotContain(tokenA, stored);
    }

    /// <summary>
    /// The calls to "get-user-info" and "get-all-players" are made without a token, so whatever
    /// they return is open to anybody.
    /// </summary>
    [SkippableFact]
    public async Task Other_players_records_are_public_but_carry_no_login_name_email_or_secret()
    {
        var (_, client) = await StartAsync();
        var name = Unique("visible");
        var (_, id) = await client.SignUpAsync(name);

        var info = await client.PostAsync("get-user-info", ("player_id", id));
        var all = await client.PostAsync("get-all-players", ("limit", "100"), ("skip", "0"));
        var nobody = await client.PostAsync("get-user-info", ("player_id", "ffffffffffffffffffffffff"));

        Assert.True(info.Succeeded, info.ToString());
        var profile = info.Root.GetProperty("profile");
        Has(profile, ProfileKeys);
        Assert.Equal(id, profile.GetProperty("id").GetString());
        Assert.Equal("", profile.GetProperty("displayname").GetString());
        Assert.Equal("", profile.GetProperty("username").GetString());
        // Searches the whole reply text, so the name would be found in any field, in whatever
        // case.
        Assert.DoesNotContain(name, info.Body, StringComparison.OrdinalIgnoreCase);
        Assert.True(all.Succeeded, all.ToString());
        var players = all.Root.GetProperty("players").EnumerateArray().ToList();
        Assert.InRange(players.Count, 1, 100);
        Assert.All(players, p => Has(p, ProfileKeys));
        Assert.All(players, p => Assert.Equal("", p.GetProperty("username").GetString()));
        var pages = new List<string>();
        // Other tests add players too, so the new one may be on a later page. The loop reads pages
        // of 100 until one holds its id; the count is tested first because pages[^1] would throw
        // on an empty list.
        for (var skip = 0; pages.Count == 0 || !pages[^1].Contains(id, StringComparison.Ordinal); skip += 100)
        {
            var page = await client.PostAsync("get-all-players", ("limit", "100"), ("skip", skip.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            // An empty page means the list ended without the player, so this check also stops the
            // loop from running on for ever.
            Assert.True(page.Succeeded && page.Root.GetProperty("players").GetArrayLength() > 0, "the new player is listed");
            pages.Add(page.Body);
        }

        // Covers the pages up to the one with the new player, which is where its login name could
        // have shown.
        Assert.DoesNotContain(pages, page => page.Contains(name, StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain("password", all.Body, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("email", all.Body, StringComparison.OrdinalIgnoreCase);
        nobody.AssertRefused(HttpStatusCode.NotFound);
    }

    /// <summary>
    /// A limit of 0 is refused while a skip of 0 is allowed, as the calls in the test above show.
    /// Negative numbers, words and empty fields are refused with an error instead of being replaced
    /// by a default.
    /// </summary>
    [SkippableTheory]
    [InlineData("0", "0")]
    [InlineData("-1", "0")]
    [InlineData("50", "-1")]
    [InlineData("fifty", "0")]
    [InlineData("", "")]
    public async Task The_player_list_refuses_a_limit_or_skip_that_is_no_count(string limit, string skip)
    {
        var (_, client) = await StartAsync();

        (await client.PostAsync("get-all-players", ("limit", limit), ("skip", skip))).AssertRefused(HttpStatusCode.BadRequest);
    }

    [SkippableFact]
    public async Task An_unknown_or_malformed_token_gets_no_profile()
    {
        var (_, client) = await StartAsync();
        var (token, _) = await client.SignUpAsync();
        // Changes the last character and keeps the length, so the token still looks right but is
        // unknown. The choice between "A" and "B" makes sure that it really differs: a token
        // ending in "A" gets "B", and others get "A".
        var forged = token[..^1] + (token[^1] == 'A' ? 'B' : 'A');

        (await client.PostAsync("get-user-profile", ("token", forged))).AssertRefused(HttpStatusCode.Unauthorized);
        (await client.PostAsync("get-user-profile", ("token", ""))).AssertRefused(HttpStatusCode.Unauthorized);
        (await client.PostAsync("get-user-profile", ("token", "' OR 1=1 --"))).AssertRefused(HttpStatusCode.Unauthorized);
    }

    /// <summary>A client whose connections come from its own loopback address, as if from another machine.</summary>
    private static QuizClient ClientFrom(TestBackend backend, string localAddress)
    {
        // The connection is made by hand because the local address must be bound before
        // connecting. Addresses that begin with 127 are loopback, so the server sees different
        // callers on one machine.
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    // Port 0 lets the system pick a free one.
                    socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    // The stream owns the socket and closes it with itself. If binding or
                    // connecting fails there is no stream yet, so the catch block has to dispose
                    // the socket.
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new QuizClient(new HttpClient(handler) { BaseAddress = backend.Backend.BaseAddress });
    }

    /// <summary>
    /// Two counts are told apart here, one for the account and one for the caller's address. The
    /// guessing comes from addresses that no other test in this class uses, so their sign-ins are
    /// not held back by it.
    /// </summary>
    [SkippableFact]
    public async Task Password_guessing_is_held_back_per_account_and_per_address_while_other_players_sign_in()
    {
        var (backend, client) = await StartAsync();
        var target = Unique("target");
        var bystander = Unique("bystander");
        await client.SignUpAsync(target, "the right one");
        await client.SignUpAsync(bystander, "mine");
        var guesser = ClientFrom(backend, "127.0.0.77");
        var elsewhere = ClientFrom(backend, "127.0.0.78");

        var guesses = new List<QuizReply>();
        // The guesses run one after the other, so their order in the list is the order in which
        // the server counted them.
        for (var i = 0; i < 60; i++)
        {
            guesses.Add(await guesser.PostAsync("signin", ("username", target), ("password_hash", QuizClient.Sha256("guess " + i))));
        }

        // While the account is held back even the right password is refused, otherwise a guesser
        // could simply go on trying.
        var right = await guesser.PostAsync("signin", ("username", target), ("password_hash", QuizClient.Sha256("the right one")));
        for (var i = 0; i < 10; i++)
        {
            // The same address spreading its guesses over other names runs into its own count.
            await guesser.PostAsync("signin", ("username", Unique("spread")), ("password_hash", QuizClient.Sha256("guess")));
        }

        // The bystander's account has no failures and its password is right, so a refusal here can
        // come from the address alone.
        var sameAddressOtherAccount = await guesser.PostAsync("signin", ("username", bystander), ("password_hash", QuizClient.Sha256("mine")));
        // The same sign-in from another address succeeds, so the account itself was not blocked.
        var otherAddressOtherAccount = await elsewhere.PostAsync("signin", ("username", bystander), ("password_hash", QuizClient.Sha256("mine")));

        var settings = backend.Options.Quiz.SignInThrottle;
        // The host runs on the wall clock: on a starved machine the first waits (1 s, then 2 s) can run out
        // between two guesses, and such a guess is rightly counted. The exact counting is tested on a manual clock.
        var counted = guesses.Count(g => g.Status == HttpStatusCode.Unauthorized);
        // With N free failures, guesses 1 to N + 1 are checked and get 401, and the last of them
        // starts the first wait. Up to two more are allowed for waits that ran out during the
        // loop.
        Assert.InRange(counted, settings.FreeFailuresPerAccount + 1, settings.FreeFailuresPerAccount + 3);
        Assert.All(guesses.Where(g => g.Status != HttpStatusCode.Unauthorized), g => g.AssertRefused(HttpStatusCode.TooManyRequests));
        Assert.All(guesses.Take(settings.FreeFailuresPerAccount + 1), g => Assert.Equal(HttpStatusCode.Unauthorized, g.Status));
        // The message of a held-back reply tells the player that there is a wait to sit out.
        Assert.Contains("try again in", guesses[^1].Message);
        right.AssertRefused(HttpStatusCode.TooManyRequests);
        Assert.False(right.Root.TryGetProperty("token", out _));
        sameAddressOtherAccount.AssertRefused(HttpStatusCode.TooManyRequests);
        Assert.True(otherAddressOtherAccount.Succeeded, otherAddressOtherAccount.ToString());
    }

    /// <summary>
    /// Goes through a successful and a failed sign-in, a coin call and a profile call with a bad
    /// token, since each of them handles something secret that could end up in a log line.
    /// </summary>
    [SkippableFact]
    public async Task No_log_line_holds_a_token_or_a_password_digest()
    {
        var (backend, client) = await StartAsync();
        var name = Unique("quiet");
        var digest = QuizClient.Sha256("hidden");
        var (token, id) = await client.SignUpAsync(name, "hidden");
        await client.PostAsync("signin", ("username", name), ("password_hash", digest));
        await client.PostAsync("signin", ("username", name), ("password_hash", QuizClient.Sha256("wrong")));
        await client.PostAsync("minus-coins", ("player_id", id), ("coin_to_minus", "20"), ("token", token));
        // The shortened token is refused but still begins like the real one, so a log line quoting
        // it would be caught by the search for the first 20 characters.
        await client.PostAsync("get-user-profile", ("token", token[..^2]));

        // The structured values are added to the message, because a log sink may store them even
        // where the text does not show them.
        var lines = backend.Logs.Entries.Select(e => e.Message + " " + string.Join(" ", e.Values.Values)).ToList();

        // Makes sure that log lines were captured at all, since the check below would also pass on
        // an empty list.
        Assert.Contains(lines, line => line.Contains("Refused signin"));
        Assert.DoesNotContain(lines, line => line.Contains(token[..20]) || line.Contains(digest));
    }
}

public sealed class SqliteAccountTests(QuizBackends backends) : AccountTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresAccountTests(QuizBackends backends) : AccountTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
