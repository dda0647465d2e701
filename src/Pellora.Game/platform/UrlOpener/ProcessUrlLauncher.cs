using System.ComponentModel;
using System.Diagnostics;
using Pellora.Engine;

namespace Pellora;

/// <summary>Starts the system's opener as a child process, its arguments passed one by one.</summary>
public sealed class ProcessUrlLauncher : IUrlLauncher
{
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
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("Cannot start " + program + ": " + e.Message);
            return false;
        }
    }
}
