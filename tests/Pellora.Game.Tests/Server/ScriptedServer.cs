using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Pellora.Game.Tests.Server;

/// <summary>
/// A real HTTP server on a loopback port that records every request exactly as it arrived (form
/// fields in order, headers) and answers what the test scripts: the peer for answers the quiz
/// server never gives on purpose (an empty body, an error status with a JSON body).
/// </summary>
public sealed class ScriptedServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentQueue<RecordedRequest> requests = new();

    public ScriptedServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.Run(Handle);
        app.StartAsync().GetAwaiter().GetResult();
        BaseAddress = new Uri(app.Urls.First().TrimEnd('/') + "/");
    }

    /// <summary>The server's address, ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>Answers a request; the default answers 200 with "{}".</summary>
    public Func<RecordedRequest, ScriptedAnswer> Respond { get; set; } = _ => ScriptedAnswer.Json("{}");

    public IReadOnlyList<RecordedRequest> Requests => requests.ToArray();

    /// <summary>The requests to one path (without the leading "/").</summary>
    public IReadOnlyList<RecordedRequest> To(string path) => requests.Where(r => r.Path == path).ToArray();

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync() => await app.DisposeAsync();

    private async Task Handle(HttpContext context)
    {
        var form = new List<KeyValuePair<string, string>>();
        if (context.Request.HasFormContentType)
        {
            // Read from the raw body: the parsed form collection does not keep the fields' order.
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            foreach (var part in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var equals = part.IndexOf('=');
                form.Add(new(Decode(equals < 0 ? part : part[..equals]), equals < 0 ? "" : Decode(part[(equals + 1)..])));
            }
        }

        // Every start of the game asks the realtime database whether it serves; the scripts are about the quiz server.
        if (context.Request.Path.Value == "/" + RealtimeApp.DATABASE_PATH + RealtimeApp.STATUS_PATH)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var recorded = new RecordedRequest(
            context.Request.Method,
            context.Request.Path.Value!.TrimStart('/'),
            context.Request.QueryString.Value ?? "",
            form,
            context.Request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString()));
        requests.Enqueue(recorded);
        var answer = Respond(recorded);
        context.Response.StatusCode = answer.Status;
        foreach (var (name, value) in answer.Headers)
        {
            context.Response.Headers[name] = value;
        }

        if (answer.Body.Length > 0)
        {
            context.Response.ContentType = answer.ContentType;
            await context.Response.WriteAsync(answer.Body);
        }
    }

    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
