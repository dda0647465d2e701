/*
 * Drives a child process from outside and follows its progress through what it leaves behind:
 * lines on its output, files in its data directory and its exit code. Stream readers append the
 * lines to one StringBuilder under a lock while the test thread polls it. The steps build on each
 * other: the measured window size places the tap, and the same scale and offset place the pixel
 * sampled from the capture. The button's position comes from the same scene built without a
 * window, so the tap follows a change of layout.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Pellora.Desktop.Demo;
using SkiaSharp;

namespace Pellora.Engine.Desktop.Tests;

/// <summary>
/// Starts the real executable in a window (CI gives it a virtual display), taps the demonstration's
/// Play button with xdotool, and checks that the tap arrived, that the window shows the scene and
/// that a stop request ends the program cleanly.
/// </summary>
[Collection(SharedDisplay.Name)]
public partial class WindowSmokeTests
{
    /// <summary>
    /// Limit for one wait, not for the whole test: the waits follow one another and start their
    /// clocks anew.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [SkippableFact]
    public void TheWindowOpensTakesATapAndQuitsCleanly()
    {
        SharedDisplay.SkipWithoutDisplay();
        Skip.If(!OnPath("xdotool"), "xdotool is not installed: the window smoke test needs it to click.");

        // A new directory per run, so a state file left by an earlier run cannot pass for this
        // tap.
        var dataDir = Path.Combine(Path.GetTempPath(), "pellora-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var output = new StringBuilder();
        using var app = StartApp(dataDir, output);
        try
        {
            Assert.True(WaitFor(() => Contains(output, "Window ")), $"no window came up:\n{output}");
            // xdotool prints one id per line and nothing while no title matches; the empty list
            // gives null, which keeps the polling going. The anchors admit only the exact title.
            var window = WaitForValue(() => Run("xdotool", "search", "--name", "^Pellora$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault());
            Assert.False(window is null, $"xdotool found no window:\n{output}");
            // Measured, because a window manager need not grant the 540x960 asked for.
            var size = GeometryPattern().Match(Run("xdotool", "getwindowgeometry", window!));
            var (width, height) = (int.Parse(size.Groups[1].Value), int.Parse(size.Groups[2].Value));

            // Where the demonstration's Play button lands in the letterboxed window.
            var scale = Math.Min(width / 1080f, height / 1920f);
            // The smaller scale fits the whole canvas and the spare room is split evenly: a
            // 600x960 window gives scale 0.5, offsetX (600 - 540) / 2 = 30 and offsetY 0.
            var (offsetX, offsetY) = ((width - (1080 * scale)) / 2, (height - (1920 * scale)) / 2);
            var play = PlayButtonCenter();
            var (x, y) = ((int)(offsetX + (play.X * scale)), (int)(offsetY + (play.Y * scale)));

            Run("xdotool", "mousemove", "--window", window!, x.ToString(), y.ToString(), "click", "1");
            var stateFile = Path.Combine(dataDir, DemoController.StateFileName);
            Assert.True(WaitFor(() => File.Exists(stateFile) && File.ReadAllText(stateFile).Contains("play_taps=1")), $"the tap did not arrive:\n{output}");

            var capture = Path.Combine(dataDir, "screenshot.png");
            Run("xdotool", "key", "--window", window!, "F12");
            Assert.True(WaitFor(() => Contains(output, "Window captured")), $"no capture:\n{output}");
            using (var shot = SKBitmap.Decode(capture))
            {
                Assert.Equal((width, height), (shot.Width, shot.Height));
                // Inside the button but clear of its caption (and of its bounce after the tap).
                var pixel = shot.GetPixel((int)(offsetX + ((play.X - 110) * scale)), (int)(offsetY + ((play.Y + 40) * scale)));
                Assert.True(pixel.Green > pixel.Red + 40 && pixel.Green > pixel.Blue + 40, $"the Play button is not there: {pixel}");
            }

            // SIGTERM lets the program run its own shutdown, which the exit code and the closing
            // line below depend on; a forced kill would give neither.
            Run("kill", "-TERM", app.Id.ToString());
            Assert.True(app.WaitForExit(Patience), $"the app did not stop:\n{output}");
            // The timed wait can return before the redirected output is drained. This overload
            // also waits for the end of both streams, so the last lines are there for the checks
            // below.
            app.WaitForExit();
            Assert.Equal(0, app.ExitCode);
            Assert.Contains("Demo: Play tapped (1)", output.ToString());
            Assert.Contains("Window closed: quitting", output.ToString());
        }
        finally
        {
            if (!app.HasExited)
            {
                app.Kill(entireProcessTree: true);
            }

            Directory.Delete(dataDir, recursive: true);
        }
    }

    [GeneratedRegex(@"Geometry: (\d+)x(\d+)")]
    private static partial Regex GeometryPattern();

    /// <summary>
    /// Returns canvas units of the 1080x1920 layout, which the caller must scale and offset to get
    /// window pixels.
    /// </summary>
    private static System.Numerics.Vector2 PlayButtonCenter()
    {
        using var host = new HeadlessHost();
        host.BuildScene(DemoScene.Name, DemoScene.Build);
        host.Step();
        return host.Get("Buttons/Play").Rect.CanvasCenter;
    }

    private static Process StartApp(string dataDir, StringBuilder output)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pellora.dll"));
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        start.ArgumentList.Add("--window");
        start.ArgumentList.Add("540x960");
        start.ArgumentList.Add("--scene");
        start.ArgumentList.Add(DemoScene.Name);
        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        var process = new Process { StartInfo = start };
        // Both streams are read as they fill; an unread pipe would block the app once its buffer
        // was full.
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void Append(StringBuilder output, string? line)
    {
        // A null line marks the end of a stream, not an empty line.
        if (line is not null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }

    private static bool Contains(StringBuilder output, string text)
    {
        lock (output)
        {
            return output.ToString().Contains(text, StringComparison.Ordinal);
        }
    }

    private static bool WaitFor(Func<bool> condition) => WaitForValue(() => condition() ? "yes" : null) is not null;

    /// <summary>
    /// Probes at once, then about every 100 ms until a value comes; null means that time ran out.
    /// An exception in the probe ends the wait and reaches the test.
    /// </summary>
    private static string? WaitForValue(Func<string?> probe)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience)
        {
            if (probe() is { } value)
            {
                return value;
            }

            Thread.Sleep(100);
        }

        return null;
    }

    private static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Read to the end before waiting: a tool blocked on a full pipe would never exit. The exit
        // code is not looked at, so a failed search shows up as empty text.
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return text;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(folder => File.Exists(Path.Combine(folder, tool)));
}
