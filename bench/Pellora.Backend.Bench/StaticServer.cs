/*
 * Runs nginx as a child process for as long as the object lives. StartAsync writes the
 * configuration into the work folder, launches nginx and polls it until it answers, so a returned
 * instance is already serving at Address. DisposeAsync stops the whole process tree.
 */
using System.Diagnostics;

namespace Pellora.Backend.Bench;

/// <summary>nginx serving a folder of static files on a loopback port, with a configuration of our own.</summary>
public sealed class StaticServer : IAsyncDisposable
{
    private readonly Process process;

    private StaticServer(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<StaticServer> StartAsync(string root, string workFolder, int port)
    {
        // nginx creates the last level of its temp paths, such as temp/body, but not their parent,
        // so the parent is made first.
        Directory.CreateDirectory(Path.Combine(workFolder, "temp"));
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
                sendfile on;
                tcp_nopush on;
                keepalive_requests 1000000;
                client_body_temp_path {{workFolder}}/temp/body;
                proxy_temp_path {{workFolder}}/temp/proxy;
                fastcgi_temp_path {{workFolder}}/temp/fastcgi;
                uwsgi_temp_path {{workFolder}}/temp/uwsgi;
                scgi_temp_path {{workFolder}}/temp/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    location /content/ { default_type "application/json; charset=utf-8"; }
                    location /files/ { default_type application/zip; }
                }
            }
            """);
        // With "daemon off" nginx stays in the foreground, so this process is the master and its
        // workers are children; killing the tree later depends on that.
        var process = Process.Start(new ProcessStartInfo("nginx", ["-p", workFolder, "-c", configuration])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("nginx did not start.");
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var client = new HttpClient();
        // A refused connection is retried after 100 ms, up to 50 times, which allows about 5
        // seconds of waiting for the port to open.
        for (var attempt = 0; attempt < 50; attempt++)
        {
            try
            {
                // Any HTTP status counts as ready, even a 404 for the root, because GetAsync
                // throws only when no answer arrives.
                using var _ = await client.GetAsync(address);
                return new StaticServer(process, address);
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }

        // Killed before its error output is read: ReadToEndAsync finishes only when the pipe
        // closes, which a running nginx would hold open.
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("nginx did not answer: " + await process.StandardError.ReadToEndAsync());
    }

    public async ValueTask DisposeAsync()
    {
        // Kill is only needed while nginx runs; waiting for the exit keeps the caller from going
        // on before the master process is gone.
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        // Releases the handle only; it would not stop a running nginx.
        process.Dispose();
    }
}
