using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;
using System.Net;
using System.Text;

namespace Pellora.Backend.Bench;

/// <summary>
/// The yardstick: a Kestrel with no routing and no middleware that writes the same bytes as the backend
/// (the question list, an archive file, a constant quiz record), on plain HTTP and on TLS with HTTP/1.1
/// and HTTP/2. What it reaches is the framework's own ceiling on this machine.
/// </summary>
public sealed class BareServer : IAsyncDisposable
{
    private static readonly byte[] Answer = Encoding.UTF8.GetBytes("""{"error":{"id":0,"message":""}}""");

    private readonly WebApplication app;

    private BareServer(WebApplication app, Uri address, Uri secureAddress)
    {
        this.app = app;
        Address = address;
        SecureAddress = secureAddress;
    }

    public Uri Address { get; }

    public Uri SecureAddress { get; }

    public const string QuestionsPath = "questions";
    public const string ArchivePath = "archive";
    public const string ConstantPath = "constant";

    public static async Task<BareServer> StartAsync(int port, int securePort, BenchCertificate certificate, byte[] questions, string archiveFile)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxResponseBufferSize = 1024 * 1024;
            kestrel.Listen(IPAddress.Loopback, port);
            kestrel.Listen(IPAddress.Loopback, securePort, listen =>
            {
                listen.Protocols = HttpProtocols.Http1AndHttp2;
                listen.UseHttps(certificate.Certificate);
            });
        });
        var app = builder.Build();
        var archiveLength = new FileInfo(archiveFile).Length;
        app.Run(context =>
        {
            var response = context.Response;
            switch (context.Request.Path.Value)
            {
                case "/" + QuestionsPath:
                    response.ContentType = "application/json; charset=utf-8";
                    response.ContentLength = questions.Length;
                    return response.Body.WriteAsync(questions).AsTask();
                case "/" + ArchivePath:
                    response.ContentType = "application/zip";
                    response.ContentLength = archiveLength;
                    return response.SendFileAsync(archiveFile);
                default:
                    return ConstantAsync(context);
            }
        });
        await app.StartAsync();
        return new BareServer(app, new Uri($"http://127.0.0.1:{port}/"), new Uri($"https://127.0.0.1:{securePort}/"));
    }

    private static async Task ConstantAsync(HttpContext context)
    {
        // The form is read as the backend reads it; an HTTP/2 stream left unread is reset, and many of those end the connection.
        await context.Request.Body.CopyToAsync(Stream.Null);
        var response = context.Response;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = Answer.Length;
        await response.Body.WriteAsync(Answer);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
