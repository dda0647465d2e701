using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Pellora.Window.Bench;

/// <summary>
/// What the game costs in a real window, from the process's own counters: processor time per
/// second (all threads, and the main thread alone) and resident memory in each state, and the
/// frame pacing while a question plays.
/// Usage: dotnet run -c Release --project bench/Pellora.Window.Bench -- [minutes of long play, default 10] [seconds per state, default 10]
/// Runs on the display it was started on, or on a virtual X server of its own when there is none;
/// needs xdotool to tap. PELLORA_EXE names another "pellora" to run than the one built beside it.
/// </summary>
internal static class Program
{
    // Points of the 1080 x 1920 canvas the bench taps.
    private static readonly Vector2 English = new(540f, 1070f);
    private static readonly Vector2 HubPlay = new(540f, 1520f);
    private static readonly Vector2 PlayAgain = new(540f, 1404f);

    /// <summary>The display the windows open on (for the helper programs too).</summary>
    public static string? Display { get; private set; }

    public static int Main(string[] args)
    {
        var minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        var executable = Environment.GetEnvironmentVariable("PELLORA_EXE") ?? Path.Combine(AppContext.BaseDirectory, "pellora");
        if (!Tool.OnPath("xdotool"))
        {
            Console.Error.WriteLine("xdotool is not installed: the bench taps the window with it.");
            return 2;
        }

        using var display = VirtualDisplay.Open();
        Display = display.Name;

        // Stopped early (Ctrl+C, a stop request), the bench takes its window and its display with it.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            GameWindow.Current?.Dispose();
            display.Dispose();
        };
        Console.CancelKeyPress += (_, _) =>
        {
            GameWindow.Current?.Dispose();
            display.Dispose();
        };
        var dataDir = Path.Combine(Path.GetTempPath(), "pellora-window-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        Console.WriteLine($"pellora: {executable}; display {display.Name}{(display.IsVirtual ? " (virtual, started by the bench)" : string.Empty)}; {Environment.ProcessorCount} cores; default window");
        Console.WriteLine($"each state measured for {seconds:0.#} s after it settled; cores = processor time per second of wall time (1.0 = one core busy)");
        Console.WriteLine($"load average at the start: {LoadAverage()} (frame pacing suffers on a machine busier than its cores)");
        Console.WriteLine();
        Console.WriteLine(Sample.Header);
        var samples = new List<Sample>();
        void Report(Sample sample)
        {
            samples.Add(sample);
            Console.WriteLine(sample);
        }

        try
        {
            FirstStart(executable, display.Name, dataDir, seconds, minutes, Report);
            using (var game = new GameWindow(executable, display.Name, ["--data-dir", dataDir]))
            {
                // A player idles in the menu for minutes: measured once the just-in-time
                // compiler has finished with the hub's code (its first seconds cost more).
                game.WaitForScene("ModeSelection");
                Thread.Sleep(TimeSpan.FromSeconds(5));
                Report(game.Measure("idle hub, later start, its first seconds", seconds));
                Thread.Sleep(TimeSpan.FromSeconds(10));
                Report(game.Measure("idle hub, later start (content cached)", seconds));
                game.Stop();
            }
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        Console.WriteLine($"load average at the end: {LoadAverage()}");
        Console.WriteLine();
        Console.WriteLine("goals: idle hub <= 0.10 cores; playing <= 0.25; a popup over a still screen <= 0.03; RSS <= 200 MB after a first start and after");
        Console.WriteLine("       ten minutes of play, no growth from minute 2 to 10; frame pacing p99 <= 20 ms while playing");
        return 0;
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static void FirstStart(string executable, string display, string dataDir, double seconds, double minutes, Action<Sample> report)
    {
        using var game = new GameWindow(executable, display, ["--data-dir", dataDir, "--lang", "en"]);

        // The backend says where it listens once the demo content is built and stored.
        game.WaitForLine("Embedded backend at", TimeSpan.FromSeconds(180));
        game.WaitForScene("Splash");
        Thread.Sleep(TimeSpan.FromSeconds(3));
        report(game.Measure("language card, first start (content built)", seconds));

        var since = DateTime.UtcNow;
        game.Tap(English);
        game.WaitForScene("ModeSelection", since);
        Thread.Sleep(TimeSpan.FromSeconds(3));
        report(game.Measure("idle hub, first start", seconds));

        since = DateTime.UtcNow;
        game.Tap(HubPlay);
        game.WaitForScene("InGameSingleMode", since);
        var questionStart = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(4));
        report(game.Measure("single play, during a question", seconds));

        // Unanswered, the question runs out (30 s) and the game-over popup stays over the still screen.
        var left = TimeSpan.FromSeconds(36) - questionStart.Elapsed;
        Thread.Sleep(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        report(game.Measure("game-over popup over the still playing screen", seconds));

        if (minutes <= 0)
        {
            game.Stop();
            return;
        }

        // Play on: tap where "Play again" is (during a question that answers C), then a key 1-4.
        var random = new Random(18);
        var play = Stopwatch.StartNew();
        var start = ProcessCounters.Read(game.Id);
        ProcessCounters? atTwo = null;
        while (play.Elapsed < TimeSpan.FromMinutes(minutes))
        {
            game.Tap(PlayAgain);
            Thread.Sleep(3000);
            game.Key(random.Next(1, 5).ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(3000);
            if (atTwo is null && play.Elapsed >= TimeSpan.FromMinutes(Math.Min(2, minutes / 5)))
            {
                atTwo = ProcessCounters.Read(game.Id);
            }
        }

        var end = ProcessCounters.Read(game.Id);
        atTwo ??= start;
        var (cores, main) = ProcessCounters.CoresBetween(atTwo, end);
        report(new Sample($"single play, minute {(atTwo.TakenAt - start.TakenAt).TotalMinutes:0} to {(end.TakenAt - start.TakenAt).TotalMinutes:0}", cores, main, end.ResidentBytes, null));
        Console.WriteLine(FormattableString.Invariant(
            $"  RSS at the start of play {start.ResidentBytes / 1048576.0:0} MB, at minute {(atTwo.TakenAt - start.TakenAt).TotalMinutes:0} {atTwo.ResidentBytes / 1048576.0:0} MB, at the end {end.ResidentBytes / 1048576.0:0} MB (growth {(end.ResidentBytes - atTwo.ResidentBytes) / 1048576.0:+0;-0;0} MB)"));
        game.Stop();
    }
}
