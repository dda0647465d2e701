/*
 * Accepts HTTP requests on the loopback address, records each one and passes it to a handler
 * supplied by the test. The constructor starts listening and then launches the accept loop, which
 * gives every request its own task and runs until Dispose stops the listener. Requests is filled
 * from those tasks and read by the test, hence the concurrent queue.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Pellora.Engine.Tests.Web;

/// <summary>A real HTTP server on 127.0.0.1 and a free port, answering with the handler a test gives it.</summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerContext, Task> handler;
    private readonly Task loop;

    public LocalHttpServer(Func<HttpListenerContext, Task> handler)
    {
        this.handler = handler;
        var port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(BaseUrl);
        listener.Start();
        // The listener must already be started, because Serve ends at once when IsListening is
        // false.
        loop = Task.Run(Serve);
    }

    public string BaseUrl { get; }

    /// <summary>Every request received so far.</summary>
    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port; the number is known only after
    /// Start. The probe is stopped before returning, so nothing listens there until the caller
    /// does.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static async Task Reply(HttpListenerContext context, int status, string body, string contentType = "text/plain; charset=utf-8")
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        // Counts encoded bytes, not characters: a non-ASCII body has more bytes than characters.
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    }

    /// <summary>
    /// Stopping the listener makes the pending GetContextAsync fail, which Serve takes as its
    /// signal to return. The wait is limited to five seconds and covers the accept loop, not
    /// handlers still running.
    /// </summary>
    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Not awaited, so a handler that blocks does not keep the next request from being
            // accepted.
            _ = Task.Run(async () =>
            {
                using var body = new MemoryStream();
                await context.Request.InputStream.CopyToAsync(body);
                // Recorded before the handler runs, so a test that has seen the answer also finds
                // the request here. The input stream is already read to its end by then; header
                // lookup ignores case.
                Requests.Enqueue(new Received(
                    context.Request.HttpMethod,
                    context.Request.Url!.PathAndQuery,
                    context.Request.Headers.AllKeys.ToDictionary(k => k!, k => context.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase),
                    body.ToArray()));
                try
                {
                    await handler(context);
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                {
                    // The client went away; nothing to answer.
                }
            });
        }
    }

    public sealed record Received(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => System.Text.Encoding.UTF8.GetString(Body);
    }
}
