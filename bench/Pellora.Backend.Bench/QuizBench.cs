/*
 * Drives signed quiz requests from 64 concurrent clients and returns the load figures. Set-up
 * builds the backend's options, runs on a throwaway PostgreSQL schema where one is wanted, signs
 * up one player per client and opens one sender per client. The two load methods hand ClosedLoop a
 * callback that receives a client number and uses it as an index, so the sender and player lists
 * must each hold at least as many entries as there are clients. Close disposes the senders once
 * the runs on them are over.
 */
using System.Globalization;
using Npgsql;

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
        // The token is a fixed string of 43 characters shared by all clients, so this run needs no
        // signed-up players.
        var token = new string('A', 43);
        return await ClosedLoop.RunAsync(name, Clients, duration,
            async client => (await senders[client].PostSignedAsync("/" + BareServer.ConstantPath, ("token", token))).Ok);
    }

    /// <summary>
    /// Client n uses senders[n] and players[n].Token throughout; the Id half of the pair is not
    /// read here.
    /// </summary>
    public static Task<LoadResult> ProfileAsync(string name, List<IFormSender> senders, IReadOnlyList<(string Token, string Id)> players, TimeSpan duration) =>
        ClosedLoop.RunAsync(name, Clients, duration,
            async client => (await senders[client].PostSignedAsync("/get-user-profile", ("token", players[client].Token))).Ok);

    public static async Task<List<(string Token, string Id)>> SignUpAsync(HttpClient http, Uri baseAddress)
    {
        var players = new List<(string, string)>();
        for (var i = 0; i < Clients; i++)
        {
            // The index keeps names apart within one call, and six random hex digits keep them
            // apart from accounts left by an earlier call: client 7 becomes something like
            // "bench73fa91c".
            var name = "bench" + i.ToString(CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..6];
            var (ok, body) = await SignedForms.SendAsync(http,
                SignedForms.Sign(new Uri(baseAddress, "signup"), ("username", name), ("password_hash", SignedForms.Sha256("bench"))));
            // The load runs index players by client number, so a failed sign-up ends the set-up
            // instead of leaving the list short.
            if (!ok)
            {
                throw new InvalidOperationException("Sign-up failed: " + body);
            }

            var token = System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("token").GetString()!;
            // The id is read from the profile, so each new account costs a second signed request,
            // made with the token just received.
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
        // The name is a fixed prefix plus 32 hex digits, 46 characters in all: it fits
        // PostgreSQL's 63-byte limit and can stand unquoted in the SQL below.
        var schema = "pellora_bench_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync(connectionString, $"CREATE SCHEMA {schema}");
        try
        {
            // The search path sends unqualified table names to the new schema. The await matters:
            // returning the bare task would run the finally block and drop the schema while the
            // measurement was still going.
            return await measure("postgres:" + new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema, MaxPoolSize = 100 }.ConnectionString);
        }
        finally
        {
            // Clearing the pools closes the idle connections kept for this schema's own connection
            // string; it touches all Npgsql pools in the process. CASCADE then removes whatever
            // tables the run created.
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
