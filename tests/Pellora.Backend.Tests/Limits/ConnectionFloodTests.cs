/*
 * Opens many TCP connections from chosen loopback addresses to a backend with low limits, then
 * pings each one to count how many are served. Each flood test starts its own backend, since the
 * limits differ and the count has to begin without another test's connections. The sockets stay
 * open until the counting is over, because closing one would free its place, and are disposed in a
 * finally block. The last test needs no backend: it checks only how the limits are reduced to fit
 * the open file limit.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pellora.Backend.Limits;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Limits;

/// <summary>
/// Floods of idle connections past low limits: the flood's extra connections are closed at once, and
/// the host goes on serving everyone else.
/// </summary>
public sealed class ConnectionFloodTests
{
    /// <summary>
    /// Only the two limits passed in vary between the tests; the limit for upgraded connections
    /// stays fixed, as the floods never upgrade.
    /// </summary>
    private static Task<TestBackend> StartAsync(int connections, int perAddress) =>
        TestBackend.StartAsync(DatabaseKind.Sqlite, configure: options => options with
        {
            LogRequests = false,
            Connections = new ConnectionLimitSettings { MaxConnections = connections, MaxUpgradedConnections = 50, MaxConnectionsPerAddress = perAddress },
        });

    /// <summary>Idle connections from one loopback address, as a flood from one machine would open them.</summary>
    private static async Task<List<Socket>> OpenIdleAsync(Uri server, string from, int count)
    {
        var sockets = new List<Socket>();
        for (var i = 0; i < count; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Binding before connecting sets the source address, which is what the per-address cap
            // goes by; port 0 lets the system pick a free port.
            socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
            // Added before the connect, so a refused socket is still counted and disposed, and the
            // list holds count sockets.
            sockets.Add(socket);
            try
            {
                await socket.ConnectAsync(IPAddress.Loopback, server.Port);
            }
            catch (SocketException)
            {
                // Refused before the connect call even returned: counted as refused below.
            }
        }

        return sockets;
    }

    /// <summary>Whether the connection is still served: a ping on it gets its answer.</summary>
    private static async Task<bool> ServedAsync(Socket socket)
    {
        // A refused connection can show itself as an error on send or receive, or as a read of 0
        // bytes, which leaves an empty string that fails the prefix check. Silence counts as not
        // served after ten seconds.
        try
        {
            await socket.SendAsync("GET /ping HTTP/1.1\r\nHost: flood\r\n\r\n"u8.ToArray());
            var buffer = new byte[256];
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
            return Encoding.ASCII.GetString(buffer, 0, read).StartsWith("HTTP/1.1 204", StringComparison.Ordinal);
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// The pings run together, so many silent connections cost one timeout and not one each.
    /// </summary>
    private static async Task<int> CountServedAsync(IEnumerable<Socket> sockets) =>
        (await Task.WhenAll(sockets.Select(ServedAsync))).Count(served => served);

    private static void CloseAll(IEnumerable<Socket> sockets)
    {
        foreach (var socket in sockets)
        {
            socket.Dispose();
        }
    }

    [Fact]
    public async Task A_flood_from_one_address_is_held_to_its_cap_while_other_clients_are_served()
    {
        // The host's limit of 500 is far above the 120 sockets opened, so only the cap per address
        // can refuse here: 20 served, 100 refused.
        await using var backend = await StartAsync(connections: 500, perAddress: 20);
        var flood = await OpenIdleAsync(backend.Backend.BaseAddress, "127.0.0.101", 120);
        try
        {
            // Asked while the flood's sockets are still open, from a client not bound to the
            // flood's address.
            using var other = await backend.Client.GetAsync("health");
            var served = await CountServedAsync(flood);

            Assert.Equal(HttpStatusCode.OK, other.StatusCode);
            Assert.Equal(20, served);
            Assert.Contains(backend.Logs.Entries, entry => entry.Message.StartsWith("Connections from 127.0.0.101 refused", StringComparison.Ordinal));
        }
        finally
        {
            CloseAll(flood);
        }
    }

    [Fact]
    public async Task A_flood_past_the_hosts_limit_gets_refusals_and_the_host_serves_again_once_it_ends()
    {
        // Three addresses with 40 connections each stay exactly at their own cap, so it is the
        // host's limit of 60 that the 120 connections exceed.
        await using var backend = await StartAsync(connections: 60, perAddress: 40);
        var flood = new List<Socket>();
        try
        {
            foreach (var from in new[] { "127.0.0.111", "127.0.0.112", "127.0.0.113" })
            {
                flood.AddRange(await OpenIdleAsync(backend.Backend.BaseAddress, from, 40));
            }

            var served = await CountServedAsync(flood);

            // At least one must be served, which shows that the host did not turn everyone away;
            // with 120 opened, at most 60 served means at least 60 refused.
            Assert.InRange(served, 1, 60);
            Assert.True(flood.Count - served >= 60, $"{flood.Count - served} of {flood.Count} refused");
        }
        finally
        {
            CloseAll(flood);
        }

        // The closed connections leave the count as Kestrel notices them; the host itself never stopped.
        HttpStatusCode? status = null;
        // A refused try waits 100 ms, so 50 of them allow about five seconds for the places to
        // come free.
        for (var attempt = 0; attempt < 50 && status != HttpStatusCode.OK; attempt++)
        {
            try
            {
                // A new client for each try opens a new connection, which has to pass the limit
                // itself.
                using var client = new HttpClient { BaseAddress = backend.Backend.BaseAddress, Timeout = TimeSpan.FromSeconds(5) };
                using var answer = await client.GetAsync("health");
                status = answer.StatusCode;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }

        Assert.Equal(HttpStatusCode.OK, status);
    }

    /// <summary>
    /// Limits that fit, or a null descriptor limit, stay as they are. Otherwise the descriptors
    /// left after the reserve are shared in the ratio of the two limits, with the first share
    /// rounded down: 4096 - 512 = 3584, a third is 1194, and 2390 remain. At 256, below the reserve
    /// itself, the results are still positive and add up to 64.
    /// </summary>
    [Theory]
    [InlineData(10_000, 20_000, 512, null, 10_000, 20_000)]
    [InlineData(10_000, 20_000, 512, 1_048_576L, 10_000, 20_000)]
    [InlineData(10_000, 20_000, 512, 4096L, 1194, 2390)]
    [InlineData(10_000, 20_000, 512, 1024L, 170, 342)]
    [InlineData(10_000, 20_000, 512, 256L, 21, 43)]
    public void The_connection_limits_fit_under_the_open_file_limit(int connections, int upgraded, int reserved, long? descriptors, int fitted, int fittedUpgraded)
    {
        Assert.Equal((fitted, fittedUpgraded), DescriptorLimit.Fit(connections, upgraded, reserved, descriptors));
    }
}
