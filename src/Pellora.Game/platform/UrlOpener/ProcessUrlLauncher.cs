using System.ComponentModel;
using System.Diagnostics;
using Pellora.Engine;

namespace Pellora;

/// <summary>Starts the system's opener as a child process, its arguments passed one by one.</summary>
public sealed class ProcessUrlLauncher : IUrlLauncher
{
    /// <summary>How long a failing opener is given to say so.</summary>
    private const int OPENER_VERDICT_MS = 250;

    /// <inheritdoc />
    public bool Launch(string program, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return false;
            }

            // An opener without a program for the link (no mail program set up) says so at once
            // with a failing exit; one that found a program hands over or keeps running.
            if (process.WaitForExit(OPENER_VERDICT_MS) && process.ExitCode != 0)
            {
                Log.Warning(program + " could not open the link (exit " + process.ExitCode + ")");
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("Cannot start " + program + ": " + e.Message);
            return false;
        }
    }
}
