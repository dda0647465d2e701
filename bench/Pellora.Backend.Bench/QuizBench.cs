using System.Globalization;
using Npgsql;
using Pellora.Backend.Store;

namespace Pellora.Backend.Bench;

/// <summary>
/// Signed quiz operations under 64 concurrent clients: "get-user-profile" next to the bare endpoint's
/// constant, and coin pairs (a stake and its settlement after a recorded battle).
/// </summary>
public static class QuizBench
{
    public const int Clients = 64;

    /// <summary>One sender per client on the transport (each its own connection on HTTP/1.1, shared connections on HTTP/2).</summary>
    public static async Task<List<IFormSender>> OpenAsync(Uri address, Transport transport, HttpClient http2)
    {
        var senders = new List<IFormSender>();
        for (var i = 0; i < Clients; i++)
        {
            senders.Add(transport == Transport.Http2 ? new Http2FormSender(http2, address) : await RawConnection.OpenAsync(address));
        }

        return senders;
    }

    public static void Close(List<IFormSender> senders) => senders.ForEach(s => s.Dispose());

    public static async Task<LoadResult> ConstantAsync(string name, List<IFormSender> senders, TimeSpan duration)
    {
        var token = new string('A', 43);
        return await ClosedLoop.RunAsync(name, Clients, duration,
            async client => (await senders[client].PostSignedAsync("/" + BareServer.ConstantPath, ("token", token))).Ok);
    }

    public static Task<LoadResult> ProfileAsync(string name, List<IFormSender> senders, IReadOnlyList<(string Token, string Id)> players, TimeSpan duration) =>
        ClosedLoop.RunAsync(name, Clients, duration,
            async client => (await senders[client].PostSignedAsync("/get-user-profile", ("token", players[client].Token))).Ok);

    /// <summary>
    /// Coin pairs: a pair is one stake and its settlement. The clients sit at two-seat tables; a table's round is a
    /// whole battle's worth of coin traffic: both players stake, the battle between them is recorded as the room
    /// service records a finished one, and the claims follow as the result screen sends them (the winner claims
    /// both stakes, after a draw each player claims its own back). The outcomes turn round by round (the first
    /// seat wins, a draw, the second seat wins, a draw), so balances stay where they began and every stake is
    /// settled: two pairs a round, 1.75 requests a pair. Any claim or stake the server refuses counts in
    /// <see cref="PairsResult.Refusals"/>, the warm-up included; a figure with refusals is not a valid one.
    /// </summary>
    public static async Task<PairsResult> PairsAsync(string name, List<IFormSender> senders, IReadOnlyList<(string Token, string Id)> players,
        IBattleRecordStore battles, IReadOnlyList<int> questionIds, TimeSpan duration)
    {
        var tables = Clients / 2;
        var rounds = new int[tables];
        var lastEnd = new long[tables];
        long refusals = 0;

        async Task<bool> Sent(IFormSender sender, string path, params (string, string)[] fields)
        {
            var (ok, _) = await sender.PostSignedAsync(path, fields);
            if (!ok)
            {
                Interlocked.Increment(ref refusals);
            }

            return ok;
        }

        Task<bool> Stake(int seat) =>
            Sent(senders[seat], "/minus-coins", ("player_id", players[seat].Id), ("coin_to_minus", "20"), ("token", players[seat].Token));

        Task<bool> Claim(int seat, int coins) =>
            Sent(senders[seat], "/add-coins", ("player_id", players[seat].Id), ("coin_to_add", coins.ToString(CultureInfo.InvariantCulture)), ("token", players[seat].Token));

        var result = await ClosedLoop.RunAsync(name, tables, duration, async table =>
        {
            var (first, second) = (table * 2, table * 2 + 1);
            var turn = rounds[table]++ % 4;
            var staked = await Task.WhenAll(Stake(first), Stake(second));
            if (!staked[0] || !staked[1])
            {
                return false;
            }

            // The settlement pays the record's latest battle of a player, so each table's battles end one after another.
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var end = lastEnd[table] = Math.Max(now + 1, lastEnd[table] + 1);
            var (firstScore, secondScore) = turn switch { 0 => (40, 16), 2 => (16, 40), _ => (24, 24) };
            await battles.SaveBattleAsync(Battle(players[first].Id, players[second].Id, table, now, end, questionIds, firstScore, secondScore));
            return turn switch
            {
                0 => await Claim(first, 40),
                2 => await Claim(second, 40),
                _ => (await Task.WhenAll(Claim(first, 20), Claim(second, 20))).All(ok => ok),
            };
        });
        return new PairsResult(result.PerSecond * 2, result.Count * 2, Interlocked.Read(ref refusals), result.CpuMicroseconds / 2);
    }

    /// <summary>A finished battle as the room service records it: five turns, both players answering each, the right answers scored.</summary>
    private static BattleRecord Battle(string first, string second, int table, long startedAt, long endedAt, IReadOnlyList<int> questionIds,
        int firstScore, int secondScore)
    {
        var moves = new List<BattleMove>();
        var adds = new List<BattleScoreAdd>();
        foreach (var (player, score) in new[] { (first, firstScore), (second, secondScore) })
        {
            // Scores are whole multiples of 8: that many turns answered right for 8 each, the rest wrong.
            for (var turn = 1; turn <= questionIds.Count; turn++)
            {
                var right = turn <= score / 8;
                moves.Add(new BattleMove(player, turn, right ? 1 : 2, 8, 8, startedAt));
                if (right)
                {
                    adds.Add(new BattleScoreAdd(player, turn, 8, startedAt));
                }
            }
        }

        return new BattleRecord(Guid.NewGuid().ToString("N"), "bench table " + table.ToString(CultureInfo.InvariantCulture), first, second,
            startedAt, endedAt, BattleOutcome.Completed, "", questionIds, firstScore, secondScore, moves, adds);
    }

    public static async Task<List<(string Token, string Id)>> SignUpAsync(HttpClient http, Uri baseAddress)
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

    /// <summary>Options of a backend under test: only the set-up signs players up, so password hashing is kept cheap.</summary>
    public static BackendOptions Options(string dataDirectory, string urls, string database, bool seed) =>
        BackendOptions.Embedded(dataDirectory) with
        {
            Urls = urls,
            Database = database,
            ConsoleLog = false,
            LogRequests = false,
            Seed = seed,
            Quiz = new Quiz.QuizSettings { PasswordIterations = 10_000 },
        };

    /// <summary>Runs <paramref name="measure"/> on a PostgreSQL schema made for it and dropped afterwards.</summary>
    public static async Task<T> OnPostgresSchemaAsync<T>(string connectionString, Func<string, Task<T>> measure)
    {
        var schema = "pellora_bench_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync(connectionString, $"CREATE SCHEMA {schema}");
        try
        {
            return await measure("postgres:" + new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema, MaxPoolSize = 100 }.ConnectionString);
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(connectionString, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
        }
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
