using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Hosting;

/// <summary>
/// The deployment file in the repository, run by nginx in front of a real host: the documents and archives
/// come from its cache, a content change shows through it within a second, and the hubs' WebSocket upgrade
/// and the quiz forms go through to the backend.
/// </summary>
public sealed class NginxFrontTests
{
    private const string List = "content/questions?active=true&_limit=-1";

    private static async Task<(TestDatabase Database, WebApplication App, Uri Address)> StartBackendAsync()
    {
        var database = await TestDatabases.CreateAsync(DatabaseKind.Sqlite);
        var options = BackendOptions.Embedded(database.DataDirectory) with
        {
            Database = database.Setting,
            ConsoleLog = false,
            ContentWriteCookie = TestBackend.WriteCookie,
        };
        var app = await BackendHost.BuildAsync(options, null, () => TestContent.Demo, CancellationToken.None);
        // A stand-in for the hubs: an echo over a WebSocket at their address.
        app.UseWebSockets();
        app.Map("/hubs/echo", async (HttpContext context) =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[1024];
            var received = await socket.ReceiveAsync(buffer, context.RequestAborted);
            await socket.SendAsync(buffer.AsMemory(0, received.Count), WebSocketMessageType.Text, true, context.RequestAborted);
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", context.RequestAborted);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (database, app, new Uri(address + "/"));
    }

    private static async Task<(HttpStatusCode Status, string? Cache, string? ETag, byte[] Body)> GetAsync(
        HttpClient client, string path, string? acceptEncoding = null, RangeHeaderValue? range = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (acceptEncoding is not null)
        {
            request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
        }

        request.Headers.Range = range;
        using var response = await client.SendAsync(request);
        return (response.StatusCode, response.Headers.TryGetValues("X-Cache-Status", out var values) ? values.Single() : null,
            response.Headers.ETag?.Tag, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Waits for the start of the next second: nginx keeps an answer until the second it was given in is over, so
    /// requests that expect a kept copy are made early in one.
    /// </summary>
    private static Task ToNextSecondAsync() => Task.Delay(1020 - DateTime.UtcNow.Millisecond);

    [SkippableFact]
    public async Task Documents_and_archives_come_from_the_cache_and_a_change_shows_within_a_second()
    {
        Skip.IfNot(NginxFront.IsInstalled, "nginx is not installed (Debian: apt-get install nginx).");
        var (database, app, backend) = await StartBackendAsync();
        await using var _ = database;
        await using var __ = app;
        await using var nginx = await NginxFront.StartAsync(backend);
        using var direct = new HttpClient { BaseAddress = backend };
        using var client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None }) { BaseAddress = nginx.Address };
        var list = await direct.GetByteArrayAsync(List);
        var archive = TestContent.Demo.FindArchive("old6")!.ZipBytes;

        await ToNextSecondAsync();
        var first = await GetAsync(client, List);
        var second = await GetAsync(client, List);
        var compressed = await GetAsync(client, List, "br");
        var download = await GetAsync(client, "files/assetbundles/old6");
        var piece = await GetAsync(client, "files/assetbundles/old6", range: new RangeHeaderValue(1000, 1999));

        Assert.Equal((HttpStatusCode.OK, "MISS"), (first.Status, first.Cache));
        Assert.Equal(list, first.Body);
        Assert.Equal((HttpStatusCode.OK, "HIT"), (second.Status, second.Cache));
        Assert.Equal(list, second.Body);
        Assert.Equal(first.ETag, second.ETag);
        using (var brotli = new BrotliStream(new MemoryStream(compressed.Body), CompressionMode.Decompress))
        using (var decoded = new MemoryStream())
        {
            await brotli.CopyToAsync(decoded);
            Assert.Equal(list, decoded.ToArray());
        }

        Assert.Equal(archive, download.Body);
        Assert.Equal(HttpStatusCode.PartialContent, piece.Status);
        Assert.Equal(archive[1000..2000], piece.Body);
        Assert.Equal("HIT", piece.Cache);

        // Unchanged, the kept copy is confirmed with a 304 once its second is over, and kept again. On a busy
        // machine the two requests can straddle a second, which makes the second one a revalidation too: such a
        // pair says nothing and is made again.
        (string? Confirmed, string? Kept) pair = default;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            await ToNextSecondAsync();
            var began = DateTime.UtcNow.Second;
            pair = ((await GetAsync(client, List)).Cache, (await GetAsync(client, List)).Cache);
            if (DateTime.UtcNow.Second == began)
            {
                break;
            }
        }

        Assert.Equal(("REVALIDATED", "HIT"), pair);

        var question = TestContent.Demo.Questions.First(q => q.Active);
        using var put = new HttpRequestMessage(HttpMethod.Put, $"content/questions/{question.Id}")
        {
            Content = new StringContent("""{"body":"Seen through the front"}""", Encoding.UTF8, "application/json"),
        };
        put.Headers.TryAddWithoutValidation("Cookie", TestBackend.WriteCookie);
        using (var written = await direct.SendAsync(put))
        {
            Assert.Equal(HttpStatusCode.OK, written.StatusCode);
        }

        // Wherever the write fell in the kept copy's second, a second later the list has it.
        await Task.Delay(1000);
        var changed = await GetAsync(client, List);

        Assert.Equal(HttpStatusCode.OK, changed.Status);
        Assert.NotEqual(first.ETag, changed.ETag);
        Assert.Contains("Seen through the front", Encoding.UTF8.GetString(changed.Body));
    }

    [SkippableFact]
    public async Task The_hubs_upgrade_and_the_quiz_forms_go_through_to_the_backend()
    {
        Skip.IfNot(NginxFront.IsInstalled, "nginx is not installed (Debian: apt-get install nginx).");
        var (database, app, backend) = await StartBackendAsync();
        await using var _ = database;
        await using var __ = app;
        await using var nginx = await NginxFront.StartAsync(backend);
        using var client = new HttpClient { BaseAddress = nginx.Address };

        var (token, id) = await new QuizClient(client).SignUpAsync();
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://{nginx.Address.Authority}/hubs/echo"), CancellationToken.None);
        await socket.SendAsync("through nginx"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[1024];
        var echo = await socket.ReceiveAsync(buffer, CancellationToken.None);

        Assert.False(string.IsNullOrEmpty(token + id));
        Assert.Equal("through nginx", Encoding.UTF8.GetString(buffer, 0, echo.Count));
        Assert.Equal(WebSocketState.Open, socket.State);
    }
}
