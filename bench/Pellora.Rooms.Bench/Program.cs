/*
 * Runs the same load against one or two servers in turn, prints a line of figures for each, and
 * prints ratios when both ran. RunOursAsync starts the backend as a child process and plays
 * against it with bots inside this process; RunNodeAsync starts a Node server and splits its
 * clients over several Node worker processes, steered through their standard input and output.
 * Both wait for the server to listen, note its memory, bring the players in, let a warm-up pass,
 * and then take the difference of the server's running counters over the measured window. Each
 * returns a BenchFigures, which is what makes the two comparable.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pellora.Bots;
using Pellora.Engine;
using Pellora.Rooms.Bench;

// [rooms] [seconds] [--ours-only|--node-only] [--workers N] [--room-node] [--env NAME=VALUE] [--set KEY=VALUE]: the room service and the
// comparison server, one after the other, each with two players per room making one move a second.
// --room-node runs the backend with the runtime settings of a node that serves rooms (see RoomNode).
var rooms = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 2000;
// The two numbers are read by position, so they must come before any flag; text that does not
// parse falls back to the default. The invariant culture makes "2.5" mean the same on every
// machine.
var seconds = args.Length > 1 && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 30;
var runOurs = !args.Contains("--node-only");
var runNode = !args.Contains("--ours-only");
var workersAt = Array.IndexOf(args, "--workers");
// Used by the comparison run alone, as the number of client processes. A flag without a value
// after it leaves the default of 8.
var workers = workersAt >= 0 && workersAt + 1 < args.Length ? int.Parse(args[workersAt + 1], CultureInfo.InvariantCulture) : 8;
var roomNode = args.Contains("--room-node");

// --env NAME=VALUE (any number): more runtime settings for the backend under test, to compare them;
// --set KEY=VALUE (any number): a backend setting under "Pellora:" (e.g. Rooms:MaxListedRooms=20).
var environment = new Dictionary<string, string>(roomNode ? RoomNode.Environment : new Dictionary<string, string>());
var settings = new List<string>(roomNode ? RoomNode.Arguments : []);
// Stops one short of the end because each option needs the argument after it; an option in last
// place is ignored.
for (var i = 0; i + 1 < args.Length; i++)
{
    // Splits at the first equals sign only, so "A=b=c" gives the name "A" and the value "b=c".
    // Text without an equals sign does not match the pattern and is skipped.
    if (args[i] == "--env" && args[i + 1].Split('=', 2) is [var name, var value])
    {
        // Assigning by key lets a value given here replace one from the room-node set, and the
        // last of several with the same name wins.
        environment[name] = value;
    }
    else if (args[i] == "--set" && args[i + 1].Contains('='))
    {
        // "Rooms:MaxListedRooms=20" becomes "--Pellora:Rooms:MaxListedRooms=20", passed to the
        // backend as a single argument.
        settings.Add("--Pellora:" + args[i + 1]);
    }
}

// Being a constant, it can be read by the static local functions below, which cannot capture
// variables. Both runs use it, so their warm-ups stay equal.
const double Warmup = 5;
Log.ConsoleEnabled = false;

Console.WriteLine($"{rooms} rooms, {rooms * 2} clients, one move per player per second, {seconds} s measured after {Warmup} s of warm-up; {Environment.ProcessorCount} processors");
BenchFigures? ours = null;
BenchFigures? node = null;
if (runOurs)
{
    if (environment.Count > 0 || settings.Count > 0)
    {
        Console.WriteLine("  room service runtime settings: " + string.Join(' ', environment.Select(e => $"{e.Key}={e.Value}").Concat(settings)));
    }

    // Awaited to the end, including the server's shutdown, before the comparison starts, so the
    // two servers do not compete for the processor.
    ours = await RunOursAsync(rooms, seconds, roomNode, environment, settings);
    Console.WriteLine(ours.Line());
}

if (runNode)
{
    node = await RunNodeAsync(rooms, seconds, workers);
    Console.WriteLine(node.Line());
}

if (ours is not null && node is not null)
{
    // Moves per core are divided the other way round from the rest because there a higher figure
    // is better. Every ratio above 1 thus favours the room service: p99 of 8 ms against 4 ms
    // prints 2.00x, and 3000 moves against 1000 prints 3.00x.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"ratio (comparison / room service): p99 {node.P99Milliseconds / ours.P99Milliseconds:F2}x, p50 {node.P50Milliseconds / ours.P50Milliseconds:F2}x, " +
        $"moves/s/core {ours.MovesPerCoreSecond / node.MovesPerCoreSecond:F2}x in the room service's favour, memory/room {node.BytesPerRoom / ours.BytesPerRoom:F2}x"));
}

return 0;

static async Task<BenchFigures> RunOursAsync(
    int rooms, double seconds, bool roomNode, IReadOnlyDictionary<string, string> environment, IReadOnlyList<string> settings)
{
    var port = ServerProcess.FreePort();
    // A new empty folder for each run, so no accounts or rooms from an earlier run affect the
    // figures; the finally block deletes it.
    var data = Directory.CreateTempSubdirectory("pellora-rooms-bench-").FullName;
    var backend = Path.Combine(AppContext.BaseDirectory, "Pellora.Backend.dll");
    using var server = ServerProcess.Start("dotnet",
        [backend, "--urls", $"http://127.0.0.1:{port}", "--data-dir", data,
            "--Pellora:LogRequests=false", "--Pellora:ConsoleLog=false",
            // Sign-ups are not what is measured; thousands of full-strength password hashes would take minutes.
            "--Pellora:Quiz:PasswordIterations=1000",
            // Every bench client comes from the loopback address: the per-address cap would refuse all but the first few hundred.
            "--Pellora:Connections:MaxConnectionsPerAddress=0", .. settings],
        port,
        environment: environment);
    try
    {
        await server.WaitListeningAsync(TimeSpan.FromSeconds(60));
        var options = new BotOptions
        {
            Server = new Uri($"http://127.0.0.1:{port}/"),
            Players = rooms * 2,
            Pace = 1,
            TurnSeconds = 5,
            Questions = 60,
            Parallelism = 64,
            Seed = 12,
        };
        // Disposed on leaving the try block, which happens before the finally block stops the
        // server, so the bots go away while it is still up.
        await using var run = new BotRun(options);
        var clock = Stopwatch.StartNew();
        await run.SignUpAsync(TextWriter.Null, CancellationToken.None);
        Console.WriteLine($"  room service: {run.Players.Count} accounts signed up in {clock.Elapsed.TotalSeconds:F1} s");
        using var counters = new RuntimeCounters(server.Id);
        // A missing collection only makes the heap figure less exact, so the run warns and goes
        // on.
        if (!await counters.CollectAsync())
        {
            Console.WriteLine("  room service: no full collection was seen at the baseline; its heap figure counts garbage");
        }

        // The baselines are taken after the sign-ups and the collection, so the cost of start-up
        // and accounts is not charged to the rooms.
        var baseline = server.ResidentBytes;
        var heapBaseline = counters.HeapBytes;
        var committedBaseline = counters.CommittedBytes;
        clock.Restart();
        run.Start();
        // The run continues even when not everyone is paired within the limit. The per-room
        // figures still divide by the requested number of rooms, so the "(not all)" note matters
        // when reading them.
        var paired = await run.WaitForBattlesAsync(1.0, TimeSpan.FromSeconds(180), CancellationToken.None);
        Console.WriteLine($"  room service: {run.InBattle} of {run.Players.Count} players in battle after {clock.Elapsed.TotalSeconds:F1} s{(paired ? "" : " (not all)")}");
        await Task.Delay(TimeSpan.FromSeconds(Warmup));
        var warmMemory = (double)(server.ResidentBytes - baseline) / rooms;
        // Drops the moves recorded during pairing and warm-up. It sits right beside the counter
        // readings so that latencies and processor time cover the same window.
        run.Stats.Restart();
        // Processor time and context switches are running totals; the values kept here are
        // subtracted after the window.
        var cpu = server.ProcessorSeconds;
        var switches = server.VoluntarySwitches;
        var window = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        var used = server.ProcessorSeconds - cpu;
        switches = server.VoluntarySwitches - switches;
        // The measured length is used rather than the requested one, since a delay can overrun and
        // would otherwise inflate the moves per second.
        var elapsed = window.Elapsed.TotalSeconds;
        // Taken before the forced collection below, while the bots are still playing, so that the
        // pause it causes does not enter the latencies.
        var report = run.Stats.Report();

        // Memory is read at the end of the window, with every room still playing: resident and committed as
        // they stand, then the heap after a full collection (what the rooms and their connections really hold).
        var memory = (double)(server.ResidentBytes - baseline) / rooms;
        var committed = (counters.CommittedBytes - committedBaseline) / rooms;
        if (!await counters.CollectAsync())
        {
            Console.WriteLine("  room service: no full collection was seen at the end; the managed figure counts garbage");
        }

        // Growth of the heap between two full collections, spread over the rooms: 52,428,800 bytes
        // more with 2000 rooms is about 26,214 bytes, or 25.6 KB, each.
        var live = (counters.HeapBytes - heapBaseline) / rooms;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  room service: per room {memory / 1024:F1} KB resident ({warmMemory / 1024:F1} KB after the warm-up), {committed / 1024:F1} KB committed by the collector, {live / 1024:F1} KB live managed heap"));
        await run.StopAsync();
        foreach (var note in run.Stats.ErrorNotes.Take(5))
        {
            Console.WriteLine("  room service error: " + note);
        }

        foreach (var note in run.Stats.RefusalNotes.Distinct().Take(5))
        {
            Console.WriteLine("  room service refusal: " + note);
        }

        return new BenchFigures(roomNode ? "room service (node set)" : "room service (SignalR)", rooms, elapsed, report.Moves, report.Refusals, report.Errors,
            report.P50Milliseconds, report.P99Milliseconds, report.MaxMilliseconds, used, memory, live, switches);
    }
    finally
    {
        // Stopped explicitly because the using declaration would dispose the server only after
        // this block, when its data folder should already be gone. Dispose therefore runs twice
        // and has to tolerate that.
        server.Dispose();
        Directory.Delete(data, recursive: true);
    }
}

// Talks to each client process line by line: the worker writes one JSON line once its clients have
// joined, waits for "go", and writes a second JSON line with its results after playing.
static async Task<BenchFigures> RunNodeAsync(int rooms, double seconds, int workers)
{
    var folder = NodeFolder();
    // The packages are installed on the first run only; an existing node_modules folder is taken
    // as it is.
    if (!Directory.Exists(Path.Combine(folder, "node_modules")))
    {
        Console.WriteLine("  comparison: installing its packages (npm install)");
        using var install = Process.Start(new ProcessStartInfo("npm", "install --ignore-scripts --no-audit --no-fund") { WorkingDirectory = folder })!;
        await install.WaitForExitAsync();
    }

    var port = ServerProcess.FreePort();
    using var server = ServerProcess.Start("node", ["server.js", port.ToString(CultureInfo.InvariantCulture)], port, folder);
    await server.WaitListeningAsync(TimeSpan.FromSeconds(30));
    // Noted before any client connects, so the memory per room includes the connections of its two
    // players.
    var baseline = server.ResidentBytes;
    var clock = Stopwatch.StartNew();
    // Shares the rooms out evenly and gives the remainder to the first workers: 10 rooms over 4
    // workers become 3, 3, 2 and 2.
    var pairsPer = Enumerable.Range(0, workers).Select(w => (rooms / workers) + (w < rooms % workers ? 1 : 0)).ToArray();
    // ToList starts the processes here, once. Left as a lazy query, each later loop over it would
    // start a new set of workers.
    var processes = pairsPer.Select((pairs, w) =>
    {
        var start = new ProcessStartInfo("node")
        {
            WorkingDirectory = folder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "clients.js", $"ws://127.0.0.1:{port}", pairs.ToString(CultureInfo.InvariantCulture),
            seconds.ToString(CultureInfo.InvariantCulture), Warmup.ToString(CultureInfo.InvariantCulture), w.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start)!;
    }).ToList();
    var joinErrors = 0L;
    // Waits for each worker in turn, so the loop ends when the slowest has joined. If a worker
    // closes its output without a line, the "{}" has no "errors" property and GetProperty throws,
    // which ends the run.
    foreach (var worker in processes)
    {
        var joined = JsonDocument.Parse(await worker.StandardOutput.ReadLineAsync() ?? "{}").RootElement;
        joinErrors += joined.GetProperty("errors").GetInt64();
    }

    Console.WriteLine($"  comparison: {rooms * 2} clients in rooms after {clock.Elapsed.TotalSeconds:F1} s");
    // Sent only after all workers have joined, so that they begin to play at nearly the same
    // moment with every room present.
    foreach (var worker in processes)
    {
        await worker.StandardInput.WriteLineAsync("go");
        await worker.StandardInput.FlushAsync();
    }

    // The workers were given the same warm-up and duration as arguments and time themselves; this
    // delay keeps the server readings in step with them.
    await Task.Delay(TimeSpan.FromSeconds(Warmup));
    var memory = (double)(server.ResidentBytes - baseline) / rooms;
    var cpu = server.ProcessorSeconds;
    var switches = server.VoluntarySwitches;
    var window = Stopwatch.StartNew();
    await Task.Delay(TimeSpan.FromSeconds(seconds));
    // Read before the workers' results are collected, so the time spent waiting for them and
    // parsing is not counted.
    var used = server.ProcessorSeconds - cpu;
    switches = server.VoluntarySwitches - switches;
    var elapsed = window.Elapsed.TotalSeconds;
    var latencies = new List<double>();
    // The total starts from the errors met while joining, so failed joins show in the final
    // figure.
    long moves = 0, refusals = 0, errors = joinErrors;
    foreach (var worker in processes)
    {
        var result = JsonDocument.Parse(await worker.StandardOutput.ReadLineAsync() ?? "{}").RootElement;
        moves += result.GetProperty("moves").GetInt64();
        refusals += result.GetProperty("refusals").GetInt64();
        errors += result.GetProperty("errors").GetInt64();
        // The raw samples of all workers are pooled, because percentiles worked out per worker
        // could not be combined into one for all clients.
        latencies.AddRange(result.GetProperty("samples").EnumerateArray().Select(e => e.GetDouble()));
        await worker.WaitForExitAsync();
        worker.Dispose();
    }

    latencies.Sort();
    // Nearest rank on the sorted list, for shares above 0. With 50 samples, 0.99 gives ceil(49.5)
    // - 1 = index 49 and 0.5 gives index 24; without samples the result is 0.
    double At(double share) => latencies.Count == 0 ? 0 : latencies[Math.Min(latencies.Count - 1, (int)Math.Ceiling(share * latencies.Count) - 1)];
    // The managed heap figure is NaN because this server is not a .NET process, and
    // BenchFigures.Line leaves that part out.
    return new BenchFigures("comparison (@colyseus)", rooms, elapsed, moves, refusals, errors, At(0.5), At(0.99),
        latencies.Count == 0 ? 0 : latencies[^1], used, memory, double.NaN, switches);
}

// Walks up from the build output to the first parent folder that holds the comparison's
// package.json, so it works from any depth inside the source tree. When none does, a "node" folder
// beside the program is used.
static string NodeFolder()
{
    for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
    {
        var candidate = Path.Combine(folder.FullName, "bench", "Pellora.Rooms.Bench", "node");
        if (File.Exists(Path.Combine(candidate, "package.json")))
        {
            return candidate;
        }
    }

    return Path.Combine(AppContext.BaseDirectory, "node");
}
