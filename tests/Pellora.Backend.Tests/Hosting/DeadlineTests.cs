using System.Net.Sockets;
using System.Text;
using Pellora.Backend.Hosting;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Hosting;

/// <summary>
/// Clients that stall or trickle at each stage of a request: the head, the body, the reading of the answer.
/// Each is cut off by its deadline (short ones here) instead of holding the connection for as long as it likes.
/// </summary>
public sealed class DeadlineTests
{
    // Kestrel's time for an answer grows with every byte it has buffered for the reader, a few megabytes here.
    private static readonly RequestDeadlines Short = new() { HeadSeconds = 2, GraceSeconds = 2, ResponseBytesPerSecond = 4 * 1024 * 1024 };

    private static Task<TestBackend> StartAsync() =>
        TestBackend.StartAsync(DatabaseKind.Sqlite, seed: false, configure: o => o with { Deadlines = Short });

    /// <summary>Sends the bytes, then one more every <paramref name="every"/> (never, when null) until the server gives up.</summary>
    private static async Task TrickleAsync(RawHttpConnection connection, byte[] first, byte[] rest, TimeSpan? every)
    {
        await connection.SendBytesAsync(first);
        if (every is not { } pause)
        {
            return;
        }

        try
        {
            foreach (var one in rest)
            {
                await Task.Delay(pause);
                await connection.SendBytesAsync([one]);
            }
        }
        catch (IOException)
        {
            // The server closed the connection: what the test waits for.
        }
    }

    public static TheoryData<string, int?> SlowHeads => new()
    {
        { "stalled", null },
        { "trickled", 250 },
    };

    [Theory]
    [MemberData(nameof(SlowHeads))]
    public async Task A_head_that_is_not_whole_in_time_is_refused_and_the_connection_closed(string kind, int? everyMilliseconds)
    {
        await using var backend = await StartAsync();
        await using var connection = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        var padding = Encoding.ASCII.GetBytes("X-Padding: " + new string('a', 200));

        var sending = TrickleAsync(connection, "GET /ping HTTP/1.1\r\nHost: localhost\r\n"u8.ToArray(), padding,
            everyMilliseconds is { } ms ? TimeSpan.FromMilliseconds(ms) : null);
        var answer = await connection.ReadAsync();
        await sending;

        Assert.Equal(408, answer.Status);
        Assert.True(await connection.IsClosedByServerAsync(), kind);
    }

    public static TheoryData<string, int?> SlowBodies => new()
    {
        { "stalled", null },
        { "trickled", 400 },
    };

    [Theory]
    [MemberData(nameof(SlowBodies))]
    public async Task A_body_that_comes_too_slowly_is_refused_with_a_message_and_the_connection_closed(string kind, int? everyMilliseconds)
    {
        await using var backend = await StartAsync();
        var (token, _) = await new QuizClient(backend.Client).SignUpAsync();
        await using var connection = await RawHttpConnection.OpenAsync(backend.Backend.BaseAddress);
        var date = QuizClient.Now();
        var body = Encoding.ASCII.GetBytes($"token={token}&hash={QuizClient.Sha256(date + token)}");
        var head = Encoding.ASCII.GetBytes(
            "POST /get-user-profile HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/x-www-form-urlencoded\r\n" +
            $"date: {date}\r\norder: token\r\nContent-Length: {body.Length}\r\n\r\n");

        var sending = TrickleAsync(connection, [.. head, .. body[..10]], body[10..],
            everyMilliseconds is { } ms ? TimeSpan.FromMilliseconds(ms) : null);
        var answer = await connection.ReadAsync();
        await sending;

        Assert.Equal(408, answer.Status);
        Assert.Contains("too slowly", Encoding.UTF8.GetString(answer.Body));
        Assert.True(await connection.IsClosedByServerAsync(), kind);
        Assert.DoesNotContain(backend.Logs.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public async Task A_client_that_stops_reading_an_archive_is_cut_off()
    {
        await using var backend = await StartAsync();
        // Larger than everything the kernel and Kestrel buffer between the file and a reader that stopped.
        var bytes = new byte[48 * 1024 * 1024];
        new Random(19).NextBytes(bytes);
        await backend.Backend.Services.GetRequiredService<Pellora.Backend.Files.ArchiveLibrary>().PublishAsync("large", bytes);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await socket.ConnectAsync(backend.Backend.BaseAddress.Host, backend.Backend.BaseAddress.Port);

        await socket.SendAsync("GET /files/assetbundles/large HTTP/1.1\r\nHost: localhost\r\n\r\n"u8.ToArray());
        // Past the grace and a few of Kestrel's once-a-second checks, with nothing read.
        await Task.Delay(TimeSpan.FromSeconds(Short.GraceSeconds + 6));
        var received = 0L;
        var buffer = new byte[256 * 1024];
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            int read;
            while ((read = await socket.ReceiveAsync(buffer, patience.Token)) > 0)
            {
                received += read;
            }
        }
        catch (SocketException)
        {
            // A reset instead of an orderly close: cut off all the same.
        }
        catch (OperationCanceledException) when (patience.IsCancellationRequested)
        {
        }

        Assert.False(patience.IsCancellationRequested, "the server kept the stalled answer open");
        Assert.InRange(received, 1, bytes.Length - 1);
    }
}
