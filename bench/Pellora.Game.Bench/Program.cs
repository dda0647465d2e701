using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Pellora;
using Pellora.Backend;
using Pellora.Desktop;
using Pellora.Engine;
using Pellora.Engine.Desktop.Rendering;

// Two figures of the hub ("ModeSelection"):
//  1. cold start with cached content: from the start of a new "pellora" process to the first frame
//     of the hub, on a data folder prepared by one full first start (language chosen, archives
//     cached, lists stored); in the window (needs a display, e.g. under a virtual one) and in the
//     offscreen path;
//  2. the hub's frame time (update + draw into the CPU raster) on the full 1080 x 1920 canvas.
// Usage: dotnet run -c Release --project bench/Pellora.Game.Bench -- [starts, default 5] [frames, default 3000]
// The cold starts run two forms of "pellora": the one built beside this program, and the one a
// player gets, published with its own runtime compiled ahead of time (into "published" beside this
// program, kept between runs, so a later run only publishes what changed). PELLORA_EXE names one
// executable to run instead. With PELLORA_BENCH_DATA the data folder is that (empty) folder and is
// kept afterwards.
Log.ConsoleEnabled = false;
var starts = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var frameCount = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3000;
var givenExecutable = Environment.GetEnvironmentVariable("PELLORA_EXE");
var keptDataDir = Environment.GetEnvironmentVariable("PELLORA_BENCH_DATA");
var dataDir = keptDataDir ?? Path.Combine(Path.GetTempPath(), "pellora-game-bench-" + Environment.ProcessId);

