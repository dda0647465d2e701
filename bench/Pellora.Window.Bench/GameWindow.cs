using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Pellora.Window.Bench;

/// <summary>
/// One "pellora" process in a window: its log lines as they come (with --verbose it names every
/// scene it loads and its frame pacing), its window found and tapped with xdotool at points of the
/// 1080 x 1920 canvas, and its counters read from /proc.
/// </summary>
internal sealed partial class GameWindow : IDisposable
{
    private static readonly Vector2 Canvas = new(1080f, 1920f);
    private readonly Process process;
    private readonly List<(DateTime At, string Line)> lines = [];
    private string? window;
    private (int Width, int Height) size;
    private bool disposed;

    public GameWindow(string executable, string display, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments.Append("--verbose"))
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["DISPLAY"] = display;
        info.Environment["SDL_AUDIO_DRIVER"] = Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER") ?? "dummy";
        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Start();
        Current = this;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The window started last (the one still running, if any).</summary>
    public static GameWindow? Current { get; private set; }

    public int Id => process.Id;

    /// <summary>Everything the program has written so far.</summary>
    public string Output
    {
        get
        {
            lock (lines)
            {
                return string.Join(Environment.NewLine, lines.Select(l => l.Line));
            }
        }
    }

    /// <summary>Waits for a log line containing <paramref name="text"/> written after <paramref name="since"/>.</summary>
    public void WaitForLine(string text, TimeSpan patience, DateTime since = default)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < patience)
        {
            lock (lines)
            {
                if (lines.Any(l => l.At >= since && l.Line.Contains(text, StringComparison.Ordinal)))
                {
                    return;
                }
            }

            if (process.HasExited)
            {
                break;
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException($"No \"{text}\" within {patience.TotalSeconds:0} s; the program wrote:{Environment.NewLine}{Output}");
    }

    /// <summary>Waits for the scene's load to be logged (after <paramref name="since"/>).</summary>
    public void WaitForScene(string scene, DateTime since = default) => WaitForLine("Scene loaded: " + scene, TimeSpan.FromSeconds(120), since);

    /// <summary>Taps a point of the canvas, placed as the window letterboxes it.</summary>
    public void Tap(Vector2 canvasPoint)
    {
        var id = Window();
        var (x, y) = ToWindow(canvasPoint);
        Tool.Run("xdotool", "mousemove", "--window", id, x, y, "click", "1");
    }

    /// <summary>Presses a point of the canvas as a finger would: the pointer comes to rest over it first, then the button goes down and up.</summary>
    public void Press(Vector2 canvasPoint)
    {
        var id = Window();
        var (x, y) = ToWindow(canvasPoint);
        Tool.Run("xdotool", "mousemove", "--window", id, x, y);
        Thread.Sleep(300);
        Tool.Run("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        Tool.Run("xdotool", "mouseup", "1");
    }

    /// <summary>The colour shown at a point of the canvas, as red, green and blue (0-255).</summary>
    public (int R, int G, int B) ColourAt(Vector2 canvasPoint)
    {
        var id = Window();
        var (x, y) = ToWindow(canvasPoint);
        var text = Tool.Run("import", "-window", id, "-crop", $"1x1+{x}+{y}", "-depth", "8", "txt:-");
        var colour = ColourPattern().Match(text);
        return colour.Success
            ? (Convert.ToInt32(colour.Groups[1].Value, 16), Convert.ToInt32(colour.Groups[2].Value, 16), Convert.ToInt32(colour.Groups[3].Value, 16))
            : (0, 0, 0);
    }

    /// <summary>
    /// Turns the wheel over a point of the canvas by <paramref name="notches"/> (down, to later rows;
    /// below zero up). The buttons go through the server's input like a real mouse's: a button event
    /// sent to the window itself is marked as sent and the window ignores it.
    /// </summary>
    public void Scroll(Vector2 canvasPoint, int notches)
    {
        var id = Window();
        var (x, y) = ToWindow(canvasPoint);
        Tool.Run("xdotool", "mousemove", "--window", id, x, y);
        var button = notches < 0 ? "4" : "5";
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            Tool.Run("xdotool", "click", button);
            Thread.Sleep(60);
        }
    }

    public void Key(string key) => Tool.Run("xdotool", "key", "--window", Window(), key);

    /// <summary>Processor time per second and resident memory over <paramref name="seconds"/> from now, with the frame pacing lines logged meanwhile.</summary>
    public Sample Measure(string state, double seconds)
    {
        var first = ProcessCounters.Read(process.Id);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var second = ProcessCounters.Read(process.Id);
        var (cores, main) = ProcessCounters.CoresBetween(first, second);
        return new Sample(state, cores, main, second.ResidentBytes, PacingBetween(first.TakenAt, second.TakenAt));
    }

    /// <summary>
    /// Like <see cref="Measure"/>, with <paramref name="activity"/> (a player's input) kept going on
    /// another thread for the whole measurement until its token is cancelled.
    /// </summary>
    public Sample MeasureWhile(string state, double seconds, Action<CancellationToken> activity)
    {
        using var stop = new CancellationTokenSource();
        var player = Task.Run(() => activity(stop.Token));
        try
        {
            Thread.Sleep(500);
            return Measure(state, seconds);
        }
        finally
        {
            stop.Cancel();
            player.Wait();
        }
    }

    /// <summary>The rest of the first log line that contains <paramref name="text"/>, after it (null when none was written).</summary>
    public string? TextAfter(string text)
    {
        lock (lines)
        {
            var line = lines.Select(l => l.Line).FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            return line?[(line.IndexOf(text, StringComparison.Ordinal) + text.Length)..].Trim();
        }
    }

    /// <summary>Captures the display as the player sees it into a PNG file.</summary>
    public void Screenshot(string path)
    {
        _ = Window();
        Tool.Run("import", "-window", "root", path);
    }

    /// <summary>The worst p99 of the frame pacing lines logged between two times (null when none was).</summary>
    public double? PacingBetween(DateTime from, DateTime to)
    {
        var p99s = PacingLines(from, to);
        return p99s.Count == 0 ? null : p99s.Max();
    }

    /// <summary>The p99 of each frame pacing line (one per few seconds of changing frames) logged between two times.</summary>
    public List<double> PacingLines(DateTime from, DateTime to)
    {
        lock (lines)
        {
            return lines
                .Where(l => l.At >= from && l.At <= to)
                .Select(l => PacingPattern().Match(l.Line))
                .Where(m => m.Success)
                .Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))
                .ToList();
        }
    }

    /// <summary>Asks the program to stop (as closing the window does) and waits for it.</summary>
    public void Stop()
    {
        if (!process.HasExited)
        {
            Tool.Run("kill", "-TERM", process.Id.ToString(CultureInfo.InvariantCulture));
            if (!process.WaitForExit(30_000))
            {
                process.Kill(entireProcessTree: true);
            }
        }

        process.WaitForExit();
    }

    public void Dispose()
    {
        lock (lines)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
        }

        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.Dispose();
    }

    [GeneratedRegex(@"Frame pacing: .* p99 ([0-9.]+) ms")]
    private static partial Regex PacingPattern();

    [GeneratedRegex(@"#([0-9A-Fa-f]{2})([0-9A-Fa-f]{2})([0-9A-Fa-f]{2})")]
    private static partial Regex ColourPattern();

    [GeneratedRegex(@"Geometry: (\d+)x(\d+)")]
    private static partial Regex GeometryPattern();

    /// <summary>A canvas point in the window's coordinates, as the window letterboxes the canvas.</summary>
    private (string X, string Y) ToWindow(Vector2 canvasPoint)
    {
        var scale = MathF.Min(size.Width / Canvas.X, size.Height / Canvas.Y);
        var x = ((size.Width - (Canvas.X * scale)) / 2) + (canvasPoint.X * scale);
        var y = ((size.Height - (Canvas.Y * scale)) / 2) + (canvasPoint.Y * scale);
        return (((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));
    }

    private string Window()
    {
        if (window is null)
        {
            var clock = Stopwatch.StartNew();
            while (window is null && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                window = Tool.Run("xdotool", "search", "--all", "--pid", process.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Pellora$")
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                Thread.Sleep(window is null ? 200 : 0);
            }

            if (window is null)
            {
                throw new InvalidOperationException($"xdotool found no window of process {process.Id}:{Environment.NewLine}{Output}");
            }

            var geometry = GeometryPattern().Match(Tool.Run("xdotool", "getwindowgeometry", window));
            size = (int.Parse(geometry.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(geometry.Groups[2].Value, CultureInfo.InvariantCulture));
        }

        return window;
    }

    private void Add(string? line)
    {
        if (line is not null)
        {
            lock (lines)
            {
                lines.Add((DateTime.UtcNow, line));
            }
        }
    }
}
