using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Pellora.Window.Bench;

/// <summary>
/// What the game costs in a real window, from the process's own counters: processor time per
/// second (all threads, and the main thread alone) and resident memory in each state, and the
/// frame pacing while a question plays.
/// Usage: dotnet run -c Release --project bench/Pellora.Window.Bench -- [minutes of long play, default 10] [seconds per state, default 10] [--play-only] [--list-only] [--log FILE] [--shot FILE]
/// (--play-only: a first start straight into the long play, with nothing else measured; --list-only:
/// a first start unmeasured, then only the scrolled ranking; --log FILE: the first start's own log
/// written to FILE, its long frames among it; --shot FILE: the scrolled ranking captured to FILE, the
/// signed-in hub before it to FILE with the extension ".hub.png".)
/// Runs on the display it was started on, or on a virtual X server of its own when there is none;
/// needs xdotool to tap. PELLORA_EXE names another "pellora" to run than the one built beside it.
/// </summary>
internal static class Program
{
    // Points of the 1080 x 1920 canvas the bench taps.
    private static readonly Vector2 English = new(540f, 1070f);
    private static readonly Vector2 HubPlay = new(540f, 1520f);
    private static readonly Vector2 PlayAgain = new(540f, 1404f);
    private static readonly Vector2 TopicList = new(540f, 1200f);
    private static readonly Vector2 TopicCard = new(540f, 900f);
    private static readonly Vector2 HubRanking = new(120f, 135f);
    private static readonly Vector2 RankingList = new(540f, 1000f);
    private static readonly Vector2 ReviewNotNow = new(330f, 1100f);

    /// <summary>Players signed up for the ranking: some five screens of its rows.</summary>
    private const int RankingPlayers = 40;

    /// <summary>An address on loopback where nothing listens: the backend is unreachable.</summary>
    private const string NoServer = "http://127.0.0.1:9/";

    /// <summary>The display the windows open on (for the helper programs too).</summary>
    public static string? Display { get; private set; }

    public static int Main(string[] args)
    {
        var playOnly = args.Contains("--play-only");
        var listOnly = args.Contains("--list-only");
        var logAt = Array.IndexOf(args, "--log");
        var logPath = logAt >= 0 && logAt + 1 < args.Length ? args[logAt + 1] : null;
        var shotAt = Array.IndexOf(args, "--shot");
        var shotPath = shotAt >= 0 && shotAt + 1 < args.Length ? Path.GetFullPath(args[shotAt + 1]) : null;
        var numbers = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (logAt < 0 || i != logAt + 1) && (shotAt < 0 || i != shotAt + 1)).ToArray();
        var minutes = numbers.Length > 0 ? double.Parse(numbers[0], CultureInfo.InvariantCulture) : 10;
        var seconds = numbers.Length > 1 ? double.Parse(numbers[1], CultureInfo.InvariantCulture) : 10;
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
            FirstStart(executable, display.Name, dataDir, seconds, listOnly ? 0 : minutes, !playOnly && !listOnly, Report, logPath);
            if (!playOnly && !listOnly)
            {
                LaterStarts(executable, display.Name, dataDir, seconds, Report);
            }

