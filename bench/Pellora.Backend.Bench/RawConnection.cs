/*
 * Speaks just enough HTTP/1.1 by hand to post signed forms over a single socket. OpenAsync
 * connects and, for an https address, completes the TLS handshake; PostSignedAsync then writes a
 * request and waits for ReadAnswerAsync to collect the reply. The stream and the read buffer are
 * shared by all calls, so a caller must await one post before starting the next.
 */
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;

namespace Pellora.Backend.Bench;

/// <summary>
/// One keep-alive HTTP/1.1 connection (plain or TLS) that sends signed form POSTs and reads the answers,
/// with far less work per request than HttpClient: in this process the load generator shares the CPU with
/// the servers it measures, so it has to cost as little as it can.
/// </summary>
public sealed class RawConnection : IFormSender
{
    private readonly Socket socket;
    private readonly Stream stream;
    private readonly string host;
    /// <summary>
    /// Holds one answer at a time; its headers and body together have to fit in these 64 KB.
    /// </summary>
    private readonly byte[] buffer = new byte[64 * 1024];

    private RawConnection(Socket socket, Stream stream, string host)
    {
        this.socket = socket;
        this.stream = stream;
        this.host = host;
    }

    public static async Task<RawConnection> OpenAsync(Uri address)
    {
        // NoDelay sends each small request at once instead of waiting to merge it with later data.
        // The socket is IPv4 and the host is parsed, not looked up, so the address must be a
        // literal such as 127.0.0.1.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Parse(address.Host), address.Port));
        Stream stream = new NetworkStream(socket, ownsSocket: false);
        if (address.Scheme == Uri.UriSchemeHttps)
        {
            // Disposing the TLS stream also closes the network stream beneath it, but not the
            // socket, which that stream does not own.
            var tls = new SslStream(stream, leaveInnerStreamOpen: false);
            // The bench's own certificate, made for this run.
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = "localhost",
                ApplicationProtocols = [SslApplicationProtocol.Http11],
                RemoteCertificateValidationCallback = (_, _, _, _) => true,
            });
            stream = tls;
        }

        return new RawConnection(socket, stream, address.Authority);
    }

    /// <summary>Sends a signed form to the path; true for a 200 whose error id is 0.</summary>
    public async Task<(bool Ok, string Body)> PostSignedAsync(string path, params (string Key, string Value)[] fields)
    {
        // The same string goes into the hash and the date header, so it is taken once; a second
        // reading of the clock would differ and break the signature.
        var date = DateTimeOffset.Now.ToString("o", CultureInfo.InvariantCulture);
        var body = new StringBuilder();
        // Each pair ends in '&' so that the hash can follow directly: token=abc becomes
        // "token=abc&hash=...".
        foreach (var (key, value) in fields)
        {
            body.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value)).Append('&');
        }

        // The hash covers the date and the unescaped values in field order, and the order header
        // lists the keys in that same order.
        body.Append("hash=").Append(SignedForms.Sha256(date + string.Concat(fields.Select(f => f.Value))));
        var content = body.ToString();
        var request = $"POST {path} HTTP/1.1\r\nHost: {host}\r\nContent-Type: application/x-www-form-urlencoded\r\n" +
            $"date: {date}\r\norder: {string.Join(",", fields.Select(f => f.Key))}\r\nContent-Length: {Encoding.UTF8.GetByteCount(content)}\r\n\r\n{content}";
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request));
        return await ReadAnswerAsync();
    }

    private async Task<(bool Ok, string Body)> ReadAnswerAsync()
    {
        // Filling restarts at the front of the buffer for each answer, which relies on no bytes of
        // another answer being on the way.
        var filled = 0;
        while (true)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(filled));
            if (read == 0)
            {
                throw new IOException("The server closed the connection.");
            }

            filled += read;
            // ASCII decoding gives one character per byte, so a position found in the text is also
            // an offset into the buffer.
            var text = Encoding.ASCII.GetString(buffer, 0, filled);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0)
            {
                continue;
            }

            var lengthAt = text.IndexOf("Content-Length: ", StringComparison.OrdinalIgnoreCase);
            // 16 is the length of "Content-Length: ", so "Content-Length: 27" followed by a
            // carriage return parses as 27. The answer must carry this header, as it alone tells
            // where the body ends.
            var length = int.Parse(text.AsSpan(lengthAt + 16, text.IndexOf('\r', lengthAt) - lengthAt - 16), CultureInfo.InvariantCulture);
            // The 4 is the blank line's "\r\n\r\n": with end at 150 and a length of 27, the answer
            // is complete at 181 bytes.
            var total = end + 4 + length;
            while (filled < total)
            {
                filled += await stream.ReadAsync(buffer.AsMemory(filled));
            }

            // The body is decoded again from the bytes, as UTF-8, because the ASCII text would
            // have lost any other characters.
            var answer = Encoding.UTF8.GetString(buffer, end + 4, length);
            return (text.StartsWith("HTTP/1.1 200", StringComparison.Ordinal) && answer.Contains("\"id\":0,", StringComparison.Ordinal), answer);
        }
    }

    public void Dispose()
    {
        // The stream goes first, while its socket is still open; the socket needs its own call
        // because the stream was opened without owning it.
        stream.Dispose();
        socket.Dispose();
    }
}
