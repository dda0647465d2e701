using System.Diagnostics;

namespace Pellora.Engine.Desktop.Tests;

/// <summary>The real executable opened straight on a scene of the game.</summary>
public class WindowSceneOptionTests
{
    [SkippableFact]
    public async Task A_scene_opened_from_the_command_line_shows_its_texts_not_their_keys()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No DISPLAY: the window runs under a (virtual) display, e.g. xvfb-run.");
        var dataDir = Path.Combine(Path.GetTempPath(), "pellora-scene-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // No backend: the scene's texts are the game's own, read from its resources.
        foreach (var arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "pellora.dll"), "--data-dir", dataDir, "--window", "540x960", "--server", "http://127.0.0.1:9/",
            "--scene", "MenuSingleMode", "--exit-after-scene", "MenuSingleMode",
        })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        try
        {
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(patience.Token);

            var said = await errors + await output;
            Assert.True(process.ExitCode == 0, said);
            Assert.Contains("Scene MenuSingleMode first frame", said);
            Assert.DoesNotContain("Issue with key", said);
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