            if (!playOnly)
            {
                ScrolledRanking(executable, display.Name, dataDir, seconds, Report, shotPath, logPath);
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

    /// <summary>Starts on the content the first start stored: the hub, the topic list with a popup over it, and the screen of a failed connection.</summary>
    private static void LaterStarts(string executable, string display, string dataDir, double seconds, Action<Sample> report)
    {
        using (var game = new GameWindow(executable, display, ["--data-dir", dataDir]))
        {
            // A player idles in the menu for minutes: measured once the just-in-time
            // compiler has finished with the hub's code (its first seconds cost more).
            game.WaitForScene("ModeSelection");
            Thread.Sleep(TimeSpan.FromSeconds(5));
            report(game.Measure("idle hub, later start, its first seconds", seconds));
            Thread.Sleep(TimeSpan.FromSeconds(10));
            report(game.Measure("idle hub, later start (content cached)", seconds));
            game.Stop();
        }

        // The single-play menu's topic cards (a scroll view; the wheel turned over it), then a topic's popup over them.
        using (var game = new GameWindow(executable, display, ["--data-dir", dataDir, "--scene", "MenuSingleMode"]))
        {
            game.WaitForScene("MenuSingleMode");
            Thread.Sleep(TimeSpan.FromSeconds(3));
            game.Scroll(TopicList, 6);
            Thread.Sleep(TimeSpan.FromSeconds(3));
            report(game.Measure("topic cards of the single-play menu", seconds));
            game.Tap(TopicCard);
            Thread.Sleep(TimeSpan.FromSeconds(3));
            report(game.Measure("a topic popup over the topic cards", seconds));
            game.Stop();
        }

        // The backend unreachable: the screen a failed load leads to.
        using (var game = new GameWindow(executable, display, ["--data-dir", dataDir, "--server", NoServer, "--scene", "ConnectionFailed"]))
        {
            game.WaitForScene("ConnectionFailed");
            Thread.Sleep(TimeSpan.FromSeconds(3));
            report(game.Measure("connection failed (no backend)", seconds));
            game.Stop();
        }
    }

    /// <summary>
    /// The ranking popup over the hub of a signed-in player, its rows turned by the wheel for the
    /// whole measurement. Its players are signed up on the backend of a window on the same data,
    /// and the first one's sign-in kept as the game keeps it, so the next window starts signed in.
    /// Last of the states: every window after it would start signed in too.
    /// </summary>
    private static void ScrolledRanking(string executable, string display, string dataDir, double seconds, Action<Sample> report, string? shotPath, string? logPath)
    {
        string token;
        using (var game = new GameWindow(executable, display, ["--data-dir", dataDir]))
        {
            game.WaitForLine("Embedded backend at", TimeSpan.FromSeconds(120));
            var backend = game.TextAfter("Embedded backend at")!;
            token = BenchPlayers.SignUp(backend, RankingPlayers);
            game.Stop();
        }

        BenchPlayers.KeepSignIn(dataDir, token);
        using (var game = new GameWindow(executable, display, ["--data-dir", dataDir]))
        {
            // On a later start the hub may ask for a store review a few seconds in (when depends on
            // the load; not when an earlier window of the run has asked today): put off as soon as
            // its violet "Not now" shows, as a player in a hurry would, since a tap on its shade would
            // go nowhere else. The ranking's button is there by then: the kept sign-in has loaded the profile.
            game.WaitForScene("ModeSelection");
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(25))
            {
                var (r, g, b) = game.ColourAt(ReviewNotNow);
                if (b > 200 && r < 170 && g < 120)
                {
                    game.Press(ReviewNotNow);
                    break;
                }

                Thread.Sleep(250);
            }

            Thread.Sleep(TimeSpan.FromSeconds(1));
            if (shotPath is not null)
            {
                // The hub as a signed-in player sees it (the topics button under the mode buttons).
                game.Screenshot(Path.ChangeExtension(shotPath, ".hub.png"));
            }

            game.Press(HubRanking);
            Thread.Sleep(TimeSpan.FromSeconds(4));
            report(game.MeasureWhile($"the ranking ({RankingPlayers} rows) scrolled by the wheel", seconds, stop =>
            {
                while (!stop.IsCancellationRequested)
                {
                    game.Scroll(RankingList, 8);
                    game.Scroll(RankingList, -8);
                }
            }));
            game.Scroll(RankingList, 3);
            if (shotPath is not null)
            {
                game.Screenshot(shotPath);
            }

            Thread.Sleep(TimeSpan.FromSeconds(3));
            report(game.Measure("the ranking popup left still", seconds));
            game.Stop();
            if (logPath is not null)
            {
                File.WriteAllText(logPath + ".ranking", game.Output);
            }
        }
    }

