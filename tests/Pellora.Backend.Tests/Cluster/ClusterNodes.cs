using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Pellora.Backend.Cluster;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Cluster;

/// <summary>
/// A cluster in one test process: a Redis of its own on a loopback port, one shared store, and nodes started
/// and stopped at will. Tests skip when no redis-server is installed.
/// </summary>
public sealed class ClusterNodes : IAsyncDisposable
{
    public const double GraceSeconds = 8;

    private readonly Process redis;
    private readonly string clusterId = "test-" + Guid.NewGuid().ToString("N")[..8];
    private readonly List<RunningBackend> nodes = [];

    private ClusterNodes(Process redis, int redisPort, TestDatabase database)
    {
        this.redis = redis;
        RedisAddress = "127.0.0.1:" + redisPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Database = database;
    }

    public string RedisAddress { get; }

    public TestDatabase Database { get; }

    /// <summary>The redis-server to start, or null (with the reason in the skip message) when there is none.</summary>
    public static string? FindRedisServer() =>
        new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public static async Task<ClusterNodes> StartAsync()
    {
        Skip.If(FindRedisServer() is null, "redis-server is not installed: the cluster tests need one");
        var port = FreePort();
        var folder = Directory.CreateTempSubdirectory("pellora-redis-").FullName;
        var redis = Process.Start(new ProcessStartInfo(FindRedisServer()!)
        {
            ArgumentList = { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        for (var attempt = 0; attempt < 100; attempt++)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                break;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }

        return new ClusterNodes(redis, port, new SqliteTestDatabase());
    }

    /// <summary>Starts one more node of the cluster over the shared store.</summary>
    public async Task<RunningBackend> StartNodeAsync(string name)
    {
        var options = BackendOptions.Embedded(Database.DataDirectory) with
        {
            Database = Database.Setting,
            Seed = false,
            ConsoleLog = false,
            Rooms = new Backend.Rooms.RoomSettings { RejoinGraceSeconds = GraceSeconds },
            Cluster = new ClusterSettings
            {
                Redis = RedisAddress,
                ClusterId = clusterId,
                NodeName = name,
                SiloPort = FreePort(),
                GatewayPort = FreePort(),
                DeadNodeSeconds = 3,
            },
        };
        var node = await BackendHost.StartAsync(options);
        nodes.Add(node);
        return node;
    }

    /// <summary>Stops a node as its operator would; the others see it leave the cluster.</summary>
    public async Task StopNodeAsync(RunningBackend node)
    {
        nodes.Remove(node);
        await node.DisposeAsync();
    }

    /// <summary>
    /// Stops a node with no time for anything: its connections are cut and its silo leaves without a word, so the
    /// others learn of its death only from their missed probes, as when its process is killed.
    /// </summary>
    public async Task KillNodeAsync(RunningBackend node)
    {
        nodes.Remove(node);
        try
        {
            await node.StopAsync(new CancellationToken(canceled: true));
        }
        catch (OperationCanceledException)
        {
        }
        catch (AggregateException exception) when (exception.InnerExceptions.All(e => e is OperationCanceledException))
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var node in nodes.AsEnumerable().Reverse())
        {
            await node.DisposeAsync();
        }

        redis.Kill();
        await redis.WaitForExitAsync();
        redis.Dispose();
        await Database.DisposeAsync();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
