using System.Net.Sockets;
using System.Text;

namespace Pellora.Backend.Tests.Support;

/// <summary>
/// One TCP connection to a test host that sends request heads exactly as written and reads the
/// answers back in order, so that framing, pipelining and odd headers can be tried.
/// </summary>
public sealed class RawHttpConnection : IAsyncDisposable
{
    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly List<byte> pending = [];

    private RawHttpConnection(TcpClient client)
    {
        this.client = client;
        stream = client.GetStream();
    }

    public static async Task<RawHttpConnection> OpenAsync(Uri baseAddress)
    {
        var client = new TcpClient();
        await client.ConnectAsync(baseAddress.Host, baseAddress.Port);
        return new RawHttpConnection(client);
    }

    /// <summary>Request heads with "\n" line ends; each is sent with "\r\n" and the blank line that ends it.</summary>
    public Task SendAsync(params string[] heads) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(string.Concat(heads.Select(head => head.Replace("\n", "\r\n") + "\r\n\r\n")))).AsTask();

    public Task SendBytesAsync(byte[] bytes) => stream.WriteAsync(bytes).AsTask();

    /// <summary>Reads one answer; a HEAD's answer (or a 304) has no body whatever its Content-Length says.</summary>
    public async Task<RawHttpAnswer> ReadAsync(bool bodiless = false)
    {
        var headEnd = await FillUntilAsync(() => IndexOf(pending, "\r\n\r\n"u8));
        var head = Encoding.ASCII.GetString(pending.GetRange(0, headEnd).ToArray());
        pending.RemoveRange(0, headEnd + 4);
        var lines = head.Split("\r\n");
        var status = int.Parse(lines[0].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        var headers = lines.Skip(1).Select(line => line.Split(':', 2)).Select(parts => (Name: parts[0], Value: parts[1].Trim())).ToList();
        var length = headers.Where(h => h.Name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(h => int.Parse(h.Value, System.Globalization.CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Single();
        if (bodiless || status is 304 or 204)
        {
            length = 0;
        }

        await FillUntilAsync(() => pending.Count >= length ? length : -1);
        var body = pending.GetRange(0, length).ToArray();
        pending.RemoveRange(0, length);
        return new RawHttpAnswer(status, headers, body);
    }

    /// <summary>True when the server closed its side (after the answers read so far).</summary>
    public async Task<bool> IsClosedByServerAsync()
    {
        if (pending.Count > 0)
        {
            return false;
        }

        var buffer = new byte[1];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        return await stream.ReadAsync(buffer, timeout.Token) == 0;
    }

    private async Task<int> FillUntilAsync(Func<int> found)
    {
        var buffer = new byte[64 * 1024];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        int at;
        while ((at = found()) < 0)
        {
            var read = await stream.ReadAsync(buffer, timeout.Token);
            if (read == 0)
            {
                throw new IOException("The server closed the connection before the answer was whole.");
            }

            pending.AddRange(buffer.AsSpan(0, read));
        }

        return at;
    }

    private static int IndexOf(List<byte> bytes, ReadOnlySpan<byte> needle)
    {
        for (var i = 0; i + needle.Length <= bytes.Count; i++)
        {
            var match = true;
            for (var j = 0; j < needle.Length && match; j++)
            {
                match = bytes[i + j] == needle[j];
            }

            if (match)
            {
                return i;
            }
        }

        return -1;
    }

    public ValueTask DisposeAsync()
    {
        client.Dispose();
        return ValueTask.CompletedTask;
    }
}
