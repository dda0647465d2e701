using System.Diagnostics;

namespace Pellora.Window.Bench;

/// <summary>
/// The display the window opens on: the one this bench was started on, or else a virtual X
/// server of its own (portrait, large enough for the default window) for the length of the run.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;
    private int disposed;

    private VirtualDisplay(string name, Process? server)
    {
        Name = name;
        this.server = server;
    }

    /// <summary>The value of DISPLAY for the window.</summary>
    public string Name { get; }

    public bool IsVirtual => server is not null;

    public static VirtualDisplay Open()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing)
        {
            return new VirtualDisplay(existing, null);
        }

        // The server picks a free display number and writes it to the descriptor it is given.
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1000x1800x24", "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(argument);
        }

        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("No DISPLAY and no virtual X server (Xvfb) to start: " + e.Message, e);
        }

        _ = process.StandardError.ReadToEndAsync();
        var number = process.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
        {
            process.Kill();
            process.Dispose();
            throw new InvalidOperationException("The virtual X server did not say which display it opened.");
        }

        return new VirtualDisplay(":" + number.Result.Trim(), process);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0 && server is not null)
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }

            server.Dispose();
        }
    }
}