try
{
    var prepared = Stopwatch.StartNew();
    await using (var backend = await BackendHost.StartAsync(BackendOptions.Embedded(Path.Combine(dataDir, "server")) with
    {
        ConsoleLog = false,
        ContentWriteCookie = AppConfig.Instance.contentWriteCookie,
    }))
    {
        var app = new DesktopApp(new CommandLine { DataDir = dataDir, Language = "en" });
        var engine = app.CreateEngine(audio: null, backend.BaseAddress);
        using var current = engine.MakeCurrent();
        var clock = (ManualClock)engine.Clock;
        PelloraApp.Start(engine);
        var chosen = false;
        while (engine.Scenes.Current.Name != ModeSelectionScene.NAME)
        {
            if (prepared.Elapsed.TotalSeconds > 180)
            {
                throw new TimeoutException("The first start did not reach the hub within 180 s.");
            }

            clock.Advance(1.0 / 60.0);
            engine.Step();
            if (!chosen && engine.Scenes.Current.Root.GetComponentsInChildren<SplashController>() is [var splash, ..])
            {
                // The player's tap on "English" on the first start.
                splash.DoChooseLanguage((int)GameLanguage.English);
                chosen = true;
            }

            // Downloads run on worker threads in real time.
            Thread.Sleep(1);
        }

        Console.WriteLine($"preparing start (language chosen, archives downloaded and cached, lists stored) reached the hub in {prepared.Elapsed.TotalSeconds:0.0} s");
        if (frameCount > 0)
        {
            HubFrames(engine, frameCount);
        }
    }

    if (starts > 0)
    {
        if (givenExecutable is not null)
        {
            ColdStarts("given", givenExecutable, dataDir, starts);
        }
        else
        {
            ColdStarts("built", Path.Combine(AppContext.BaseDirectory, "pellora"), dataDir, starts);
            if (Published() is { } published)
            {
                ColdStarts("published", published, dataDir, starts);
            }
        }
    }
}
finally
{
    try
    {
        if (keptDataDir is null)
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
    catch (IOException)
    {
    }
}

static void HubFrames(GameEngine engine, int count)
{
    using var graphics = new DesktopGraphics(engine);
    using var target = new RasterTarget(1080, 1920);
    var clock = (ManualClock)engine.Clock;

    // Warm-up: the hub's entrance animations and the first draws of its art are not steady state.
    for (var i = 0; i < 120; i++)
    {
        clock.Advance(1.0 / 60.0);
        engine.Step();
        graphics.Renderer.Render(engine, target);
    }

    var times = new double[count];
    var updates = new double[count];
    var shares = new double[count];
    var whole = 0;
    var composed = 0;
    var collections = GC.CollectionCount(0);
    for (var i = 0; i < count; i++)
    {
        var start = Stopwatch.GetTimestamp();
        clock.Advance(1.0 / 60.0);
        engine.Step();
        updates[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        graphics.Renderer.Render(engine, target);
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        shares[i] = graphics.Renderer.Damage.Sum(r => (double)r.Width * r.Height) / (target.Width * target.Height);
        whole += graphics.Renderer.LastFrameWasFull ? 1 : 0;
        composed += graphics.Renderer.ComposedDraws > 0 ? 1 : 0;
    }

    collections = GC.CollectionCount(0) - collections;
    Array.Sort(times);
    Array.Sort(updates);
    Array.Sort(shares);
    Console.WriteLine($"hub frames: {count} (update + draw, 1080 x 1920, after 2 s of warm-up)");
    Console.WriteLine($"  frame time p50 {Pct(times, 0.50):0.00} ms, p99 {Pct(times, 0.99):0.00} ms, max {times[^1]:0.00} ms (goal p99 <= 4 ms)");
    Console.WriteLine($"  of which the update: p50 {Pct(updates, 0.50):0.00} ms, p99 {Pct(updates, 0.99):0.00} ms; {collections} collections of the young generation");
    Console.WriteLine($"  repainted share of the screen: p50 {Pct(shares, 0.50):0%}, p99 {Pct(shares, 0.99):0%}; {whole} frames drawn whole; {composed} drawn over the still layers composed once");

    // The same frames drawn whole every time: what they cost before only changes were repainted.
    graphics.Renderer.DamageTracking = false;
    var full = new double[Math.Min(count, 600)];
    for (var i = 0; i < full.Length; i++)
    {
        var start = Stopwatch.GetTimestamp();
        clock.Advance(1.0 / 60.0);
        engine.Step();
        graphics.Renderer.Render(engine, target);
        full[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    Array.Sort(full);
    Console.WriteLine($"  for comparison, {full.Length} frames drawn whole: p50 {Pct(full, 0.50):0.00} ms, p99 {Pct(full, 0.99):0.00} ms");
    if (Environment.GetEnvironmentVariable("PROFILE") == "1")
    {
        Profile(engine, graphics, target);
    }

    graphics.Renderer.DamageTracking = true;
}

// The median redraw (drawn whole) with each active part of the hub left out, drilling into every
// part that saves more than half a millisecond: shows which part costs the frame.
static void Profile(GameEngine engine, DesktopGraphics graphics, RasterTarget target)
{
    double Median()
    {
        var times = new double[60];
        for (var i = 0; i < times.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            graphics.Renderer.Render(engine, target);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(times);
        return times[30];
    }

    var all = Median();
    Console.WriteLine($"redraw, all: {all:0.00} ms");
    void Drill(GameObject node, int depth)
    {
        foreach (var part in node.Children.Where(c => c.ActiveSelf).ToList())
        {
            part.SetActive(false);
            var saved = all - Median();
            part.SetActive(true);
            if (saved > 0.5)
            {
                Console.WriteLine($"  {new string(' ', depth * 2)}{part.Path}: {saved:0.00} ms");
                if (depth < 8)
                {
                    Drill(part, depth + 1);
                }
            }
        }
    }

    Drill(engine.Scenes.Current.Root, 0);
    Drill(engine.PersistentRoot, 0);

    // Turning objects are drawn from their cached art at an angle every frame; held still instead:
    foreach (var turning in engine.Scenes.Current.Root.GetComponentsInChildren<RotationObject>())
    {
        turning.Enabled = false;
        var angle = turning.Rect.RotationZ;
        turning.Rect.RotationZ = 0f;
        Console.WriteLine($"  {turning.GameObject.Path} held upright: redraw {Median():0.00} ms");
        turning.Rect.RotationZ = angle;
        turning.Enabled = true;
    }
}

// Publishes the program as it ships (Release, self-contained, one composite ReadyToRun image) and
// gives the executable's path, or null when publishing failed.
static string? Published()
{
    var project = Assembly.GetExecutingAssembly().GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DesktopProject").Value!;
    var folder = Path.Combine(AppContext.BaseDirectory, "published");
    var output = Path.Combine(folder, "app");
    var info = new ProcessStartInfo("dotnet")
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    foreach (var argument in new[] { "publish", project, "-c", "Release", "-o", output, "--artifacts-path", Path.Combine(folder, "artifacts"), "-nologo" })
    {
        info.ArgumentList.Add(argument);
    }

    var watch = Stopwatch.StartNew();
    using var process = Process.Start(info)!;
    var stderr = process.StandardError.ReadToEndAsync();
    var stdout = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    var executable = Path.Combine(output, "pellora");
    if (process.ExitCode != 0 || !File.Exists(executable))
    {
        Console.WriteLine($"publishing {project} failed (exit code {process.ExitCode}): cold starts of the published program skipped{Environment.NewLine}{stdout}{stderr.GetAwaiter().GetResult()}");
        return null;
    }

    Console.WriteLine($"published the program for the cold starts in {watch.Elapsed.TotalSeconds:0.0} s");
    return executable;
}

static void ColdStarts(string form, string executable, string dataDir, int starts)
{
    if (!File.Exists(executable))
    {
        Console.WriteLine($"no executable at {executable}: cold starts ({form}) skipped");
        return;
    }

    var shot = Path.Combine(dataDir, "hub.png");
    var ways = new List<(string Name, string[] Args, bool NeedsDisplay)>
    {
        ("window", ["--data-dir", dataDir, "--exit-after-scene", ModeSelectionScene.NAME], true),
        ("offscreen", ["--data-dir", dataDir, "--screenshot", SplashScene.NAME, shot, "--seconds", "60", "--exit-after-scene", ModeSelectionScene.NAME], false),
    };
    foreach (var (name, arguments, needsDisplay) in ways)
    {
        if (needsDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine($"cold start ({form}, {name}): no display, skipped");
            continue;
        }

        var times = new List<double>();
        var walls = new List<double>();
        for (var run = 0; run < starts; run++)
        {
            var (reported, wall, output) = StartOnce(executable, arguments);
            if (reported is null)
            {
                Console.WriteLine($"cold start ({form}, {name}) run {run + 1} did not report the hub:{Environment.NewLine}{output}");
                continue;
            }

            times.Add(reported.Value);
            walls.Add(wall);
        }

        if (times.Count == 0)
        {
            continue;
        }

        var line = string.Join(", ", times.Select(t => t.ToString("0", CultureInfo.InvariantCulture)));
        times.Sort();
        Console.WriteLine($"cold start to the hub's first frame ({form}, {name}, cached content), {times.Count} starts: {line} ms");
        Console.WriteLine($"  median {times[times.Count / 2]:0} ms, max {times[^1]:0} ms (goal <= 1000 ms); whole process incl. shutdown median {walls.Order().ElementAt(walls.Count / 2):0} ms");
    }
}

static (double? Reported, double Wall, string Output) StartOnce(string executable, string[] arguments)
{
    var info = new ProcessStartInfo(executable)
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    foreach (var argument in arguments)
    {
        info.ArgumentList.Add(argument);
    }

    info.Environment["SDL_AUDIO_DRIVER"] = Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER") ?? "dummy";
    var wall = Stopwatch.StartNew();
    using var process = Process.Start(info)!;
    var stderr = process.StandardError.ReadToEndAsync();
    var stdout = process.StandardOutput.ReadToEnd();
    if (!process.WaitForExit(120_000))
    {
        process.Kill(entireProcessTree: true);
    }

    var output = stdout + stderr.GetAwaiter().GetResult();
    var match = Regex.Match(output, @"first frame (\d+) ms after process start");
    return (match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : null, wall.Elapsed.TotalMilliseconds, output);
}

static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
