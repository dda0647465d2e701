/*
 * Starts the backend and the bare server inside this process and saves the backend's own question
 * list and archive as the bytes the yardsticks serve. The chosen parts then run in order: content
 * and quiz for each transport, the quiz on PostgreSQL, and the nginx front. The parts append to
 * one list of rows, which is reduced to a median per transport and path, printed beside earlier
 * figures and, if asked, written to a file. All working files live in one temporary folder that is
 * deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Pellora.Backend;
using Pellora.Backend.Bench;

// Every path of the backend measured against a bare Kestrel that writes the same bytes with no pipeline
// (the framework's own ceiling on this machine), on plain HTTP/1.1, on TLS and on HTTP/2 over TLS, all in
// one run; then the question list and an archive through the documented nginx front against nginx
// serving the same files alone. wrk drives HTTP/1.1, h2load HTTP/2, an in-process closed loop the quiz forms.
// Usage: [seconds] [--rounds N] [--record FILE] [--only WORDS]; PostgreSQL from PELLORA_BENCH_POSTGRES (or PELLORA_TEST_POSTGRES).
const int Connections = 64;
// The backend is started with this value and ContentChanges sends it as the Cookie header of its
// writes, so both must use the same string.
const string ContentWriteCookie = "bench content writes";
// The seconds count just as the first argument: "5 --rounds 3" runs 5 s, while "--rounds 3" alone
// does not parse here and leaves 10.
var seconds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var given) ? given : 10;
var duration = TimeSpan.FromSeconds(seconds);
// Half the processors go to the load tool, within 2 to 8, as the servers share the machine: 4
// processors give 2 threads, 12 give 6, 32 give 8.
var threads = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
var roundsAt = Array.IndexOf(args, "--rounds");
// A missing or unreadable number means one round, and zero or less is raised to one.
var rounds = roundsAt >= 0 && roundsAt + 1 < args.Length && int.TryParse(args[roundsAt + 1], CultureInfo.InvariantCulture, out var askedRounds) ? Math.Max(1, askedRounds) : 1;
var recordAt = Array.IndexOf(args, "--record");
var record = recordAt >= 0 && recordAt + 1 < args.Length ? args[recordAt + 1] : null;
// "--only" runs just the parts whose "transport part" label holds one of the comma-separated words, such as
// "http/1.1", "https content" or "nginx".
var onlyAt = Array.IndexOf(args, "--only");
var only = onlyAt >= 0 && onlyAt + 1 < args.Length ? args[onlyAt + 1].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : [];
// An empty list runs everything. Words match anywhere in the label, whatever their case: "quiz"
// picks the quiz of each transport and the PostgreSQL part, and "http/1.1" picks the PostgreSQL
// part too, as its label is "HTTP/1.1 quiz postgresql".
bool Runs(string label) => only.Length == 0 || only.Any(word => label.Contains(word, StringComparison.OrdinalIgnoreCase));
var postgres = Environment.GetEnvironmentVariable("PELLORA_BENCH_POSTGRES") ?? Environment.GetEnvironmentVariable("PELLORA_TEST_POSTGRES");
var hasH2load = ToolExists("h2load");
IReadOnlyList<int> questionIds = [];
var work = Directory.CreateTempSubdirectory("pellora-bench-").FullName;
try
{
    var certificate = BenchCertificate.Create(work);
    var kestrel = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
    {
        ["Kestrel:Certificates:Default:Path"] = certificate.CertificatePath,
        ["Kestrel:Certificates:Default:KeyPath"] = certificate.KeyPath,
    }).Build().GetSection("Kestrel");
    Console.WriteLine("Starting the backend and building the demo content...");
    await using var backend = await BackendHost.StartAsync(
        QuizBench.Options(Path.Combine(work, "data"), $"http://127.0.0.1:{FreePort()};https://127.0.0.1:{FreePort()}", "", seed: true) with { Kestrel = kestrel, ContentWriteCookie = ContentWriteCookie });
    var addresses = backend.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
        .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses;
    // Both addresses are read back from the running server and told apart by scheme; the closing
    // slash makes relative paths resolve below the root.
    var plain = new Uri(addresses.First(a => a.StartsWith("http://", StringComparison.Ordinal)) + "/");
    var secure = new Uri(addresses.First(a => a.StartsWith("https://", StringComparison.Ordinal)) + "/");
    // Without decompression the bodies arrive byte for byte as sent, which the copies saved below
    // rely on. Without a cookie container no answer's cookies travel into later requests.
    using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AutomaticDecompression = DecompressionMethods.None });
    using var http2 = Http2FormSender.CreateClient();

    const string questionsPath = "content/questions?active=true&_limit=-1";
    const string archivePath = "files/assetbundles/old6";
    // Fetched once, before any load: the same bytes become the bare server's answers and nginx's
    // static files, so both sides of a comparison carry the same payload.
    var questions = await http.GetByteArrayAsync(new Uri(plain, questionsPath));
    var archive = await http.GetByteArrayAsync(new Uri(plain, archivePath));
    var root = Path.Combine(work, "static");
    Directory.CreateDirectory(Path.Combine(root, "content"));
    Directory.CreateDirectory(Path.Combine(root, "files", "assetbundles"));
    // nginx looks the path up without the query, so the list lands in a file named like the collection.
    await File.WriteAllBytesAsync(Path.Combine(root, "content", "questions"), questions);
    var archiveFile = Path.Combine(root, "files", "assetbundles", "old6");
    await File.WriteAllBytesAsync(archiveFile, archive);
    await using var bare = await BareServer.StartAsync(FreePort(), FreePort(), certificate, questions, archiveFile);
    var players = await QuizBench.SignUpAsync(http, plain);
    // The recorded battles name real questions, as the room service's records do.
    using (var list = System.Text.Json.JsonDocument.Parse(questions))
    {
        // The first five ids, or fewer if the list is shorter. CoinTables takes the list when it
        // is constructed, so this assignment has to come before it; the PostgreSQL part uses the
        // same ids later.
        questionIds = [.. list.RootElement.GetProperty("questions").EnumerateArray().Take(5).Select(q => q.GetProperty("id").GetInt32())];
    }

    // One seating serves all transports and rounds, so a table's turn and its last battle's end
    // time carry over from run to run.
    var tables = new CoinTables(players, backend.Services.GetRequiredService<Pellora.Backend.Store.IBattleRecordStore>(), questionIds);

    Console.WriteLine($"{Connections} connections, {seconds} s per run, {rounds} round(s); question list {questions.Length:N0} bytes, archive {archive.Length:N0} bytes");
    var rows = new List<BenchRow>();
    foreach (var transport in new[] { Transport.Http11, Transport.Https, Transport.Http2 })
    {
        var name = Name(transport);
        // HTTPS and HTTP/2 share the TLS address; the protocol the client negotiates sets them
        // apart.
        var ours = transport == Transport.Http11 ? plain : secure;
        var theirs = transport == Transport.Http11 ? bare.Address : bare.SecureAddress;
        // Just the content rows need h2load. The HTTP/2 quiz goes through the in-process client
        // and still runs.
        if (Runs(name + " content") && transport == Transport.Http2 && !hasH2load)
        {
            Console.WriteLine("h2load is not installed (Debian: nghttp2-client): the HTTP/2 content rows are left out.");
        }
        else if (Runs(name + " content"))
        {
            for (var round = 0; round < rounds; round++)
            {
                rows.Add(await CompareLoadAsync(name, "question list", new Uri(ours, questionsPath), new Uri(theirs, BareServer.QuestionsPath), transport, 0.85, round));
                rows.Add(await CompareLoadAsync(name, "archive old6", new Uri(ours, archivePath), new Uri(theirs, BareServer.ArchivePath), transport, 0.85, round));
            }
        }

        // The label does not change inside the loop, so the check in the condition skips all
        // rounds of a part that was not asked for.
        for (var round = 0; round < rounds && Runs(name + " quiz"); round++)
        {
            // Each side's clients connect as its run starts, as wrk's do.
            var bareSenders = await QuizBench.OpenAsync(theirs, transport, http2);
            var constant = await QuizBench.ConstantAsync("constant", bareSenders, duration);
            QuizBench.Close(bareSenders);
            var senders = await QuizBench.OpenAsync(ours, transport, http2);
            var profile = await QuizBench.ProfileAsync("get-user-profile", senders, players, duration);
            var pairs = await tables.RunAsync("pairs", senders, duration);
            QuizBench.Close(senders);
            // Processor times are costs, so the yardstick's goes on top: 50 µs for the constant
            // against 100 µs for the profile gives 0.50, read like the rate ratio. Failures on
            // either side count, so a faltering yardstick cannot produce a met goal.
            rows.Add(new BenchRow(name, "get-user-profile", profile.PerSecond, constant.PerSecond, 0, 0.5, profile.Failures + constant.Failures,
                constant.CpuMicroseconds / profile.CpuMicroseconds));
            // A yardstick of 0 turns the goal into a plain rate, here 10,000 pairs per second, and
            // a single refusal leaves it unmet.
            rows.Add(new BenchRow(name, "coin pairs (SQLite)", pairs.PerSecond, 0, 0, 10_000, pairs.Refusals));
            Console.WriteLine($"{name} coin pairs, round {round + 1}: {pairs.Pairs:N0} stakes settled, {pairs.PerSecond:N0} per s, {pairs.Refusals:N0} refused");
        }
    }

    if (Runs("HTTP/1.1 quiz postgresql") && !string.IsNullOrWhiteSpace(postgres))
    {
        rows.AddRange(await QuizBench.OnPostgresSchemaAsync(postgres, async setting =>
        {
            // This second backend is disposed before the callback hands its rows back to
            // OnPostgresSchemaAsync.
            await using var pg = await BackendHost.StartAsync(QuizBench.Options(Path.Combine(work, "quiz-postgres"), $"http://127.0.0.1:{FreePort()}", setting, seed: false));
            // This backend has its own store, so players are signed up again and seated at tables
            // of their own.
            var pgPlayers = await QuizBench.SignUpAsync(http, pg.BaseAddress);
            var senders = await QuizBench.OpenAsync(pg.BaseAddress, Transport.Http11, http2);
            var profile = await QuizBench.ProfileAsync("get-user-profile", senders, pgPlayers, duration);
            var pgTables = new CoinTables(pgPlayers, pg.Services.GetRequiredService<Pellora.Backend.Store.IBattleRecordStore>(), questionIds);
            var pairs = await pgTables.RunAsync("pairs", senders, duration);
            QuizBench.Close(senders);
            Console.WriteLine($"PostgreSQL coin pairs: {pairs.Pairs:N0} stakes settled, {pairs.PerSecond:N0} per s, {pairs.Refusals:N0} refused");
            // With neither yardstick nor goal these rows report their rates, and the ratio, goal
            // and met columns stay blank.
            return new List<BenchRow>
            {
                new("HTTP/1.1", "get-user-profile (PostgreSQL)", profile.PerSecond, 0, 0, 0, profile.Failures),
                new("HTTP/1.1", "coin pairs (PostgreSQL)", pairs.PerSecond, 0, 0, 0, pairs.Refusals),
            };
        }));
    }
    else if (Runs("HTTP/1.1 quiz postgresql"))
    {
        Console.WriteLine("No PostgreSQL given: its rows are left out.");
    }

    // nginx's workers drop root, and a temporary folder is private to its owner.
    foreach (var folder in OperatingSystem.IsWindows() ? [] : new[] { work, root, Path.Combine(root, "content"), Path.Combine(root, "files"), Path.Combine(root, "files", "assetbundles") })
    {
#pragma warning disable CA1416 // the list is empty on Windows
        // Others may enter and read but not write (rwxr-xr-x). The folders on the way down need it
        // as well, or the files below could not be reached.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
#pragma warning restore CA1416
    }

    var deployFile = Path.Combine(AppContext.BaseDirectory, "deploy", "pellora.conf");
    IReadOnlyList<double> changeDelays = [];
    if (Runs("nginx front"))
    {
        // Each nginx gets its own work folder, because both write nginx.conf, nginx.pid and
        // error.log under the same names.
        await using (var alone = await NginxServer.StartStaticAsync(root, Path.Combine(work, "nginx-alone"), FreePort()))
        await using (var front = await NginxServer.StartFrontAsync(deployFile, plain, Path.Combine(work, "nginx-front"), FreePort()))
        {
            for (var round = 0; round < rounds; round++)
            {
                rows.Add(await CompareLoadAsync("nginx front", "question list", new Uri(front.Address, questionsPath), new Uri(alone.Address, questionsPath), Transport.Http11, 0.9, round));
                rows.Add(await CompareLoadAsync("nginx front", "archive old6", new Uri(front.Address, archivePath), new Uri(alone.Address, archivePath), Transport.Http11, 0.9, round));
            }

            // Comes after the load rounds because it rewrites a question: from then on the
            // backend's list differs from the copy the yardstick serves.
            changeDelays = await ContentChanges.MeasureAsync(http, plain, front.Address, questionsPath, ContentWriteCookie);
        }
    }

    // Several rounds on a busy machine: each path's median round (by its ratio, or its rate where there is no yardstick) is the figure to read.
    rows = [.. rows.GroupBy(row => (row.Transport, row.Path)).Select(group =>
    {
        // The middle row is kept whole, so its rate, ratios and yardstick come from the same
        // round: index 1 of 3 rounds, and the upper middle, index 2, of 4. Errors are summed over
        // all rounds, so one bad round still keeps the row from being met.
        var ordered = group.OrderBy(row => row.Yardstick > 0 ? row.Ratio : row.PerSecond).ToList();
        return ordered[ordered.Count / 2] with { Errors = group.Sum(row => row.Errors) };
    })];
    var recorded = RecordedFigures.Read(Path.Combine(AppContext.BaseDirectory, "front-figures.tsv"));
    Console.WriteLine();
    Console.WriteLine("yardstick: the bare Kestrel writing the same bytes; for \"nginx front\", nginx serving the same files alone.");
    Console.WriteLine("old front: the connection front this host had before, measured by this bench (see front-figures.tsv).");
    if (rounds > 1)
    {
        Console.WriteLine($"Each row is the median of {rounds} rounds.");
    }

    Console.WriteLine();
    Console.WriteLine("cpu ratio: the yardstick's processor time per request in this process over the backend's (load tools and nginx not counted;");
    Console.WriteLine("  the quiz forms' own client is): the ratio a machine running nothing else would show.");
    Console.WriteLine("coin pairs: a stake and its settlement after a battle recorded as the room service records it (see CoinTables);");
    Console.WriteLine("  the old front's pairs were a stake and a payout with no battle record behind it, far less work for the store.");
    Console.WriteLine("errors: failed requests, answers other than 2xx/3xx, and for the quiz rows every request the server refused; a row with any is not met.");
    Console.WriteLine($"{"transport",-12} {"path",-30} {"per s",10} {"yardstick",10} {"ratio",6} {"cpu ratio",9} {"MB/s",7} {"goal",7} {"met",4} {"old front",10} {"old ratio",10} {"errors",7}");
    foreach (var row in rows)
    {
        // Matched by transport and path text, so renaming either loses the old figures for that
        // row; a row without a match gets blank cells.
        var old = recorded.GetValueOrDefault((row.Transport, row.Path));
        // Widths and order repeat those of the header line above, so a column has to be changed in
        // both.
        Console.WriteLine(
            $"{row.Transport,-12} {row.Path,-30} {row.PerSecond,10:N0} {(row.Yardstick > 0 ? row.Yardstick.ToString("N0", CultureInfo.InvariantCulture) : ""),10} " +
            $"{(row.Yardstick > 0 ? row.Ratio.ToString("0.00", CultureInfo.InvariantCulture) : ""),6} {(double.IsNaN(row.CpuRatio) ? "" : row.CpuRatio.ToString("0.00", CultureInfo.InvariantCulture)),9} {(row.MegabytesPerSecond > 0 ? row.MegabytesPerSecond.ToString("N0", CultureInfo.InvariantCulture) : ""),7} " +
            $"{(row.Goal > 0 ? (row.Yardstick > 0 ? row.Goal.ToString("0.00", CultureInfo.InvariantCulture) : row.Goal.ToString("N0", CultureInfo.InvariantCulture)) : ""),7} " +
            $"{(row.Goal > 0 ? (row.Met ? "yes" : "NO") : ""),4} {(old is null ? "" : old.PerSecond.ToString("N0", CultureInfo.InvariantCulture)),10} " +
            $"{(old is null || old.Yardstick <= 0 ? "" : old.Ratio.ToString("0.00", CultureInfo.InvariantCulture)),10} {row.Errors,7}");
    }

    // Empty unless the nginx part ran, and Max would throw on an empty list.
    if (changeDelays.Count > 0)
    {
        Console.WriteLine();
        Console.WriteLine($"A question written to the backend, seen in the list through the nginx front after (ms): {string.Join(", ", changeDelays.Select(d => d.ToString("0", CultureInfo.InvariantCulture)))}; " +
            $"longest {changeDelays.Max():0} ms (goal: within 1000 ms).");
    }
    if (record is not null)
    {
        // Writes the reduced rows, one per transport and path, not the single rounds.
        RecordedFigures.Write(record, rows);
        Console.WriteLine($"Figures written to {record}.");
    }

    // Missed goals show in the table and do not change the exit code.
    return 0;
}
finally
{
    // Runs after a failure too. The servers declared in the try block are disposed on leaving it,
    // before this line, so they no longer use the folder.
    Directory.Delete(work, recursive: true);
}

// These names form the labels that "--only" is matched against and half of the key that finds the
// old figures.
static string Name(Transport transport) => transport switch
{
    Transport.Http11 => "HTTP/1.1",
    Transport.Https => "HTTPS",
    _ => "HTTP/2",
};

static int FreePort()
{
    // Port 0 lets the system pick an unused port; the listener closes on return, so that the
    // caller's server can bind it.
    using var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    return ((IPEndPoint)listener.LocalEndpoint).Port;
}

static bool ToolExists(string name) =>
    (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(folder => File.Exists(Path.Combine(folder, name)));

async Task<BenchRow> CompareLoadAsync(string transportName, string path, Uri ours, Uri theirs, Transport transport, double goal, int round)
{
    // Who goes first swaps every round, so that a machine getting busier or quieter favours neither.
    (WrkResult Result, double CpuMicroseconds) mine, yardstick;
    if (round % 2 == 0)
    {
        mine = await LoadAsync(ours, transport);
        yardstick = await LoadAsync(theirs, transport);
    }
    else
    {
        yardstick = await LoadAsync(theirs, transport);
        mine = await LoadAsync(ours, transport);
    }

    // nginx's processor time is its own processes', not this one's.
    var cpuRatio = transportName == "nginx front" ? double.NaN : yardstick.CpuMicroseconds / mine.CpuMicroseconds;
    // The byte rate is the backend side's, in units of 1024 × 1024 bytes; errors from both sides
    // are added, so either can keep the goal from being met.
    return new BenchRow(transportName, path, mine.Result.RequestsPerSecond, yardstick.Result.RequestsPerSecond, mine.Result.BytesPerSecond / 1048576, goal,
        mine.Result.Errors + yardstick.Result.Errors, cpuRatio);
}

/// <summary>The load tool's figures, and this process's processor time per request meanwhile (in microseconds).</summary>
async Task<(WrkResult Result, double CpuMicroseconds)> LoadAsync(Uri target, Transport transport)
{
    var t = threads.ToString(CultureInfo.InvariantCulture);
    var c = Connections.ToString(CultureInfo.InvariantCulture);
    var h2 = transport == Transport.Http2;
    // A short warm-up first: the JIT and the caches settle before anything is counted.
    await RunProcessAsync(h2 ? "h2load" : "wrk", h2 ? ["-t", t, "-c", c, "-m", "2", "-D", "3", target.ToString()] : ["-t", t, "-c", c, "-d", "3s", target.ToString()]);
    // The two readings enclose the counted run and leave the warm-up out. The load tool is a
    // process of its own, so its time is not in the difference.
    var before = Process.GetCurrentProcess().TotalProcessorTime;
    var result = h2
        ? WrkResult.ParseH2load(await RunProcessAsync("h2load", ["-t", t, "-c", c, "-m", "2", "-D", seconds.ToString(CultureInfo.InvariantCulture), target.ToString()]))
        : WrkResult.Parse(await RunProcessAsync("wrk", ["-t", t, "-c", c, "-d", seconds + "s", "--latency", target.ToString()]));
    var cpu = Process.GetCurrentProcess().TotalProcessorTime - before;
    // The request count is worked back from the rate: 2 s of processor time during 10 s at 20,000
    // requests per second is 2,000,000 / 200,000 = 10 µs each. The floor of 1 avoids dividing by
    // zero when nothing completed.
    return (result, cpu.TotalMicroseconds / Math.Max(1, result.RequestsPerSecond * seconds));
}

static async Task<string> RunProcessAsync(string file, string[] arguments)
{
    using var process = Process.Start(new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })
        ?? throw new InvalidOperationException(file + " did not start.");
    // Read to the end before waiting: a tool blocked on a full output pipe would not exit.
    var output = await process.StandardOutput.ReadToEndAsync();
    await process.WaitForExitAsync();
    return output;
}
