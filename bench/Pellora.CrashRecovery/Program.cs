/*
 * Runs one crash test from start to exit code. Main starts the backend, signs up the players, lets
 * them play while it kills and restarts the process on a random schedule, then ends the traffic,
 * kills once more and hands over to CheckAsync. The players' own counters are the expected values,
 * and the ledger read through the store is the result compared with them. The order matters:
 * counters and ledger can only agree once every round has finished, so the check comes after the
 * traffic has ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Pellora.Backend.Store;

namespace Pellora.CrashRecovery;

/// <summary>
/// Kills the backend with SIGKILL at random moments under signed coin traffic, restarts it on the
/// same data each time, and then checks from the store that every acknowledged coin operation is
/// there once, that balances add up from the ledger, and that the store opens cleanly.
/// Loopback only; the run is bounded by its kill count and a time limit.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var store = Option(args, "--store") ?? "sqlite";
        var kills = int.Parse(Option(args, "--kills") ?? "6", CultureInfo.InvariantCulture);
        var players = int.Parse(Option(args, "--players") ?? "120", CultureInfo.InvariantCulture);
        var seed = int.Parse(Option(args, "--seed") ?? "1", CultureInfo.InvariantCulture);
        var seconds = int.Parse(Option(args, "--seconds") ?? "150", CultureInfo.InvariantCulture);
        var backendDll = Option(args, "--backend") ?? Path.Combine(AppContext.BaseDirectory, "Pellora.Backend.dll");
        var data = Directory.CreateTempSubdirectory("pellora-crash-").FullName;
        var database = store switch
        {
            "sqlite" => "sqlite:" + Path.Combine(data, "pellora.db"),
            "postgres" => "postgres:" + (Option(args, "--postgres") ?? Environment.GetEnvironmentVariable("PELLORA_TEST_POSTGRES")
                ?? throw new ArgumentException("--postgres CONNSTRING or PELLORA_TEST_POSTGRES is needed for --store postgres")),
            _ => throw new ArgumentException("--store is sqlite or postgres"),
        };

        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        // A request that hangs on a killed backend ends after 10 s as a TaskCanceledException,
        // which CoinPlayer treats as no answer and sends again.
        using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(5) }) { Timeout = TimeSpan.FromSeconds(10) };
        using var backend = new BackendProcess(backendDll, data, database, FreePort());
        // Bounds start-up, sign-ups, kills and the final wait together: 750 s at the default 150.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 600));
        Console.WriteLine($"store {store}, {players} players, {kills} kills, data {data}");
        await backend.StartAsync(http, limit.Token);

        // Seed and process id go into each name, such as c1x4242p7, to keep accounts apart when a
        // Postgres database still holds those of earlier runs.
        var run = $"c{seed}x{Environment.ProcessId}";
        // Sign-ups hash a password each, on purpose slowly: several at a time.
        using var gate = new SemaphoreSlim(16);
        var clients = (await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
        {
            // Waits outside the try, so a cancelled wait does not release a slot it never took.
            await gate.WaitAsync(limit.Token);
            try
            {
                // Gives each player its own repeatable random sequence: with seed 1, player 7 gets
                // 1007.
                return await CoinPlayer.SignUpAsync(http, backend.Address, $"{run}p{i}", seed * 1000 + i);
            }
            finally
            {
                gate.Release();
            }
        }))).ToList();

        using var stop = new CancellationTokenSource();
        // Kill moments and the run's length count from here, leaving out start-up and sign-ups.
        clock.Restart();
        var traffic = clients.Select(c => Task.Run(() => c.RunAsync(stop.Token))).ToList();
        // A round lasts a battle against the computer (at least 35 s): the kills are spread over the run so
        // that they fall on stakes, claims and top-ups alike.
        var moments = Enumerable.Range(0, kills).Select(_ => random.Next(5_000, Math.Max(5_001, (seconds - 10) * 1000))).Order().ToArray();
        for (var k = 1; k <= kills; k++)
        {
            // Measured against the running clock, so restart time is not added to the schedule.
            // With moments at 20 s and 21 s and a restart lasting until 24 s, the wait is -3 s and
            // the second kill follows at once.
            var wait = TimeSpan.FromMilliseconds(moments[k - 1]) - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait, limit.Token);
            }

            var before = clients.Sum(c => c.Operations);
            backend.Kill();
            Console.WriteLine($"kill {k} at {clock.Elapsed.TotalSeconds:0.0} s, after {before} requests");
            // Keeps the backend down for up to 1.5 s more, so players also meet refused
            // connections.
            await Task.Delay(random.Next(0, 1500), limit.Token);
            // Returns only after the backend has answered, so the next kill hits a serving
            // process.
            await backend.StartAsync(http, limit.Token);
        }

        var rest = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
        if (rest > TimeSpan.Zero)
        {
            await Task.Delay(rest, limit.Token);
        }

        // Players look at this token between rounds and still finish a started one, claim
        // included, so the backend has to stay up until they are done.
        await stop.CancelAsync();
        await Task.WhenAll(traffic).WaitAsync(limit.Token);

        // One more kill with nothing in flight, then the store is opened as the next start would.
        backend.Kill();
        var held = await CheckAsync(database, clients, clock.Elapsed);
        // Pooled connections can keep the database file open, and on Windows that would make the
        // delete fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(data, recursive: true);
        return held ? 0 : 1;
    }

    /// <summary>
    /// Gathers mismatches instead of stopping at the first; only a missing player throws.
    /// </summary>
    private static async Task<bool> CheckAsync(string database, List<CoinPlayer> clients, TimeSpan elapsed)
    {
        var failures = new List<string>();
        if (database.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            // Runs read-only and before MigrateAsync, to examine the file as the kill left it.
            await using var connection = new SqliteConnection($"Data Source={database["sqlite:".Length..]};Mode=ReadOnly");
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA integrity_check";
            var integrity = (string?)await command.ExecuteScalarAsync();
            if (integrity != "ok")
            {
                failures.Add("integrity check: " + integrity);
            }
        }

        var store = StoreFactory.Create(database);
        await store.MigrateAsync();
        long stakes = 0, payouts = 0, refills = 0;
        foreach (var client in clients)
        {
            var player = await store.GetPlayerAsync(client.Id) ?? throw new InvalidOperationException($"player {client.Id} is gone");
            var ledger = await store.GetLedgerAsync(client.Id);
            var stakeRows = ledger.Count(e => e.Reason == "stake");
            var refillRows = ledger.Count(e => e.Reason == "refill");
            var payoutRows = ledger.Where(e => e.Reason is "win" or "draw").ToList();
            stakes += stakeRows;
            payouts += payoutRows.Count;
            refills += refillRows;
            // Amounts are signed: 100 at sign-up, -20 for a stake and +40 for a win must leave 120
            // coins.
            if (ledger.Count(e => e.Reason == "signup") != 1 || ledger.Sum(e => e.Amount) != player.Coins)
            {
                failures.Add($"{client.Id}: {player.Coins} coins, but the ledger adds up to {ledger.Sum(e => e.Amount)}");
            }

            // The row with the highest revision is the latest; its running balance can be wrong
            // even where the sum is right.
            if (ledger.Count > 0 && ledger.MaxBy(e => e.Revision)!.Balance != player.Coins)
            {
                failures.Add($"{client.Id}: the last ledger balance is not the player's coins");
            }

            if (ledger.Any(e => e.Balance < 0) || player.Coins < 0)
            {
                failures.Add($"{client.Id}: a balance below zero");
            }

            // Must match exactly: a stake stored before its answer was lost and charged again on
            // the retry would give one row too many.
            if (stakeRows != client.StakesAcknowledged)
            {
                failures.Add($"{client.Id}: {client.StakesAcknowledged} stakes acknowledged, {stakeRows} in the store");
            }

            // Distinct stake ids catch two payouts for one stake, even when the totals agree.
            if (payoutRows.Count != client.PayoutsAcknowledged || payoutRows.Select(e => e.StakeId).Distinct().Count() != payoutRows.Count)
            {
                failures.Add($"{client.Id}: {client.PayoutsAcknowledged} payouts acknowledged, {payoutRows.Count} in the store");
            }

            // An uncertain top-up may or may not be stored: with 4 acknowledged and 1 uncertain, 4
            // or 5 rows pass, 3 or 6 fail.
            if (refillRows < client.RefillsAcknowledged || refillRows > client.RefillsAcknowledged + client.RefillsUncertain)
            {
                failures.Add($"{client.Id}: {client.RefillsAcknowledged} (+{client.RefillsUncertain} uncertain) top-ups acknowledged, {refillRows} in the store");
            }
        }

        var requests = clients.Sum(c => c.Operations);
        Console.WriteLine($"{elapsed.TotalSeconds:0.0} s, {requests} requests ({requests / elapsed.TotalSeconds:0}/s), {clients.Sum(c => c.Retries)} retries after kills, {clients.Sum(c => c.ServerErrors)} server errors");
        Console.WriteLine($"acknowledged: {clients.Sum(c => c.StakesAcknowledged)} stakes, {clients.Sum(c => c.PayoutsAcknowledged)} payouts, {clients.Sum(c => c.RefillsAcknowledged)} top-ups (+{clients.Sum(c => c.RefillsUncertain)} uncertain)");
        Console.WriteLine($"in the store:  {stakes} stakes, {payouts} payouts, {refills} top-ups");
        foreach (var failure in failures.Take(20))
        {
            Console.WriteLine("FAIL " + failure);
        }

        Console.WriteLine(failures.Count == 0 && clients.Sum(c => c.ServerErrors) == 0 ? "every acknowledged coin operation is in the store once" : $"{failures.Count} failures");
        // A 5xx answer fails the run even if the ledger matches.
        return failures.Count == 0 && clients.Sum(c => c.ServerErrors) == 0;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose; disposing the listener frees the port for the
    /// backend, which keeps it over all restarts.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Takes the argument after the first match; a missing name, or one with nothing after it,
    /// gives null and so the caller's default.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
