/*
 * Runs nginx as a child process on a loopback port. The two factories differ in the configuration
 * text they hand to StartAsync: one writes a server block for a folder, the other adapts the
 * deployment file. StartAsync prepares the work folder, wraps the text in an http block, starts
 * nginx and returns an instance once it answers. The caller owns that instance, and disposing it
 * ends the process.
 */
using System.Diagnostics;

namespace Pellora.Backend.Bench;

/// <summary>nginx on a loopback port with a configuration of the bench's: static files alone, or the documented front.</summary>
public sealed class NginxServer : IAsyncDisposable
{
    private readonly Process process;

    private NginxServer(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>nginx serving a folder of files as they are.</summary>
    public static Task<NginxServer> StartStaticAsync(string root, string workFolder, int port) => StartAsync(workFolder, port, $$"""
        server {
            listen 127.0.0.1:{{port}};
            root {{root}};
            sendfile on;
            tcp_nopush on;
            keepalive_requests 1000000;
            location /content/ { default_type "application/json; charset=utf-8"; }
            location /files/ { default_type application/zip; }
        }
        """);

    /// <summary>nginx with the repository's deployment file, pointed at the backend and listening on the port.</summary>
    public static Task<NginxServer> StartFrontAsync(string deployFile, Uri backend, string workFolder, int port)
    {
        // Must exist before StartAsync runs, which opens the permissions of this folder if it
        // finds it.
        var cache = Path.Combine(workFolder, "cache");
        Directory.CreateDirectory(cache);
        var text = File.ReadAllText(deployFile);
        foreach (var (from, to) in new[]
        {
            ("server 127.0.0.1:5080;", $"server 127.0.0.1:{backend.Port};"),
            ("listen 80;", $"listen 127.0.0.1:{port};"),
            ("/var/cache/nginx/pellora", cache),
        })
        {
            // Replace would leave the text unchanged without a sign, and nginx would run with the
            // deployment's own port, backend or cache path; a missing marker therefore stops the
            // run.
            if (!text.Contains(from, StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"The deployment file no longer has '{from}'.");
            }

            text = text.Replace(from, to, StringComparison.Ordinal);
        }

        return StartAsync(workFolder, port, text);
    }

    private static async Task<NginxServer> StartAsync(string workFolder, int port, string httpBlock)
    {
        Directory.CreateDirectory(Path.Combine(workFolder, "temp"));
        if (!OperatingSystem.IsWindows())
        {
            // Started as root, nginx's workers run as an unprivileged user that must still write its temporary files and cache.
            File.SetUnixFileMode(workFolder, (UnixFileMode)0b111_101_101);
            foreach (var folder in new[] { "temp", "cache" }.Select(name => Path.Combine(workFolder, name)).Where(Directory.Exists))
            {
                // Everyone may write here (rwxrwxrwx), while the work folder itself stays readable
                // but closed to writes by others (rwxr-xr-x).
                File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
            }
        }

        var configuration = Path.Combine(workFolder, "nginx.conf");
        // The same ground rules as the backend under test: no access log, kernel file sending, keep-alive.
        await File.WriteAllTextAsync(configuration, $$"""
            daemon off;
            worker_processes auto;
            pid {{workFolder}}/nginx.pid;
            error_log {{workFolder}}/error.log warn;
            events { worker_connections 4096; }
            http {
                access_log off;
                client_body_temp_path {{workFolder}}/temp/body;
                proxy_temp_path {{workFolder}}/temp/proxy;
                fastcgi_temp_path {{workFolder}}/temp/fastcgi;
                uwsgi_temp_path {{workFolder}}/temp/uwsgi;
                scgi_temp_path {{workFolder}}/temp/scgi;
            {{httpBlock}}
            }
            """);
        // With "daemon off" nginx's master stays this very child, so the handle remains good for
        // the exit check and the kill.
        var process = Process.Start(new ProcessStartInfo("nginx", ["-p", workFolder, "-c", configuration])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("nginx did not start.");
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var client = new HttpClient();
        for (var attempt = 0; attempt < 50; attempt++)
        {
            try
            {
                // Any answer will do, a 404 included, since GetAsync throws for a failed
                // connection and not for a status. With connections refused at once, 50 tries 100
                // ms apart give nginx about 5 s.
                using var _ = await client.GetAsync(address);
                return new NginxServer(process, address);
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }

        // Killed first, so that its error stream closes and reading it to the end can finish.
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("nginx did not answer: " + await process.StandardError.ReadToEndAsync());
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // The workers are children of the master, so the whole tree goes; the wait lets them
            // release their files before the folder is deleted.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        process.Dispose();
    }
}
