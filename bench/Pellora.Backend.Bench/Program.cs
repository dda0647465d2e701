using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Pellora.Backend;
using Pellora.Backend.Bench;

// Two parts. Content: requests per second of the backend against nginx serving the same bytes, both
// on loopback, both measured by wrk with the same connections in the same run. Quiz: signed operations
// with 64 clients next to a bare Kestrel endpoint, and coin stake/payout pairs on SQLite and PostgreSQL.
// Usage: [seconds] [--quiz-only | --content-only] [--rounds N]; PostgreSQL from PELLORA_BENCH_POSTGRES (or PELLORA_TEST_POSTGRES).
const int Connections = 64;
var seconds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var given) ? given : 10;
var threads = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
// Content runs repeated on a busy machine: the median of the per-round ratios is the figure to read.
var roundsAt = Array.IndexOf(args, "--rounds");
var rounds = roundsAt >= 0 && roundsAt + 1 < args.Length && int.TryParse(args[roundsAt + 1], CultureInfo.InvariantCulture, out var askedRounds) ? Math.Max(1, askedRounds) : 1;
var work = Directory.CreateTempSubdirectory("pellora-bench-").FullName;
try
{
    if (!args.Contains("--content-only"))
    {
        var postgres = Environment.GetEnvironmentVariable("PELLORA_BENCH_POSTGRES") ?? Environment.GetEnvironmentVariable("PELLORA_TEST_POSTGRES");
        Console.WriteLine($"Quiz server: {QuizBench.Clients} clients, {seconds} s per run{(string.IsNullOrWhiteSpace(postgres) ? " (no PostgreSQL given)" : "")}...");
        var quiz = await QuizBench.RunAsync(work, TimeSpan.FromSeconds(seconds), FreePort, postgres);
        Console.WriteLine();
        Console.WriteLine($"{"run",-30} {"per s",10} {"vs bare",8} {"p50 ms",8} {"p99 ms",8} {"failures",9} {"cpu us/op",10} {"cpu vs bare",12}");
        var bare = quiz[0];
        foreach (var result in quiz)
        {
            var profile = result.Name.StartsWith("get-user-profile", StringComparison.Ordinal);
            var ratio = profile ? (result.PerSecond / bare.PerSecond).ToString("0.00", CultureInfo.InvariantCulture) : "";
            var p50 = result.P50Milliseconds > 0 ? result.P50Milliseconds.ToString("0.00", CultureInfo.InvariantCulture) : "";
            var cpu = result.CpuMicroseconds > 0 ? result.CpuMicroseconds.ToString("0.0", CultureInfo.InvariantCulture) : "";
            var cpuRatio = profile && result.CpuMicroseconds > 0 ? (bare.CpuMicroseconds / result.CpuMicroseconds).ToString("0.00", CultureInfo.InvariantCulture) : "";
            Console.WriteLine($"{result.Name,-30} {(result.Name.StartsWith("  ", StringComparison.Ordinal) ? "" : result.PerSecond.ToString("N0", CultureInfo.InvariantCulture)),10} {ratio,8} {p50,8} {result.P99Milliseconds,8:0.00} {result.Failures,9} {cpu,10} {cpuRatio,12}");
        }

        Console.WriteLine("Goals: get-user-profile >= 0.50 of the bare endpoint; >= 10,000 minus+add pairs per second on SQLite.");
        Console.WriteLine("cpu us/op: this process's processor time per operation, load generator included (a PostgreSQL server's is not);");
        Console.WriteLine("cpu vs bare: the bare endpoint's cost over the operation's, the rate ratio a machine running nothing else would show.");
        if (args.Contains("--quiz-only"))
        {
            return 0;
        }

        Console.WriteLine();
    }

    var options = BackendOptions.Embedded(Path.Combine(work, "data")) with
    {
        Urls = $"http://127.0.0.1:{FreePort()}",
        ConsoleLog = false,
        LogRequests = false,
    };
    Console.WriteLine("Starting the backend and building the demo content...");
    await using var backend = await BackendHost.StartAsync(options);
    using var client = new HttpClient { BaseAddress = backend.BaseAddress };

    const string questionsPath = "content/questions?active=true&_limit=-1";
    const string archivePath = "files/assetbundles/old6";
    var root = Path.Combine(work, "static");
    Directory.CreateDirectory(Path.Combine(root, "content"));
    Directory.CreateDirectory(Path.Combine(root, "files", "assetbundles"));
    var questions = await client.GetByteArrayAsync(questionsPath);
    var archive = await client.GetByteArrayAsync(archivePath);
    // nginx looks the path up without the query, so the list lands in a file named like the collection.
    await File.WriteAllBytesAsync(Path.Combine(root, "content", "questions"), questions);
    await File.WriteAllBytesAsync(Path.Combine(root, "files", "assetbundles", "old6"), archive);

    // nginx's workers drop root, and a temporary folder is private to its owner.
    foreach (var folder in OperatingSystem.IsWindows() ? [] : new[] { work, root, Path.Combine(root, "content"), Path.Combine(root, "files"), Path.Combine(root, "files", "assetbundles") })
    {
#pragma warning disable CA1416 // the list is empty on Windows
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
#pragma warning restore CA1416
    }

    await using var nginx = await StaticServer.StartAsync(root, Path.Combine(work, "nginx"), FreePort());

    Console.WriteLine($"wrk: {threads} threads, {Connections} connections, {seconds} s per run, {rounds} round(s); question list {questions.Length:N0} bytes, archive {archive.Length:N0} bytes");
    var rows = new List<(string Name, WrkResult Backend, WrkResult Nginx)>();
    for (var round = 0; round < rounds; round++)
    {
        foreach (var (name, path) in new[] { ("question list", questionsPath), ("archive old6", archivePath) })
        {
            // Who goes first swaps every round, so that a machine getting busier or quieter favours neither.
            WrkResult ours, theirs;
            if (round % 2 == 0)
            {
                ours = await RunWrkAsync(new Uri(backend.BaseAddress, path), seconds);
                theirs = await RunWrkAsync(new Uri(nginx.Address, path), seconds);
            }
            else
            {
                theirs = await RunWrkAsync(new Uri(nginx.Address, path), seconds);
                ours = await RunWrkAsync(new Uri(backend.BaseAddress, path), seconds);
            }

            rows.Add((name, ours, theirs));
        }
    }

    Console.WriteLine();
    Console.WriteLine($"{"target",-14} {"backend req/s",14} {"nginx req/s",12} {"ratio",6} {"backend MB/s",13} {"nginx MB/s",11} {"ratio",6}");
    foreach (var (name, ours, theirs) in rows)
    {
        Console.WriteLine(
            $"{name,-14} {ours.RequestsPerSecond,14:N0} {theirs.RequestsPerSecond,12:N0} {ours.RequestsPerSecond / theirs.RequestsPerSecond,6:0.00} " +
            $"{ours.BytesPerSecond / 1048576,13:N0} {theirs.BytesPerSecond / 1048576,11:N0} {ours.BytesPerSecond / theirs.BytesPerSecond,6:0.00}");
        if (ours.Errors + theirs.Errors > 0)
        {
            Console.WriteLine($"  errors: backend {ours.Errors}, nginx {theirs.Errors}");
        }
    }

    if (rounds > 1)
    {
        Console.WriteLine();
        foreach (var group in rows.GroupBy(row => row.Name))
        {
            var ratios = group.Select(row => row.Name == "question list"
                ? row.Backend.RequestsPerSecond / row.Nginx.RequestsPerSecond
                : row.Backend.BytesPerSecond / row.Nginx.BytesPerSecond).Order().ToList();
            var median = ratios.Count % 2 == 1 ? ratios[ratios.Count / 2] : (ratios[ratios.Count / 2 - 1] + ratios[ratios.Count / 2]) / 2;
            Console.WriteLine($"{group.Key,-14} median ratio {median:0.00} over {ratios.Count} rounds ({string.Join(", ", ratios.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))})");
        }
    }

    Console.WriteLine("Goal: ratio >= 0.80 (requests per second for the list, throughput for the archive).");
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

static int FreePort()
{
    using var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    return ((IPEndPoint)listener.LocalEndpoint).Port;
}

async Task<WrkResult> RunWrkAsync(Uri target, int duration)
{
    // A short warm-up first: the JIT and the caches settle before anything is counted.
    await RunProcessAsync("wrk", ["-t", threads.ToString(CultureInfo.InvariantCulture), "-c", Connections.ToString(CultureInfo.InvariantCulture), "-d", "3s", target.ToString()]);
    var output = await RunProcessAsync("wrk",
        ["-t", threads.ToString(CultureInfo.InvariantCulture), "-c", Connections.ToString(CultureInfo.InvariantCulture), "-d", duration + "s", "--latency", target.ToString()]);
    return WrkResult.Parse(output);
}

static async Task<string> RunProcessAsync(string file, string[] arguments)
{
    using var process = Process.Start(new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })
        ?? throw new InvalidOperationException(file + " did not start.");
    var output = await process.StandardOutput.ReadToEndAsync();
    await process.WaitForExitAsync();
    return output;
}
