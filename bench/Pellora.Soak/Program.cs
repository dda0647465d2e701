/*
 * Runs a whole soak, from the arguments to the exit code. Main starts the backend, signs up the
 * accounts, and sets the bot tool, the battlers and the other clients going; it then samples the
 * backend's memory and processor time while a separate task kills and restarts it. When the stop
 * token fires, the clients finish their rounds, the backend is killed once more, and only then is
 * the store read by CheckAcknowledgedAsync and SoakChecks. The clients share one SoakStats, whose
 * counts feed both the report and the verdict. The exit code is 0 only if every check held,
 * otherwise 1.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Pellora.Backend.Store;
using Pellora.CrashRecovery;

namespace Pellora.Soak;

/// <summary>
/// A long mixed run on one backend process: the bot tool's battles (a process of its own), room battles
/// with stakes, payouts, abandons, drops and cut-offs, chat through the realtime database, server-matched
/// games, battles against the computer with coin videos and cooldown top-ups, and returning players
/// signing in; optionally with the backend killed (SIGKILL) and restarted on the same data at random
/// moments. Prints the backend's memory and processor time as it goes, then the figures and the checks
/// from the store. Loopback only; it ends by itself after the given time.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var seconds = Number(args, "--seconds", 600);
        var bots = Number(args, "--bots", 400);
        // Rounded down to an even number, because hosts and guests alternate by index below: 301
        // becomes 300.
        var battlers = Number(args, "--battlers", 300) / 2 * 2;
        var coinPlayers = Number(args, "--coin-players", 100);
        var matchedPlayers = Number(args, "--matched", 100);
        var signIns = Number(args, "--sign-in-players", 100);
        var kills = Number(args, "--kills", 0);
        var backendDll = Option(args, "--backend") ?? Path.Combine(AppContext.BaseDirectory, "Pellora.Backend.dll");
        var botsDll = Option(args, "--bot-tool");
        var data = Directory.CreateTempSubdirectory("pellora-soak-").FullName;
        // The prefix selects the store: "sqlite:" is followed by a file path, and the checks read
        // anything else as "postgres:" and a connection string.
        var database = Option(args, "--db") ?? "sqlite:" + Path.Combine(data, "pellora.db");
        var mix = new SoakMix();

        // At most 512 requests are on the wire at once; further ones queue, and the queueing
        // counts towards the 30 s timeout. A timeout surfaces as TaskCanceledException, which
        // QuizCalls treats as no answer and retries.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromSeconds(30) })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
        using var backend = new BackendProcess(backendDll, data, database, FreePort());
        // Hard limit for everything from here on, sign-ups and the final drain included: a 600 s
        // run gets 1200 s. When it fires, the waits that use it throw and no report is printed,
        // unlike the stop token below, which ends the traffic in good order.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 600));
        var clients = bots + battlers + coinPlayers + matchedPlayers + signIns;
        // Only the part of the database setting before its first colon is printed, which keeps a
        // connection string out of the output.
        Console.WriteLine($"soak: {seconds} s, {clients} clients: {bots} bot-tool battlers, {battlers} staking battlers, {coinPlayers} coin players, "
            + $"{matchedPlayers} matched-game players, {signIns} returning players; {kills} kills; {database.Split(':')[0]}");
        await backend.StartAsync(http, limit.Token);
        var stats = new SoakStats();
        var quiz = new QuizCalls(http, backend.Address, stats);
        // Prefix for the user names, so that runs with different process ids can share one --db
        // without their names clashing.
        var run = $"s{Environment.ProcessId}";

        // Sign-ups hash a password each, on purpose slowly: several at a time.
        using var gate = new SemaphoreSlim(16);
        // Runs one sign-up when a slot is free. The wait stands outside the try so that a
        // cancelled wait does not release a slot it never took; the finally gives the slot back
        // when the sign-up fails.
        async Task<T> Gated<T>(Func<Task<T>> signUp)
        {
            await gate.WaitAsync(limit.Token);
            try
            {
                return await signUp();
            }
            finally
            {
                gate.Release();
            }
        }

        // One list for two groups: the first coinPlayers entries play for coins, the rest only
        // sign in again. Task.WhenAll keeps the order of its tasks, and the Take and Skip calls
        // below rely on that.
        var coin = (await Task.WhenAll(Enumerable.Range(0, coinPlayers + signIns).Select(i => Gated(async () =>
        {
            var player = await CoinPlayer.SignUpAsync(http, backend.Address, $"{run}c{i}", 7000 + i);
            player.Pause = TimeSpan.FromSeconds(1);
            return player;
        })))).ToList();
        // Handed to every battler, so that what one writes another can read; concurrent because
        // the battlers run side by side.
        var sentMoves = new ConcurrentDictionary<(string, string, int), long>();
        var battlerList = (await Task.WhenAll(Enumerable.Range(0, battlers).Select(i => Gated(async () =>
        {
            var (id, token) = await quiz.SignUpAsync($"{run}b{i}");
            return new StakedBattler(id, token, $"{run}b{i}", host: i % 2 == 0, backend.Address, http, stats, mix, sentMoves, 9000 + i);
        })))).ToList();
        var matched = (await Task.WhenAll(Enumerable.Range(0, matchedPlayers).Select(i => Gated(async () =>
        {
            var (_, token) = await quiz.SignUpAsync($"{run}m{i}");
            return new MatchedGamer(quiz, token, stats, goneShare: 0.05, 11000 + i);
        })))).ToList();
        Console.WriteLine($"  signed up {coin.Count + battlerList.Count + matched.Count} accounts");

        // Started after the sign-ups; the kill moments, sample times and rates are all measured on
        // this clock.
        var clock = Stopwatch.StartNew();
        Process? botTool = null;
        var botReport = new List<string>();
        if (botsDll is not null && bots >= 2)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { botsDll, "--server", backend.Address.ToString(), "--players", bots.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture) })
            {
                start.ArgumentList.Add(arg);
            }

            botTool = Process.Start(start);

            // The bot tool and the backend go with this process, whichever way it ends.
            var tool = botTool;
            // A child process does not end merely because its parent does, so both are ended here
            // when an exception goes unhandled.
            AppDomain.CurrentDomain.UnhandledException += (_, _) =>
            {
                tool?.Kill(entireProcessTree: true);
                backend.Dispose();
            };
            // Both redirected streams have to be read all the time, or the tool would block once a
            // pipe is full. The handlers run on other threads, hence the lock around the list.
            botTool!.OutputDataReceived += (_, e) => { if (e.Data is { } line) { lock (botReport) { botReport.Add(line); } } };
            botTool.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) { Console.Error.WriteLine("  bots: " + line); } };
            botTool.BeginOutputReadLine();
            botTool.BeginErrorReadLine();
        }

        // The run's length counts from here, so time spent on sign-ups does not shorten the
        // traffic.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        foreach (var battler in battlerList)
        {
            await battler.StartAsync();
        }

        var clientFaults = 0;
        // Turns an exception that escapes a client's own loop into a fault and an error. The other
        // clients carry on, the wait for all traffic does not throw because of it, and the run
        // still fails through clientFaults.
        async Task Guard(Func<Task> work, string what)
        {
            try
            {
                await work();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Interlocked.Increment(ref clientFaults);
                stats.Error($"{what}: {e.GetType().Name}: {e.Message}");
            }
        }

        var traffic = coin.Take(coinPlayers).Select(c => Task.Run(() => Guard(() => c.RunAsync(stop.Token), "coin player"))).ToList();
        traffic.AddRange(matched.Select(m => Task.Run(() => Guard(() => m.RunAsync(stop.Token), "matched player"))));
        var signedIn = 0;
        var refusedSignIns = 0;
        traffic.AddRange(coin.Skip(coinPlayers).Select((c, i) => Task.Run(() => Guard(async () =>
        {
            // Returning players come back at their own moments, not all in the first second.
            var random = new Random(i);
            // The empty continuation completes normally even when the delay is cancelled, so a
            // stop ends the loop through its condition and not through an exception.
            await Task.Delay(random.Next(0, 30_000), stop.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            while (!stop.IsCancellationRequested)
            {
                if (await c.SignInAsync())
                {
                    Interlocked.Increment(ref signedIn);
                }
                else
                {
                    Interlocked.Increment(ref refusedSignIns);
                }

                await Task.Delay(random.Next(20_000, 40_000), stop.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        }, "returning player"))));

        // Kills at random moments over the run, never in its first or last 30 s; each restart is on the same data.
        var killer = Task.Run(async () =>
        {
            var random = new Random(5);
            // With the fixed seed, the same --kills and --seconds give the same moments. A 600 s
            // run draws from 30 to 569 s; Math.Max keeps the range valid for short runs, so 50 s
            // always gives 30. Sorted, because the loop below waits for them one after another.
            var moments = Enumerable.Range(0, kills).Select(_ => random.Next(30, Math.Max(31, seconds - 30))).Order().ToArray();
            foreach (var at in moments)
            {
                // Measured from the start of the run, not from the last kill: if a restart
                // outlasts the gap, the next kill follows at once.
                var wait = TimeSpan.FromSeconds(at) - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait, limit.Token);
                }

                // Marked before the kill, after it and after the restart, so that both ends of the
                // outage carry a mark.
                stats.Killed();
                backend.Kill();
                Console.WriteLine($"  kill {backend.Restarts} at {clock.Elapsed.TotalSeconds:0.0} s");
                stats.Killed();
                await Task.Delay(random.Next(0, 2000), limit.Token);
                await backend.StartAsync(http, limit.Token);
                stats.Killed();
                Console.WriteLine($"  restarted at {clock.Elapsed.TotalSeconds:0.0} s");
            }
        });

        var samples = new List<(double At, long Rss, double Cpu)>();
        // Processor time of the backend processes already gone. Each process counts from zero, so
        // its last reading is added here when the process id changes: 40 s from the old one and 3
        // s from the new one make a sample of 43 s.
        var cpuBefore = 0.0;
        var lastPid = backend.ProcessId;
        var lastCpu = 0.0;
        while (!stop.IsCancellationRequested)
        {
            await Task.Delay(TimeSpan.FromSeconds(10), CancellationToken.None);
            // There is no process id while the backend is down between a kill and its restart;
            // that sample is left out.
            if (backend.ProcessId is not { } pid)
            {
                continue;
            }

            if (pid != lastPid)
            {
                cpuBefore += lastCpu;
                lastPid = pid;
                lastCpu = 0;
            }

            try
            {
                lastCpu = ProcessorSeconds(pid);
                var sample = (clock.Elapsed.TotalSeconds, ResidentBytes(pid), cpuBefore + lastCpu);
                samples.Add(sample);
                Console.WriteLine($"  {sample.Item1,5:0} s  memory {sample.Item2 / 1048576.0,7:0.0} MiB  processor {sample.Item3,7:0.0} s  "
                    + $"requests {stats.Get("requests") + coin.Sum(c => c.Operations)}  battles {stats.Get("battles")}  matched {stats.Get("matched games played")}  errors {stats.Errors}");
            }
            catch (IOException)
            {
                // The process went between the check and the read (a kill).
            }
        }

        var stoppedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Stopped but not yet disposed: the battlers are kept until the wait below is over, so
        // that claims under way can still be paid.
        foreach (var battler in battlerList)
        {
            battler.Stop();
        }

        // Claims under way when the run stopped are paid within their retries, while the other clients finish their rounds.
        await Task.WhenAll(killer, Task.WhenAll(traffic), Task.Delay(TimeSpan.FromSeconds(35))).WaitAsync(limit.Token);
        if (botTool is not null)
        {
            // Also waits for the redirected output to end, so the tool's last lines are in
            // botReport before it is read.
            await botTool.WaitForExitAsync(limit.Token);
        }
        var elapsed = clock.Elapsed.TotalSeconds;
        // Without a single sample the default tuple gives 0.
        var processor = samples.LastOrDefault().Cpu;
        foreach (var battler in battlerList)
        {
            await battler.DisposeAsync();
        }

        // One more kill with nothing in flight, then the store is opened as the next start would open it.
        backend.Kill();
        var failures = await CheckAcknowledgedAsync(database, coin.Take(coinPlayers).ToList());
        var checks = new SoakChecks(database);
        // The 5 s margin leaves out battles that ended just before the stop, whose settlement may
        // not have been finished.
        await checks.RunAsync(stats, battlerList.Select(b => b.Id).ToHashSet(), stoppedAt - 5000);
        failures.AddRange(checks.Failures);

        // Sorted in ascending order, as Percentile requires.
        var requests = stats.RequestLatencies.Concat(coin.SelectMany(c => c.Latencies)).Order().ToArray();
        var moves = stats.MoveLatencies.Order().ToArray();
        // Leaves out the first minute as warm-up, except in runs under 120 s, where all samples
        // count. DefaultIfEmpty keeps Min, Max, First and Last from throwing when nothing was
        // sampled.
        var afterMinute = samples.Where(s => s.At >= 60 || seconds < 120).Select(s => s.Rss).DefaultIfEmpty(0).ToArray();
        Console.WriteLine();
        Console.WriteLine($"quiz requests: {requests.Length:N0} in {elapsed:0} s ({requests.Length / elapsed:0}/s), p50 {Percentile(requests, 0.5):0.0} ms, p99 {Percentile(requests, 0.99):0.0} ms; "
            + $"sign-ins {signedIn} (+{refusedSignIns} refused); retries after no answer {stats.Get("retries") + coin.Sum(c => c.Retries)}");
        Console.WriteLine($"staking battles: {stats.Get("battles"):N0} completed by hosts, {stats.Get("moves"):N0} moves, move latency p50 {Percentile(moves, 0.5):0.0} ms, p99 {Percentile(moves, 0.99):0.0} ms; "
            + $"stakes {stats.Get("stakes"):N0} (+{stats.Get("stakes refused")} refused), claims paid {stats.Get("claims paid"):N0} ({stats.Get("claims of the other amount")} of the other amount, {stats.Get("claims not won")} not won, {stats.Get("claims unpaid")} unpaid)");
        Console.WriteLine($"  gone wrong on purpose: {stats.Get("abandoned")} abandoned, {stats.Get("drops")} drops within the window ({stats.Get("rejoined")} rejoined), "
            + $"{stats.Get("cut-offs")} cut-offs beyond it, {stats.Get("opponent left mid-battle")} saw the opponent leave, {stats.Get("reconnects")} reconnects; "
            + $"cooldowns {stats.Get("cooldowns")}, top-ups {stats.Get("top-ups")} (+{stats.Get("top-ups refused")} too early)");
        Console.WriteLine($"  chat: {stats.Get("chat listens"):N0} listens, {stats.Get("chat sent"):N0} sent, {stats.Get("chat received"):N0} received, {stats.Get("chat refused")} refused, {stats.Get("chat lost")} lost in a kill");
        Console.WriteLine($"matched games: {stats.Get("matched games played"):N0} played to the end of {stats.Get("matched games begun"):N0} begun, {stats.Get("matched answers"):N0} answers, "
            + $"{stats.Get("matched players gone")} players gone, {stats.Get("matched games ended early")} ended early, {stats.Get("matched searches unpaired")} searches unpaired");
        Console.WriteLine($"computer battles: {coin.Take(coinPlayers).Sum(c => c.StakesAcknowledged):N0} stakes, {coin.Sum(c => c.PayoutsAcknowledged):N0} claims paid "
            + $"({coin.Sum(c => c.ClaimsUnpaid)} unpaid), {coin.Sum(c => c.RefillsAcknowledged):N0} video and cooldown top-ups (+{coin.Sum(c => c.RefillsUncertain)} uncertain)");
        Console.WriteLine($"server errors (5xx): {stats.ServerErrors + coin.Sum(c => c.ServerErrors)}; backend error lines: {backend.FaultLines}; client exceptions and errors: {stats.Errors}");
        Console.WriteLine($"backend processor time {processor:0.0} s over {elapsed:0} s ({processor / elapsed:0.00} cores); memory {(seconds < 120 ? "over the run" : "after the first minute")} "
            + $"{afterMinute.Min() / 1048576.0:0.0} to {afterMinute.Max() / 1048576.0:0.0} MiB (first {afterMinute.First() / 1048576.0:0.0}, last {afterMinute.Last() / 1048576.0:0.0}); restarts {backend.Restarts - 1}");
        // The tool's report is taken to be its last output line that starts with a brace.
        var botLine = botReport.LastOrDefault(l => l.StartsWith('{'));
        Console.WriteLine("bot tool: " + (botLine ?? (botTool is null ? "not run" : "no report")));
        foreach (var figure in checks.Figures)
        {
            Console.WriteLine("store: " + figure);
        }

        foreach (var (kind, count) in stats.ErrorKinds.Take(15))
        {
            Console.WriteLine($"error ({count}x): {kind}");
        }

        // Memory is flat when the last minute's highest stays within a quarter of the second minute's.
        if (kills == 0 && seconds >= 180)
        {
            // Highest reading of the second minute, the baseline for the growth check. Runs with
            // kills are not compared, because a restarted process begins with fresh memory.
            var second = samples.Where(s => s.At is >= 60 and < 120).Select(s => s.Rss).DefaultIfEmpty(0).Max();
            // The clock has run on through the drain of at least 35 s while sampling had ended, so
            // the window reaches back 100 s: at 640 s on the clock it takes the samples from 540 s
            // on.
            var last = samples.Where(s => s.At >= clock.Elapsed.TotalSeconds - 100).Select(s => s.Rss).DefaultIfEmpty(0).Max();
            // A baseline of 200 MiB allows up to 250 MiB.
            if (last > second * 1.25)
            {
                failures.Add($"memory grew from {second / 1048576.0:0} MiB in the second minute to {last / 1048576.0:0} MiB in the last");
            }
        }

        foreach (var failure in failures.Take(30))
        {
            Console.WriteLine("FAIL " + failure);
        }

        // The tool's exit code counts only in a run without kills.
        var botsHeld = botTool is null || botTool.ExitCode == 0 || kills > 0;
        var held = failures.Count == 0 && stats.ServerErrors + coin.Sum(c => c.ServerErrors) == 0 && stats.Errors == 0 && clientFaults == 0
            && backend.FaultLines == 0 && botsHeld;
        Console.WriteLine(held
            ? "held: every acknowledged coin operation stored once, stakes settled by the rules, coins conserved, no balance below zero, no server error or client fault"
            : $"{failures.Count} store failures, {stats.Errors} client errors, bot tool exit {botTool?.ExitCode}");
        // Pooled connections keep the database file open after they are disposed, so they are
        // closed before the directory is deleted.
        SqliteConnection.ClearAllPools();
        // After a failed run the data directory stays in place, so the store can still be
        // examined.
        if (held && database.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            Directory.Delete(data, recursive: true);
        }

        return held ? 0 : 1;
    }

    /// <summary>Every coin operation a coin player saw acknowledged is in the store once, and the store opens without repair.</summary>
    private static async Task<List<string>> CheckAcknowledgedAsync(string database, List<CoinPlayer> players)
    {
        var failures = new List<string>();
        if (database.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            // Opened read-only and before the migration below, so the check sees the file as the
            // killed backend left it and cannot change its tables.
            await using var connection = new SqliteConnection($"Data Source={database["sqlite:".Length..]};Mode=ReadOnly");
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA integrity_check";
            // SQLite answers with the single row "ok" for a sound file; otherwise the first row,
            // which is the one read here, describes a problem.
            if ((string?)await command.ExecuteScalarAsync() is var integrity && integrity != "ok")
            {
                failures.Add("integrity check: " + integrity);
            }
        }

        var store = StoreFactory.Create(database);
        // Read before and after MigrateAsync: an unchanged version means that the migration had
        // nothing to add.
        var version = await store.GetSchemaVersionAsync();
        await store.MigrateAsync();
        if (await store.GetSchemaVersionAsync() != version)
        {
            failures.Add($"the store needed a migration after the run (schema {version})");
        }

        foreach (var client in players)
        {
            var ledger = await store.GetLedgerAsync(client.Id);
            var stakes = ledger.Count(e => e.Reason == "stake");
            var payouts = ledger.Count(e => e.Reason is "win" or "draw");
            var refills = ledger.Count(e => e.Reason == "refill");
            // Stakes and payouts must match exactly, so both a lost and a doubled one show up. A
            // top-up with an uncertain outcome may or may not be stored: with 5 acknowledged and 2
            // uncertain, 5 to 7 rows pass.
            if (stakes != client.StakesAcknowledged || payouts != client.PayoutsAcknowledged
                || refills < client.RefillsAcknowledged || refills > client.RefillsAcknowledged + client.RefillsUncertain)
            {
                failures.Add($"{client.Id}: {client.StakesAcknowledged}/{client.PayoutsAcknowledged}/{client.RefillsAcknowledged} (+{client.RefillsUncertain}) "
                    + $"stakes/payouts/top-ups acknowledged, {stakes}/{payouts}/{refills} stored");
            }
        }

        return failures;
    }

    /// <summary>
    /// Takes a value from the list without interpolating; the input must be in ascending order. For
    /// 200 values and p = 0.99 it is index 198; Math.Min keeps p = 1 inside the array, and an empty
    /// array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// Resident memory from the VmRSS line, which Linux gives in units of 1024 bytes: the second
    /// piece of the line is the number. A status without that line counts as 0.
    /// </summary>
    private static long ResidentBytes(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    // utime and stime, fields 14 and 15 of /proc/PID/stat, in clock ticks (100 a second on Linux).
    private static double ProcessorSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name in field 2 stands in parentheses and may itself contain spaces or
        // parentheses, so the split starts after the last closing one. The first piece is then
        // field 3, which puts fields 14 and 15 at index 11 and 12. For example, 1500 and 500 ticks
        // make 20 s.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port. The listener is closed on return, which frees
    /// the port for the backend to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// The fallback applies only when the option is absent; text that is not a whole number throws,
    /// before any process has been started.
    /// </summary>
    private static int Number(string[] args, string name, int fallback) =>
        Option(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

    private static string? Option(string[] args, string name)
    {
        // The first occurrence counts. A name that stands last, with no value after it, is treated
        // as absent.
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
