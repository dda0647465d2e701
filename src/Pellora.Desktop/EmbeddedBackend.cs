using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using Pellora.Backend;
using Pellora.Backend.Seeding;
using Pellora.Engine;

namespace Pellora.Desktop;

/// <summary>
/// The game's own backend, started on a worker as the program's first step. It takes a good part
/// of a second to come up, and nothing else at start-up needs it except the game's first requests,
/// so its address is fixed at once (a loopback port held until the server takes it over) and the
/// game is installed and drawn meanwhile. Requests that <see cref="Client"/> sends to the address
/// before the server listens wait for it and go out the moment it does.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly Task<RunningBackend> running;

    private EmbeddedBackend(string dataDir, Socket held)
    {
        var port = ((IPEndPoint)held.LocalEndPoint!).Port;
        Address = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/");
        Client = new HttpClient(new WaitingHandler(this));
        running = Task.Run(() => StartAsync(dataDir, held, port));
    }

    /// <summary>Where the game finds the backend, ending in '/'.</summary>
    public Uri Address { get; }

    /// <summary>The client for every request of the game; requests to <see cref="Address"/> wait until the backend listens.</summary>
    public HttpClient Client { get; }

    /// <summary>The backend once it listens; faults when it could not be started.</summary>
    public Task<RunningBackend> Running => running;

    /// <summary>Starts the backend over "server" in <paramref name="dataDir"/> on loopback; returns at once.</summary>
    public static EmbeddedBackend Start(string dataDir) => Start(dataDir, HoldFreePort());

    /// <summary>Starts the backend on the port of <paramref name="held"/>, a bound loopback socket it takes over.</summary>
    internal static EmbeddedBackend Start(string dataDir, Socket held) => new(dataDir, held);

    /// <summary>Stops the backend (once it has started) and the client.</summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        try
        {
            await (await running.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The failure was logged when the start failed; the requests that needed it failed too.
            Log.Debug($"Embedded backend not stopped: {e.Message}");
        }
    }

    /// <summary>
    /// A bound, not listening loopback socket on a free port. While it is held, the system hands that
    /// port to no other program; the server binds it beside this socket, which address reuse allows
    /// as long as nothing listens on it yet.
    /// </summary>
    private static Socket HoldFreePort()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private async Task<RunningBackend> StartAsync(string dataDir, Socket held, int port)
    {
        // The content write cookie is the game's setting, so the in-app editor and its server agree.
        var options = BackendOptions.Embedded(Path.Combine(dataDir, "server")) with
        {
            ConsoleLog = false,
            ContentWriteCookie = ContentWriteCookie(),
        };
        try
        {
            RunningBackend backend;
            try
            {
                backend = await BackendHost.StartAsync(options with { Urls = $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}" }).ConfigureAwait(false);
            }
            catch (IOException e) when (e.InnerException is AddressInUseException)
            {
                // Something took the port after all; any free one will do, the client redirects to it.
                Log.Warning($"Port {port} is taken ({e.Message}); the embedded backend starts on another");
                backend = await BackendHost.StartAsync(options).ConfigureAwait(false);
            }

            Log.Info($"Embedded backend at {backend.BaseAddress}");
            if (backend.Services.GetService<DemoContentSeeder>() is { Seeded: true })
            {
                _ = Task.Run(ReleaseDemoContentAsync);
            }

            return backend;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"The embedded backend could not be started: {e.Message}");
            throw;
        }
        finally
        {
            held.Dispose();
        }
    }

    /// <summary>
    /// The first start's demo content is garbage once stored, but the collector would keep the
    /// heap it once needed (the game would sit at four times its size, for good): compacting
    /// collections give the memory back. Part of the build stays reachable for a moment after
    /// the start returns, so the heap is looked at again a little later, until it has shrunk to
    /// a fraction of what it was.
    /// </summary>
    private static async Task ReleaseDemoContentAsync()
    {
        var before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        long after = before;
        var collections = 0;
        while (collections < 10)
        {
            var attempt = collections++;
            await Task.Delay(TimeSpan.FromMilliseconds(attempt == 0 ? 0 : 500)).ConfigureAwait(false);
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            after = GC.GetGCMemoryInfo().TotalCommittedBytes;
            if (after < before / 8)
            {
                break;
            }
        }

        Log.Debug($"Demo content stored: the heap gave back {(before - after) >> 20} MB in {collections} collections and holds {after >> 20} MB");
    }

    /// <summary>
    /// The one value of the game's built-in configuration the backend needs, read on its own: the
    /// first reading of the whole configuration record compiles its reader, which here would hold up
    /// the backend's start by tens of milliseconds (the game reads the record later, off this path).
    /// Anything unusual is left to the record's own reading, so the value is always the game's.
    /// </summary>
    private static string ContentWriteCookie()
    {
        try
        {
            var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
            using var document = JsonDocument.Parse(BuiltInResources.Store.LoadText(AppConfig.RESOURCE_PATH) ?? "", options);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(nameof(AppConfig.contentWriteCookie), out var cookie)
                && cookie.ValueKind == JsonValueKind.String)
            {
                return cookie.GetString()!;
            }
        }
        catch (JsonException)
        {
        }

        return AppConfig.Instance.contentWriteCookie;
    }

    /// <summary>Holds requests to the backend's address until it listens, and sends them where it ended up.</summary>
    private sealed class WaitingHandler(EmbeddedBackend owner) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri is { } uri && uri.Port == owner.Address.Port && uri.Host == owner.Address.Host)
            {
                // A backend that failed to start fails the request with its reason, like a server that is down.
                var backend = await owner.running.WaitAsync(cancellationToken).ConfigureAwait(false);
                if (backend.BaseAddress.Port != uri.Port)
                {
                    request.RequestUri = new UriBuilder(uri) { Host = backend.BaseAddress.Host, Port = backend.BaseAddress.Port }.Uri;
                }
            }

            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
    }
}
