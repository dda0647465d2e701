using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Pellora.Backend.Store;
using Pellora.CrashRecovery;

namespace Pellora.Soak;

/// <summary>
/// A long mixed run on one backend process: bot battles through the room service (the bot tool as a
/// process of its own), signed coin rounds and top-ups, and returning players signing in. Prints the
/// backend's memory and processor time as it goes, then the figures and the checks from the store.
/// Loopback only; it ends by itself after the given time.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var seconds = int.Parse(Option(args, "--seconds") ?? "600", CultureInfo.InvariantCulture);
        var bots = int.Parse(Option(args, "--bots") ?? "600", CultureInfo.InvariantCulture);
        var coinPlayers = int.Parse(Option(args, "--coin-players") ?? "300", CultureInfo.InvariantCulture);
        var signIns = int.Parse(Option(args, "--sign-in-players") ?? "100", CultureInfo.InvariantCulture);
        var backendDll = Option(args, "--backend") ?? Path.Combine(AppContext.BaseDirectory, "Pellora.Backend.dll");
        var botsDll = Option(args, "--bot-tool");
        var data = Directory.CreateTempSubdirectory("pellora-soak-").FullName;
        var database = Option(args, "--db") ?? "sqlite:" + Path.Combine(data, "pellora.db");

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { Timeout = TimeSpan.FromSeconds(30) };
        using var backend = new BackendProcess(backendDll, data, database, FreePort());
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 300));
        Console.WriteLine($"soak: {seconds} s, {bots} battle bots, {coinPlayers} coin players, {signIns} returning players, {database.Split(':')[0]}");
        await backend.StartAsync(http, limit.Token);
        var pid = backend.ProcessId ?? throw new InvalidOperationException("The backend is not running.");

        // Sign-ups hash a password each, on purpose slowly: several at a time.
        using var gate = new SemaphoreSlim(16);
        var coin = (await Task.WhenAll(Enumerable.Range(0, coinPlayers + signIns).Select(async i =>
        {
            await gate.WaitAsync(limit.Token);
            try
            {
                var player = await CoinPlayer.SignUpAsync(http, backend.Address, $"soak{Environment.ProcessId}p{i}", 7000 + i);
                player.Pause = TimeSpan.FromSeconds(1);
                return player;
            }
            finally
            {
                gate.Release();
            }
        }))).ToList();

        var clock = Stopwatch.StartNew();
        Process? botTool = null;
        var botReport = new List<string>();
        if (botsDll is not null)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { botsDll, "--server", backend.Address.ToString(), "--players", bots.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture) })
            {
                start.ArgumentList.Add(arg);
            }

            botTool = Process.Start(start);
            botTool!.OutputDataReceived += (_, e) => { if (e.Data is { } line) { lock (botReport) { botReport.Add(line); } } };
            botTool.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) { Console.Error.WriteLine("  bots: " + line); } };
            botTool.BeginOutputReadLine();
            botTool.BeginErrorReadLine();
        }

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var traffic = coin.Take(coinPlayers).Select(c => Task.Run(() => c.RunAsync(stop.Token))).ToList();
        var signedIn = 0;
        var refusedSignIns = 0;
        traffic.AddRange(coin.Skip(coinPlayers).Select((c, i) => Task.Run(async () =>
        {
            var random = new Random(i);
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
        })));

        var samples = new List<(double At, long Rss, double Cpu)>();
        while (!stop.IsCancellationRequested)
        {
            await Task.Delay(TimeSpan.FromSeconds(10), CancellationToken.None);
            var sample = (clock.Elapsed.TotalSeconds, ResidentBytes(pid), ProcessorSeconds(pid));
            samples.Add(sample);
            Console.WriteLine($"  {sample.Item1,5:0} s  memory {sample.Item2 / 1048576.0,7:0.0} MiB  processor {sample.Item3,7:0.0} s  requests {coin.Sum(c => c.Operations)}");
        }

        await Task.WhenAll(traffic).WaitAsync(limit.Token);
        if (botTool is not null)
        {
            await botTool.WaitForExitAsync(limit.Token);
        }

        var elapsed = clock.Elapsed.TotalSeconds;
        var failures = await CheckAsync(database, coin);
        var latencies = coin.SelectMany(c => c.Latencies).Order().ToArray();
        var afterMinute = samples.Where(s => s.At >= 60 || seconds < 120).Select(s => s.Rss).DefaultIfEmpty(0).ToArray();
        Console.WriteLine();
        Console.WriteLine($"quiz requests: {latencies.Length} in {elapsed:0} s ({latencies.Length / elapsed:0}/s), p50 {Percentile(latencies, 0.5):0.0} ms, p99 {Percentile(latencies, 0.99):0.0} ms; sign-ins {signedIn} (+{refusedSignIns} refused)");
        Console.WriteLine($"server errors (5xx): {coin.Sum(c => c.ServerErrors)}");
        Console.WriteLine($"backend processor time {samples.LastOrDefault().Cpu:0.0} s over {elapsed:0} s; memory {(seconds < 120 ? "over the run" : "after the first minute")} {afterMinute.Min() / 1048576.0:0.0} to {afterMinute.Max() / 1048576.0:0.0} MiB (first {afterMinute.First() / 1048576.0:0.0}, last {afterMinute.Last() / 1048576.0:0.0})");
        var botLine = botReport.LastOrDefault(l => l.StartsWith('{'));
        Console.WriteLine("battle bots: " + (botLine ?? (botTool is null ? "not run" : "no report")));
        foreach (var failure in failures.Take(20))
        {
            Console.WriteLine("FAIL " + failure);
        }

        var botsHeld = botTool is null || botTool.ExitCode == 0;
        var held = failures.Count == 0 && coin.Sum(c => c.ServerErrors) == 0 && botsHeld;
        Console.WriteLine(held ? "held: balances add up from the ledger, no balance below zero, no server error" : $"{failures.Count} store failures, bot tool exit {botTool?.ExitCode}");
        return held ? 0 : 1;
    }

    private static async Task<List<string>> CheckAsync(string database, List<CoinPlayer> players)
    {
        var failures = new List<string>();
        var store = StoreFactory.Create(database);
        foreach (var client in players)
        {
            var player = await store.GetPlayerAsync(client.Id);
            var ledger = await store.GetLedgerAsync(client.Id);
            if (player is null || ledger.Sum(e => e.Amount) != player.Coins || player.Coins < 0 || ledger.Any(e => e.Balance < 0))
            {
                failures.Add($"{client.Id}: {player?.Coins} coins against a ledger of {ledger.Sum(e => e.Amount)}");
            }

            var stakes = ledger.Count(e => e.Reason == "stake");
            var payouts = ledger.Count(e => e.Reason is not ("stake" or "refill" or "signup"));
            if (stakes != client.StakesAcknowledged || payouts != client.PayoutsAcknowledged)
            {
                failures.Add($"{client.Id}: {client.StakesAcknowledged}/{client.PayoutsAcknowledged} stakes/payouts acknowledged, {stakes}/{payouts} stored");
            }
        }

        return failures;
    }

    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static long ResidentBytes(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    // utime and stime, fields 14 and 15 of /proc/PID/stat, in clock ticks (100 a second on Linux).
    private static double ProcessorSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
