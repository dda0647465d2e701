/*
 * Runs a real nginx process in front of a test host, using the repository's site file with its
 * addresses and cache path replaced. StartAsync prepares a temporary folder, writes the
 * configuration, starts nginx and returns only once it answers HTTP. The returned object then owns
 * the process and the folder, and DisposeAsync ends the one before deleting the other.
 */
using System.Diagnostics;

namespace Pellora.Backend.Tests.Support;

/// <summary>Debian's nginx running the repository's deployment file, pointed at a test host, on a free loopback port.</summary>
public sealed class NginxFront : IAsyncDisposable
{
    private readonly Process process;
    private readonly DirectoryInfo folder;

    private NginxFront(Process process, DirectoryInfo folder, Uri address)
    {
        this.process = process;
        this.folder = folder;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>
    /// Looks for a file named exactly "nginx" in each PATH folder, so a test can find out
    /// beforehand whether StartAsync has anything to run.
    /// </summary>
    public static bool IsInstalled =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, "nginx")));

    public static async Task<NginxFront> StartAsync(Uri backend)
    {
        var folder = Directory.CreateTempSubdirectory("pellora-nginx-");
        var port = FreePort();
        var cache = Path.Combine(folder.FullName, "cache");
        var temp = Path.Combine(folder.FullName, "temp");
        Directory.CreateDirectory(cache);
        Directory.CreateDirectory(temp);
        if (!OperatingSystem.IsWindows())
        {
            // Started as root, nginx's workers run as an unprivileged user that must still write its cache.
            File.SetUnixFileMode(folder.FullName, (UnixFileMode)0b111_101_101);
            File.SetUnixFileMode(cache, (UnixFileMode)0b111_111_111);
            File.SetUnixFileMode(temp, (UnixFileMode)0b111_111_111);
        }

        var site = await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "deploy", "pellora.conf"));
        foreach (var (from, to) in new[]
        {
            ("server 127.0.0.1:5080;", $"server 127.0.0.1:{backend.Port};"),
            ("listen 80;", $"listen 127.0.0.1:{port};"),
            ("/var/cache/nginx/pellora", cache),
        })
        {
            // Replace does nothing when the text is absent, so without this check a changed
            // deployment file would leave nginx on the wrong port, backend or cache folder, and
            // the cause would be hard to see.
            Assert.True(site.Contains(from, StringComparison.Ordinal), $"The deployment file no longer has '{from}'.");
            site = site.Replace(from, to, StringComparison.Ordinal);
        }

        var configuration = Path.Combine(folder.FullName, "nginx.conf");
        // With two dollar signs only doubled braces insert values, so nginx's own single braces
        // stay literal. "daemon off" keeps nginx in the process started here, which HasExited and
        // Kill depend on.
        await File.WriteAllTextAsync(configuration, $$"""
            daemon off;
            worker_processes 2;
            pid {{folder.FullName}}/nginx.pid;
            error_log {{folder.FullName}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log off;
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
            {{site}}
            }
            """);
        var process = Process.Start(new ProcessStartInfo("nginx", ["-p", folder.FullName, "-c", configuration])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("nginx did not start.");
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var client = new HttpClient();
        // Tries up to 100 times with 50 ms between refused connections, about five seconds plus
        // the requests themselves, and gives up early if nginx has exited.
        for (var attempt = 0; attempt < 100 && !process.HasExited; attempt++)
        {
            try
            {
                // Any HTTP response will do, whatever its status, because only a failed connection
                // or request throws HttpRequestException.
                using var _ = await client.GetAsync(new Uri(address, "ping"));
                return new NginxFront(process, folder, address);
            }
            catch (HttpRequestException)
            {
                await Task.Delay(50);
            }
        }

        // Standard error is read only after an exit, since ReadToEndAsync would wait for as long
        // as a running nginx kept the stream open.
        var errors = process.HasExited ? await process.StandardError.ReadToEndAsync() : "";
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("nginx did not answer: " + errors);
    }

    private static int FreePort()
    {
        // Port 0 asks the system to choose a free port, which is known only after Start.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // Kills the workers along with the master and waits for the exit, so that nginx is no
            // longer using the folder when it is deleted.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        process.Dispose();
        folder.Delete(recursive: true);
    }
}
