/*
 * Starts real EmbeddedBackend instances on a fresh data path and sends requests through their own
 * client at once, without first awaiting Running. The three tests cover a normal start, a start
 * whose port is already being listened on, and a start that fails. Address is what requests are
 * sent to, while Running completes with the place the backend really listens or with the failure.
 */
using System.Net;
using System.Net.Sockets;
using Pellora.Desktop;

namespace Pellora.Engine.Desktop.Tests;

/// <summary>
/// The program's own backend: its address is handed out before it listens, and the game's requests
/// to that address wait for it instead of failing.
/// </summary>
public sealed class EmbeddedBackendTests : IDisposable
{
    /// <summary>
    /// Upper bound for one test's requests: a request that is never answered is cancelled and fails
    /// the test instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Only a name, nothing is created here. xUnit builds a new instance for each test, so each
    /// gets its own path.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "pellora-embedded-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit calls this after each test. The path may be a folder, a plain file (the failing start
    /// puts one there) or missing; File.Delete accepts a missing file in an existing folder, so the
    /// else branch serves the last two.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, recursive: true);
        }
        else
        {
            File.Delete(dataDir);
        }
    }

    [Fact]
    public async Task A_request_sent_while_the_backend_starts_waits_and_is_answered_on_the_announced_address()
    {
        await using var backend = EmbeddedBackend.Start(dataDir);
        using var timeout = new CancellationTokenSource(Patience);

        using var answer = await backend.Client.GetAsync(new Uri(backend.Address, "content/assetversions"), timeout.Token);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Contains("\"assetName\"", await answer.Content.ReadAsStringAsync(timeout.Token));
        Assert.Equal(backend.Address, (await backend.Running).BaseAddress);
    }

    [Fact]
    public async Task When_another_program_listens_on_the_port_the_backend_moves_and_requests_follow_it()
    {
        // This socket binds port 0, so the system picks a free port, but it does not listen. Both
        // sockets set ReuseAddress before Bind so that the second can bind the port the first
        // already holds.
        var held = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        held.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        held.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)held.LocalEndPoint!).Port;
        using var other = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        other.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        other.Bind(new IPEndPoint(IPAddress.Loopback, port));
        other.Listen();

        await using var backend = EmbeddedBackend.Start(dataDir, held);
        using var timeout = new CancellationTokenSource(Patience);
        using var answer = await backend.Client.GetAsync(new Uri(backend.Address, "ping"), timeout.Token);

        // The other socket never accepts or answers, so a successful reply can only have come from
        // the backend.
        Assert.True(answer.IsSuccessStatusCode);
        // The announced address keeps the old port although the backend listens on another, so the
        // client has to redirect the request.
        Assert.Equal(port, backend.Address.Port);
        Assert.NotEqual(port, (await backend.Running).BaseAddress.Port);
    }

    [Fact]
    public async Task A_backend_that_cannot_start_fails_the_waiting_requests_and_stops_quietly()
    {
        // Its data folder cannot be made: a file stands where the folder should be.
        File.WriteAllText(dataDir, "");
        var backend = EmbeddedBackend.Start(dataDir);
        using var timeout = new CancellationTokenSource(Patience);

        // Any subclass of IOException will do, but running into the timeout would raise a
        // cancellation instead and fail the test.
        await Assert.ThrowsAnyAsync<IOException>(() => backend.Client.GetAsync(new Uri(backend.Address, "ping"), timeout.Token));
        Assert.True(backend.Running.IsFaulted);
        // Disposal must not throw the start failure again; if it did, the test would fail here.
        await backend.DisposeAsync();
    }
}
