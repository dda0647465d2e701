using System.Net;
using System.Net.Sockets;
using System.Text;
using Pellora.Engine;

namespace Pellora.Social;

/// <summary>
/// Receives one authorization redirect from the system browser on a loopback port chosen by the
/// system (the native-app redirect of RFC 8252): it answers the browser with a short page and
/// hands over the query of the redirect. Nothing but the loopback interface can reach it.
/// </summary>
public sealed class LoopbackRedirectListener : IDisposable
{
    private const int MaxRequestBytes = 16 * 1024;

    private readonly TcpListener listener;
    private readonly CancellationTokenSource cancellation = new();

    public LoopbackRedirectListener()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>The address to give the provider as the redirect address.</summary>
    public string RedirectUri => "http://127.0.0.1:" + Port + "/";

    /// <summary>
    /// Waits for the browser's redirect and returns its query parameters. Requests without a
    /// "code" or "error" (a browser's icon request) are answered and waited past.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> WaitForRedirectAsync()
    {
        while (true)
        {
            using var client = await listener.AcceptTcpClientAsync(cancellation.Token).ConfigureAwait(false);
            var query = await ReadQueryAsync(client).ConfigureAwait(false);
            var redirect = query is not null && (query.ContainsKey("code") || query.ContainsKey("error"));
            await AnswerAsync(client, redirect).ConfigureAwait(false);
            if (redirect)
            {
                return query!;
            }
        }
    }

    public void Dispose()
    {
        cancellation.Cancel();
        listener.Stop();
        cancellation.Dispose();
    }

    /// <summary>Splits a query text into its decoded parameters (the first of a repeated name wins).</summary>
    public static Dictionary<string, string> ParseQuery(string query)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = part.IndexOf('=');
            var name = Uri.UnescapeDataString((equals < 0 ? part : part[..equals]).Replace('+', ' '));
            var value = equals < 0 ? "" : Uri.UnescapeDataString(part[(equals + 1)..].Replace('+', ' '));
            result.TryAdd(name, value);
        }

        return result;
    }

    private async Task<Dictionary<string, string>?> ReadQueryAsync(TcpClient client)
    {
        var stream = client.GetStream();
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        try
        {
            while (length < buffer.Length)
            {
                var read = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                length += read;
                if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    break;
                }
            }
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return null;
        }
        catch (IOException)
        {
            return null;
        }

        var head = Encoding.ASCII.GetString(buffer, 0, length);
        var firstLine = head.Split("\r\n", 2)[0].Split(' ');
        if (firstLine.Length < 2 || firstLine[0] != "GET")
        {
            return null;
        }

        var target = firstLine[1];
        var mark = target.IndexOf('?');
        return mark < 0 ? [] : ParseQuery(target[(mark + 1)..]);
    }

    private static async Task AnswerAsync(TcpClient client, bool redirect)
    {
        var body = redirect
            ? "<!doctype html><html><head><meta charset=\"utf-8\"><title>Pellora</title></head>"
              + "<body style=\"font-family:sans-serif;text-align:center;padding-top:4em\">"
              + "<h1>Pellora</h1><p>You can close this page and return to the game.</p></body></html>"
            : "";
        var bytes = Encoding.UTF8.GetBytes(body);
        var status = redirect ? "200 OK" : "404 Not Found";
        var head = "HTTP/1.1 " + status + "\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: " + bytes.Length
            + "\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n";
        try
        {
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
            await stream.WriteAsync(bytes).ConfigureAwait(false);
            await stream.FlushAsync().ConfigureAwait(false);
        }
        catch (IOException e)
        {
            Log.Info("The browser left before the sign-in page was shown: " + e.Message);
        }
    }
}
