using System.Diagnostics;

namespace Pellora.CrashRecovery;

/// <summary>The backend as a child process on loopback, started and killed (SIGKILL) on the same data.</summary>
public sealed class BackendProcess(string backendDll, string dataFolder, string database, int port) : IDisposable
{
    private Process? process;

    public Uri Address { get; } = new($"http://127.0.0.1:{port}/");

    public int Restarts { get; private set; }

    /// <summary>Lines the backend logged at the error or critical level (a hub fault, an unhandled request), over every start.</summary>
    public int FaultLines => faultLines;

    private int faultLines;

    /// <summary>The running backend's process id, for reading its memory and processor time.</summary>
    public int? ProcessId => process is { HasExited: false } ? process.Id : null;

    /// <summary>Starts the backend and waits for its first answer; a start that fails (a database without free connections) is tried again a few times.</summary>
    public async Task StartAsync(HttpClient http, CancellationToken cancellationToken)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await StartOnceAsync(http, cancellationToken);
                return;
            }
            catch (InvalidOperationException e) when (attempt < 5)
            {
                Console.WriteLine($"  start {attempt} failed ({e.Message}); trying again");
                await Task.Delay(2000, cancellationToken);
            }
        }
    }

    private async Task StartOnceAsync(HttpClient http, CancellationToken cancellationToken)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[]
            {
                backendDll, "--urls", Address.ToString().TrimEnd('/'), "--data-dir", dataFolder, "--db", database, "--seed",

                // Every client of a run comes from the one loopback address, as players behind a front do.
                "--Pellora:Connections:MaxConnectionsPerAddress=0",
            })
        {
            start.ArgumentList.Add(arg);
        }

        process = Process.Start(start) ?? throw new InvalidOperationException("The backend did not start.");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && IsFault(line))
            {
                Interlocked.Increment(ref faultLines);
                Console.Error.WriteLine("  backend: " + line);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                if (IsFault(line))
                {
                    Interlocked.Increment(ref faultLines);
                }

                Console.Error.WriteLine("  backend: " + line);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var until = DateTime.UtcNow.AddSeconds(90);
        while (DateTime.UtcNow < until)
        {
            cancellationToken.ThrowIfCancellationRequested();
            if (process.HasExited)
            {
                throw new InvalidOperationException($"The backend exited with {process.ExitCode} while starting.");
            }

            try
            {
                using var probe = await http.PostAsync(new Uri(Address, "get-app-settings"), new StringContent(""), cancellationToken);
                return;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100, cancellationToken);
            }
        }

        throw new TimeoutException("The backend did not answer within 90 s of starting.");
    }

    // The console log's single lines read "HH:mm:ss.fff fail: Category[id] text".
    private static bool IsFault(string line) =>
        line.Contains("fail: ", StringComparison.Ordinal) || line.Contains("crit: ", StringComparison.Ordinal);

    /// <summary>kill -9: no shutdown code of the backend runs.</summary>
    public void Kill()
    {
        if (process is { HasExited: false })
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        Restarts++;
    }

    public void Dispose()
    {
        if (process is { HasExited: false })
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process?.Dispose();
        process = null;
    }
}
