using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using System.Text;

namespace Pellora.Backend.Bench;

/// <summary>The yardstick: a Kestrel with one POST endpoint that answers a constant record and does nothing else.</summary>
public sealed class BareServer : IAsyncDisposable
{
    private static readonly byte[] Answer = Encoding.UTF8.GetBytes("""{"error":{"id":0,"message":""}}""");

    private readonly WebApplication app;

    private BareServer(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<BareServer> StartAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        var app = builder.Build();
        app.MapPost("/constant", (HttpResponse response) =>
        {
            response.ContentType = "application/json; charset=utf-8";
            response.ContentLength = Answer.Length;
            return response.Body.WriteAsync(Answer).AsTask();
        });
        await app.StartAsync();
        return new BareServer(app, new Uri($"http://127.0.0.1:{port}/"));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