    private static void FirstStart(string executable, string display, string dataDir, double seconds, double minutes, bool measureStates, Action<Sample> report, string? logPath)
    {
        using var game = new GameWindow(executable, display, ["--data-dir", dataDir, "--lang", "en"]);

        // The backend says where it listens once the demo content is built and stored.
        game.WaitForLine("Embedded backend at", TimeSpan.FromSeconds(180));
        game.WaitForScene("Splash");
        Thread.Sleep(TimeSpan.FromSeconds(3));
        var measure = (string state) =>
        {
            if (measureStates)
            {
                report(game.Measure(state, seconds));
            }
        };
        measure("language card, first start (content built)");

        var since = DateTime.UtcNow;
        game.Tap(English);
        game.WaitForScene("ModeSelection", since);
        Thread.Sleep(TimeSpan.FromSeconds(3));
        measure("idle hub, first start");

        since = DateTime.UtcNow;
        game.Tap(HubPlay);
        game.WaitForScene("InGameSingleMode", since);
        var questionStart = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(4));
        measure("single play, during a question");

        // Unanswered, the question runs out (30 s) and the game-over popup stays over the still screen.
        if (measureStates)
        {
            var left = TimeSpan.FromSeconds(36) - questionStart.Elapsed;
            Thread.Sleep(left > TimeSpan.Zero ? left : TimeSpan.Zero);
            measure("game-over popup over the still playing screen");
        }

        if (minutes <= 0)
        {
            game.Stop();
            if (logPath is not null)
            {
                File.WriteAllText(logPath, game.Output);
            }

            return;
        }

        // Play on: tap where "Play again" is (during a question that answers C), then a key 1-4.
        // Resident memory swings with each collection of the large clips, so it is read every
        // round and the minutes compared by their means rather than by one reading each.
        var random = new Random(18);
        var play = Stopwatch.StartNew();
        var start = ProcessCounters.Read(game.Id);
        var readings = new List<ProcessCounters>();
        var fromMinute = Math.Min(2, minutes / 5);
        while (play.Elapsed < TimeSpan.FromMinutes(minutes))
        {
            game.Tap(PlayAgain);
            Thread.Sleep(3000);
            game.Key(random.Next(1, 5).ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(3000);
            readings.Add(ProcessCounters.Read(game.Id));
        }

        var end = ProcessCounters.Read(game.Id);
        double Minute(ProcessCounters reading) => (reading.TakenAt - start.TakenAt).TotalMinutes;
        var atTwo = readings.FirstOrDefault(r => Minute(r) >= fromMinute) ?? start;
        var (cores, main) = ProcessCounters.CoresBetween(atTwo, end);
        var pacing = game.PacingLines(atTwo.TakenAt, end.TakenAt);
        pacing.Sort();
        var medianPacing = pacing.Count == 0 ? (double?)null : pacing[pacing.Count / 2];
        report(new Sample($"single play, minute {Minute(atTwo):0} to {Minute(end):0}", cores, main, end.ResidentBytes, medianPacing));
        double MeanMegabytes(double from, double to)
        {
            var inside = readings.Where(r => Minute(r) >= from && Minute(r) < to).ToList();
            return inside.Count == 0 ? double.NaN : inside.Average(r => r.ResidentBytes) / 1048576.0;
        }

        var early = MeanMegabytes(fromMinute, fromMinute + 1);
        var late = MeanMegabytes(minutes - 1, minutes + 1);
        Console.WriteLine(FormattableString.Invariant(
            $"  RSS at the start of play {start.ResidentBytes / 1048576.0:0} MB; mean over minute {fromMinute:0}-{fromMinute + 1:0} {early:0} MB, over the last minute {late:0} MB (growth {late - early:+0;-0;0} MB); highest {readings.Max(r => r.ResidentBytes) / 1048576.0:0} MB, at the end {end.ResidentBytes / 1048576.0:0} MB"));
        if (pacing.Count > 0)
        {
            Console.WriteLine(FormattableString.Invariant(
                $"  frame pacing while playing: p99 of each {pacing.Count} stretch of changing frames: median {pacing[pacing.Count / 2]:0.0} ms, worst {pacing[^1]:0.0} ms, {pacing.Count(p => p <= 20.0) * 100.0 / pacing.Count:0}% of them <= 20 ms"));
        }

        game.Stop();
        if (logPath is not null)
        {
            File.WriteAllText(logPath, game.Output);
        }
    }
}
