using System.Net;
using System.Net.Sockets;

namespace Pellora.Soak;

/// <summary>
/// A TCP forwarder on loopback between one client and the backend, which the soak can cut: every open
/// connection is reset and new ones are refused until the cut is over, as a lost network does to a
/// player. Each client has its own, so a cut touches that client alone.
/// </summary>
public sealed class CuttableProxy : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint target;
    private readonly CancellationTokenSource closing = new();
    private readonly List<(TcpClient Client, TcpClient Server)> pairs = [];
    private long cutUntil;

    public CuttableProxy(Uri backend)
    {
        target = new IPEndPoint(IPAddress.Loopback, backend.Port);
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        _ = AcceptAsync();
    }

    /// <summary>The address the client is given instead of the backend's.</summary>
    public Uri Address { get; }

    /// <summary>Whether a cut is on now.</summary>
    public bool IsCut => Environment.TickCount64 < Interlocked.Read(ref cutUntil);

    /// <summary>Resets every connection and refuses new ones for <paramref name="length"/>.</summary>
    public void Cut(TimeSpan length)
    {
        Interlocked.Exchange(ref cutUntil, Environment.TickCount64 + (long)length.TotalMilliseconds);
        lock (pairs)
        {
            foreach (var (client, server) in pairs)
            {
                Reset(client);
                Reset(server);
            }

            pairs.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await closing.CancelAsync();
        listener.Stop();
        Cut(TimeSpan.Zero);
        closing.Dispose();
    }

    private static void Reset(TcpClient connection)
    {
        try
        {
            connection.Client.LingerState = new LingerOption(true, 0);
            connection.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
    }

    private async Task AcceptAsync()
    {
        while (!closing.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(closing.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            if (IsCut)
            {
                Reset(client);
                continue;
            }

            _ = ForwardAsync(client);
        }
    }

    private async Task ForwardAsync(TcpClient client)
    {
        var server = new TcpClient { NoDelay = true };
        client.NoDelay = true;
        try
        {
            await server.ConnectAsync(target, closing.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
            Reset(client);
            server.Dispose();
            return;
        }

        lock (pairs)
        {
            pairs.Add((client, server));
        }

        try
        {
            var up = client.GetStream().CopyToAsync(server.GetStream(), closing.Token);
            var down = server.GetStream().CopyToAsync(client.GetStream(), closing.Token);
            await Task.WhenAny(up, down);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            // A cut or either side closing: both ends go.
        }
        finally
        {
            lock (pairs)
            {
                pairs.Remove((client, server));
            }

            client.Dispose();
            server.Dispose();
        }
    }
}
