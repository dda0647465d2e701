using System.Diagnostics;
using Pellora.Desktop;

namespace Pellora.Engine.Desktop.Tests;

/// <summary>The real executable started where no display can be reached.</summary>
public class NoDisplayTests
{
    [Fact]
    public async Task Without_a_display_the_program_says_what_to_set_in_one_line_and_exits_with_an_error()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "pellora-nodisplay-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "pellora.dll"), "--data-dir", dataDir, "--window", "540x960" })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["SDL_VIDEO_DRIVER"] = "x11,wayland";
        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        try
        {
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(patience.Token);

            var said = await errors + await output;
            Assert.Equal(DesktopApp.NoDisplayExitCode, process.ExitCode);
            Assert.Single(said.Split('\n'), line => line.StartsWith("pellora: no display could be opened", StringComparison.Ordinal));
            Assert.Contains("DISPLAY", said);
            Assert.Contains("--screenshot", said);
            Assert.DoesNotContain("Unhandled exception", said);
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }
}
