using System.Diagnostics;
using System.Globalization;
using Pellora.Bots;
using Pellora.Engine;
using Pellora.Cluster.Bench;
using Pellora.Rooms.Bench;

// [rooms-per-node] [seconds] [--nodes N]: the room service on one node with its rooms, then N nodes of a
// cluster (one Redis, one PostgreSQL store) with as many rooms on each, two players per room making one
// move a second; each node's players sign up and connect there, and pair with rooms anywhere in the cluster.
// The cluster's store is a database made for the run on the server of PELLORA_BENCH_POSTGRES (a connection string
// whose user may create databases) and dropped after it: one left from earlier runs would hand the nodes their
// records' upkeep to do while they are measured. Without it the cluster run is skipped.
var perNode = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 2000;
var seconds = args.Length > 1 && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 30;
var nodesAt = Array.IndexOf(args, "--nodes");
var nodeCount = nodesAt >= 0 && nodesAt + 1 < args.Length ? int.Parse(args[nodesAt + 1], CultureInfo.InvariantCulture) : 2;
const double Warmup = 5;
Log.ConsoleEnabled = false;

Console.WriteLine($"{perNode} rooms per node, one move per player per second, {seconds} s measured after {Warmup} s of warm-up; {Environment.ProcessorCount} processors");
var single = await RunAsync(1, perNode, seconds, null, null);
Console.WriteLine(single.Line());
var postgres = Environment.GetEnvironmentVariable("PELLORA_BENCH_POSTGRES");
var redisServer = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
if (string.IsNullOrWhiteSpace(postgres) || redisServer is null)
{
    Console.WriteLine("cluster run skipped: it needs PELLORA_BENCH_POSTGRES and redis-server");
    return 0;
}

var redisPort = ServerProcess.FreePort();
var redisFolder = Directory.CreateTempSubdirectory("pellora-cluster-bench-redis-").FullName;
using (var redis = ServerProcess.Start(redisServer,
    ["--port", redisPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", redisFolder], redisPort))
{
    await redis.WaitListeningAsync(TimeSpan.FromSeconds(10));
    await using var database = await BenchDatabase.CreateAsync(postgres);
    var cluster = await RunAsync(nodeCount, perNode, seconds, "postgres:" + database.ConnectionString, $"127.0.0.1:{redisPort}", redis);
    Console.WriteLine(cluster.Line());
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{nodeCount} nodes against one: {cluster.Rooms} rooms against {single.Rooms}, moves/s {cluster.MovesPerSecond / single.MovesPerSecond:F2}x, " +
        $"p99 {cluster.P99Milliseconds:F3} ms against {single.P99Milliseconds:F3} ms, moves/s/core {cluster.MovesPerCoreSecond / single.MovesPerCoreSecond:F2}x"));
}

Directory.Delete(redisFolder, recursive: true);
return 0;

static async Task<BenchFigures> RunAsync(int nodes, int perNode, double seconds, string? database, string? redis, ServerProcess? redisProcess = null)
{
    var label = nodes == 1 && redis is null ? "one node" : $"{nodes} nodes (cluster)";
    var backend = Path.Combine(AppContext.BaseDirectory, "Pellora.Backend.dll");
    var clusterId = "bench-" + Guid.NewGuid().ToString("N")[..8];
    var folders = new List<string>();
    var servers = new List<ServerProcess>();
    var runs = new List<BotRun>();
    try
    {
        for (var n = 0; n < nodes; n++)
        {
            var port = ServerProcess.FreePort();
            var data = Directory.CreateTempSubdirectory("pellora-cluster-bench-").FullName;
            folders.Add(data);
            List<string> arguments =
            [
                backend, "--urls", $"http://127.0.0.1:{port}", "--data-dir", data,
                "--Pellora:LogRequests=false", "--Pellora:ConsoleLog=false",
                // Sign-ups are not what is measured; thousands of full-strength password hashes would take minutes.
                "--Pellora:Quiz:PasswordIterations=1000",
                // Every bot comes from the one loopback address.
                "--Pellora:Connections:MaxConnectionsPerAddress=50000",
            ];
            if (redis is not null)
            {
                arguments.AddRange(
                [
                    "--db", database!,
                    $"--Pellora:Cluster:Redis={redis}", $"--Pellora:Cluster:ClusterId={clusterId}", $"--Pellora:Cluster:NodeName=node{n + 1}",
                    $"--Pellora:Cluster:SiloPort={ServerProcess.FreePort()}", $"--Pellora:Cluster:GatewayPort={ServerProcess.FreePort()}",
                ]);
            }

            var server = ServerProcess.Start("dotnet", arguments, port);
            servers.Add(server);
            await server.WaitListeningAsync(TimeSpan.FromSeconds(90));
            runs.Add(new BotRun(new BotOptions
            {
                Server = new Uri($"http://127.0.0.1:{port}/"),
                Players = perNode * 2,
                Pace = 1,
                TurnSeconds = 5,
                Questions = 60,
                Parallelism = 64,
                Seed = 12 + n,
            }));
        }

        var clock = Stopwatch.StartNew();
        await Task.WhenAll(runs.Select(run => run.SignUpAsync(TextWriter.Null, CancellationToken.None)));
        Console.WriteLine($"  {label}: {runs.Sum(run => run.Players.Count)} accounts signed up in {clock.Elapsed.TotalSeconds:F1} s");
        var baseline = servers.Sum(server => server.ResidentBytes);
        clock.Restart();
        foreach (var run in runs)
        {
            run.Start();
        }

        var paired = await Task.WhenAll(runs.Select(run => run.WaitForBattlesAsync(1.0, TimeSpan.FromSeconds(180), CancellationToken.None)));
        Console.WriteLine($"  {label}: {runs.Sum(run => run.InBattle)} of {runs.Sum(run => run.Players.Count)} players in battle after {clock.Elapsed.TotalSeconds:F1} s{(paired.All(p => p) ? "" : " (not all)")}");
        await Task.Delay(TimeSpan.FromSeconds(Warmup));
        var memory = (double)(servers.Sum(server => server.ResidentBytes) - baseline) / (perNode * nodes);
        foreach (var run in runs)
        {
            run.Stats.Restart();
        }

        // The cluster's own parts count too: Redis carries every cross-node message.
        double Processor() => servers.Sum(server => server.ProcessorSeconds) + (redisProcess?.ProcessorSeconds ?? 0);
        var cpu = Processor();
        var window = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        var used = Processor() - cpu;
        var elapsed = window.Elapsed.TotalSeconds;
        var reports = runs.Select(run => run.Stats.Report()).ToList();
        for (var n = 0; n < reports.Count && nodes > 1; n++)
        {
            Console.WriteLine($"  node{n + 1}'s players: {reports[n].ToJson()}");
        }

        foreach (var note in runs.SelectMany(run => run.Stats.ErrorNotes).Take(5))
        {
            Console.WriteLine($"  {label} error: {note}");
        }

        // The slowest node's players set the cluster's tail.
        return new BenchFigures(label, perNode * nodes, elapsed, reports.Sum(x => x.Moves), reports.Sum(x => x.Refusals), reports.Sum(x => x.Errors),
            reports.Max(x => x.P50Milliseconds), reports.Max(x => x.P99Milliseconds), reports.Max(x => x.MaxMilliseconds), used, memory, double.NaN);
    }
    finally
    {
        foreach (var run in runs)
        {
            await run.StopAsync();
            await run.DisposeAsync();
        }

        foreach (var server in servers)
        {
            server.Dispose();
        }

        foreach (var folder in folders)
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
