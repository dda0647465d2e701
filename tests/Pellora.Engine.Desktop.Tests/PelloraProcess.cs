using System.Diagnostics;

namespace Pellora.Engine.Desktop.Tests;

/// <summary>Runs the built game program with a data folder of its own, removed afterwards.</summary>
internal static class PelloraProcess
{
    /// <summary>
    /// Starts pellora.dll with the arguments after its data folder, lets <paramref name="environment"/> adjust
    /// its environment, and returns its exit code with everything it wrote to its two streams.
    /// </summary>
    public static async Task<(int ExitCode, string Said)> RunAsync(string name, IEnumerable<string> arguments, Action<IDictionary<string, string?>>? environment = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), $"pellora-{name}-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "pellora.dll"), "--data-dir", dataDir }.Concat(arguments))
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        environment?.Invoke(start.Environment);
        try
        {
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(patience.Token);
            return (process.ExitCode, await errors + await output);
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
