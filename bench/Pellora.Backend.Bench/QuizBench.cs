using System.Globalization;
using System.Net;
using Npgsql;

namespace Pellora.Backend.Bench;

/// <summary>
/// Signed quiz operations under 64 concurrent clients, side by side with a bare Kestrel endpoint
/// that answers a constant, and stake/payout pairs on SQLite and (when a server is named) PostgreSQL.
/// </summary>
public static class QuizBench
{
    public const int Clients = 64;

    public static async Task<IReadOnlyList<LoadResult>> RunAsync(string work, TimeSpan duration, Func<int> freePort, string? postgres)
    {
        var results = new List<LoadResult>();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients, UseCookies = false, AutomaticDecompression = DecompressionMethods.None });

        // The bare endpoint and the signed operation take turns, three rounds each, so that a machine
        // busy with something else for a moment weighs on both alike; each keeps its median round.
        await using (var bare = await BareServer.StartAsync(freePort()))
        await using (var sqlite = await StartQuizAsync(Path.Combine(work, "quiz-sqlite"), "", freePort()))
        {
            var players = await SignUpAsync(http, sqlite.BaseAddress);
            var token = new string('A', 43);
            var bareRounds = new List<LoadResult>();
            var profileRounds = new List<LoadResult>();
            for (var round = 0; round < 3; round++)
            {
                // Each round's clients connect as it starts, as wrk's do: a connection left idle through the
                // other endpoint's round would be measured after its server's idle handling, not as a busy one.
                var bareConnections = await OpenAsync(bare.Address);
                bareRounds.Add(await ClosedLoop.RunAsync("bare constant", Clients, duration,
                    async client => (await bareConnections[client].PostSignedAsync("/constant", ("token", token))).Ok));
                Close(bareConnections);
                var quizConnections = await OpenAsync(sqlite.BaseAddress);
                profileRounds.Add(await ClosedLoop.RunAsync("get-user-profile (sqlite)", Clients, duration,
                    async client => (await quizConnections[client].PostSignedAsync("/get-user-profile", ("token", players[client].Token))).Ok));
                Close(quizConnections);
            }

            results.Add(bareRounds.OrderBy(r => r.PerSecond).ElementAt(1));
            results.Add(profileRounds.OrderBy(r => r.PerSecond).ElementAt(1));
            results.AddRange((await MeasureAsync(sqlite.BaseAddress, players, duration, "sqlite"))
                .Where(r => !r.Name.StartsWith("get-user-profile", StringComparison.Ordinal)));
        }

        if (!string.IsNullOrWhiteSpace(postgres))
        {
            var schema = "pellora_bench_" + Guid.NewGuid().ToString("N");
            await ExecuteAsync(postgres, $"CREATE SCHEMA {schema}");
            try
            {
                var setting = "postgres:" + new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 100 }.ConnectionString;
                await using var pg = await StartQuizAsync(Path.Combine(work, "quiz-postgres"), setting, freePort());
                var players = await SignUpAsync(http, pg.BaseAddress);
                results.AddRange(await MeasureAsync(pg.BaseAddress, players, duration, "postgres"));
            }
            finally
            {
                NpgsqlConnection.ClearAllPools();
                await ExecuteAsync(postgres, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
            }
        }

        return results;
    }

    private static async Task<List<RawConnection>> OpenAsync(Uri address)
    {
        var connections = new List<RawConnection>();
        for (var i = 0; i < Clients; i++)
        {
            connections.Add(await RawConnection.OpenAsync(address));
        }

        return connections;
    }

    private static void Close(List<RawConnection> connections) => connections.ForEach(c => c.Dispose());

    /// <summary>
    /// "get-user-profile" alone, then pairs: each client stakes and is paid a win, over and over
    /// (a pair is one "minus-coins" and one "add-coins").
    /// </summary>
    private static async Task<IReadOnlyList<LoadResult>> MeasureAsync(
        Uri baseAddress, IReadOnlyList<(string Token, string Id)> players, TimeSpan duration, string store)
    {
        var connections = await OpenAsync(baseAddress);
        var profile = await ClosedLoop.RunAsync($"get-user-profile ({store})", Clients, duration,
            async client => (await connections[client].PostSignedAsync("/get-user-profile", ("token", players[client].Token))).Ok);
        var minusLatency = new System.Collections.Concurrent.ConcurrentBag<double>();
        var addLatency = new System.Collections.Concurrent.ConcurrentBag<double>();
        var pairs = await ClosedLoop.RunAsync($"minus+add pairs ({store})", Clients, duration, async client =>
        {
            var (token, id) = players[client];
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var staked = await connections[client].PostSignedAsync("/minus-coins", ("player_id", id), ("coin_to_minus", "20"), ("token", token));
            var between = System.Diagnostics.Stopwatch.GetTimestamp();
            var paid = await connections[client].PostSignedAsync("/add-coins", ("player_id", id), ("coin_to_add", "40"), ("token", token));
            minusLatency.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started, between).TotalMilliseconds);
            addLatency.Add(System.Diagnostics.Stopwatch.GetElapsedTime(between).TotalMilliseconds);
            return staked.Ok && paid.Ok;
        });
        Close(connections);

        static double P99(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(0.99 * sorted.Length) - 1)];
        }

        // The bags also hold the warm-up; the rates come from the closed loop, these only give each operation's tail.
        return
        [
            profile,
            pairs,
            new LoadResult($"  minus-coins ({store})", pairs.PerSecond, 0, P99(minusLatency), pairs.Count, pairs.Failures),
            new LoadResult($"  add-coins ({store})", pairs.PerSecond, 0, P99(addLatency), pairs.Count, pairs.Failures),
        ];
    }

    private static async Task<RunningBackend> StartQuizAsync(string dataDirectory, string database, int port)
    {
        var options = BackendOptions.Embedded(dataDirectory) with
        {
            Urls = $"http://127.0.0.1:{port}",
            Database = database,
            ConsoleLog = false,
            LogRequests = false,
            Seed = false,
            // Only the set-up signs players up; none of the measured operations hashes a password.
            Quiz = new Quiz.QuizSettings { PasswordIterations = 10_000 },
        };
        return await BackendHost.StartAsync(options);
    }

    private static async Task<List<(string Token, string Id)>> SignUpAsync(HttpClient http, Uri baseAddress)
    {
        var players = new List<(string, string)>();
        for (var i = 0; i < Clients; i++)
        {
            var name = "bench" + i.ToString(CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..6];
            var (ok, body) = await SignedForms.SendAsync(http,
                SignedForms.Sign(new Uri(baseAddress, "signup"), ("username", name), ("password_hash", SignedForms.Sha256("bench"))));
            if (!ok)
            {
                throw new InvalidOperationException("Sign-up failed: " + body);
            }

            var token = System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("token").GetString()!;
            var (_, profile) = await SignedForms.SendAsync(http, SignedForms.Sign(new Uri(baseAddress, "get-user-profile"), ("token", token)));
            players.Add((token, System.Text.Json.JsonDocument.Parse(profile).RootElement.GetProperty("userProfile").GetProperty("id").GetString()!));
        }

        return players;
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
