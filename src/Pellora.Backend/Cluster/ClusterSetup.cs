using System.Net;
using Microsoft.AspNetCore.SignalR;
using Orleans.Configuration;
using Pellora.Backend.Quiz;
using Pellora.Backend.Rooms;
using StackExchange.Redis;

namespace Pellora.Backend.Cluster;

/// <summary>
/// Makes this host one node of a cluster when the cluster settings name a Redis: the node runs a silo (rooms
/// become grains), its hubs reach clients on every node through the Redis backplane, and signed requests are
/// checked against one replay record. Without a Redis nothing here is added.
/// </summary>
public static class ClusterSetup
{
    public static WebApplicationBuilder AddPelloraCluster(this WebApplicationBuilder builder, BackendOptions options)
    {
        var cluster = options.Cluster;
        if (!cluster.Enabled)
        {
            return builder;
        }

        // Redis replies are read on the thread pool: dedicated socket threads spin between messages, and at a
        // room's rate of a few messages a second each that spinning cost more than the messages themselves.
        var redisOptions = ConfigurationOptions.Parse(cluster.Redis);
        redisOptions.SocketManager = SocketManager.ThreadPool;
        var redis = ConnectionMultiplexer.Connect(redisOptions);
        builder.Services.AddSingleton(cluster);
        builder.Services.AddSingleton<IConnectionMultiplexer>(redis);
        builder.Services.AddSignalR().AddStackExchangeRedis(cluster.Redis, backplane =>
        {
            backplane.Configuration.ChannelPrefix = RedisChannel.Literal(cluster.ClusterId + ":signalr");
            backplane.Configuration.SocketManager = SocketManager.ThreadPool;
        });
        builder.Services.AddSingleton<IReplayGuard>(_ =>
            new RedisReplayGuard(redis, cluster.ClusterId, TimeSpan.FromSeconds(options.Quiz.SignatureWindowSeconds)));
        builder.Services.AddSingleton<ClusterSignals>();
        builder.Services.AddHostedService(services => services.GetRequiredService<ClusterSignals>());
        builder.Services.AddSingleton<RedisRealtimeOrder>();
        builder.Services.AddSingleton<Pellora.Backend.RealtimeDb.IRealtimeOrder>(services => services.GetRequiredService<RedisRealtimeOrder>());
        builder.Services.AddHostedService(services => services.GetRequiredService<RedisRealtimeOrder>());
        builder.Services.AddSingleton<ClusterConnections>();
        builder.Services.AddHostedService(services => services.GetRequiredService<ClusterConnections>());
        builder.Services.AddSignalR().AddHubOptions<RoomHub>(hub => hub.AddFilter<ClusterConnections>());
        builder.Services.AddSingleton<ClusterRoomDirectory>();
        // Registered after the room service's own: the hub finds the cluster's directory.
        builder.Services.AddSingleton<IRoomDirectory>(services => services.GetRequiredService<ClusterRoomDirectory>());
        // The silo's own information lines (placement, membership rounds) would drown the backend's.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = cluster.ClusterId;
                o.ServiceId = cluster.ClusterId;
            });
            // The node's name is its silo's: what a dead node held is found by that name.
            silo.Configure<SiloOptions>(o => o.SiloName = cluster.NodeName);
            silo.ConfigureEndpoints(IPAddress.Parse(cluster.SiloAddress), cluster.SiloPort, cluster.GatewayPort);
            silo.UseRedisClustering(cluster.Redis);
            // A dead node is declared after a few missed probes, well inside the rejoin window.
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(Math.Max(1, cluster.DeadNodeSeconds / 3.0));
                o.NumMissedProbesLimit = 2;
                o.NumVotesForDeathDeclaration = 1;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
            });
        });
        return builder;
    }
}
