/*
 * Starts helper programs without a shell and returns their standard output as text; the exit code
 * is not passed on.
 */
using System.Diagnostics;

namespace Pellora.Window.Bench;

/// <summary>Runs a helper program to its end and gives what it printed.</summary>
internal static class Tool
{
    public static string Run(string tool, params string[] arguments)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        // A bench started without DISPLAY hands the child the one held in Program.Display.
        if (Environment.GetEnvironmentVariable("DISPLAY") is null && Program.Display is { } display)
        {
            info.Environment["DISPLAY"] = display;
        }

        using var process = Process.Start(info)!;
        // Drained in the background, because a child blocked on a full error pipe would never end
        // its output.
        _ = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return text;
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(folder => File.Exists(Path.Combine(folder, tool)));
}
