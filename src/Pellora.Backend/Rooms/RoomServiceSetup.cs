/*
 * Wires the realtime room service into the host in two steps. AddRoomService fills the container
 * before the host is built: singletons, optional transport settings and the hub's own limits.
 * MapRoomService then exposes the hub on the built host's endpoints, and both read the options
 * passed in, so they need the same ones.
 */
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.SignalR;
using Pellora.Backend.Store;

namespace Pellora.Backend.Rooms;

/// <summary>Adds the realtime room service to the host and maps its hub.</summary>
public static class RoomServiceSetup
{
    public static IServiceCollection AddRoomService(this IServiceCollection services, BackendOptions options)
    {
        services.AddSingleton(options.Rooms);
        services.AddSingleton<RoomClock>();
        services.AddSingleton<RoomSessions>();
        services.AddSingleton<IBattleRecordStore, BattleRecordStoreView>();
        services.AddSingleton<BattleRecorder>();
        services.AddSingleton<RoomDirectory>();
        // Forwards to the singleton above, so both types resolve to one directory; registering the
        // class again would create a second instance.
        services.AddSingleton<IRoomDirectory>(provider => provider.GetRequiredService<RoomDirectory>());
        services.AddHostedService<LobbyPublisher>();
        RoomConnectionCapture.Register(services);
        if (options.Rooms.InlineSocketScheduling)
        {
            services.Configure<SocketTransportOptions>(transport => transport.UnsafePreferInlineScheduling = true);
        }

        if (options.Rooms.SharedTransportBuffers)
        {
            services.AddSingleton<IMemoryPoolFactory<byte>, SharedArrayMemoryPoolFactory>();
        }

        // The limits and the filter are the room hub's own: other hubs of the host keep theirs.
        services.AddSignalR()
            .AddHubOptions<RoomHub>(hub =>
            {
                hub.MaximumReceiveMessageSize = options.Rooms.MaxMessageBytes;
                // Clients see only the text of a HubException, which is why RoomHubFilter rethrows
                // other failures as one.
                hub.EnableDetailedErrors = false;
                // Added by type, so an instance may serve just one call; the rate state therefore
                // lives in RoomSession.
                hub.AddFilter<RoomHubFilter>();
            })
            .AddJsonProtocol();
        return services;
    }

    public static IEndpointRouteBuilder MapRoomService(this IEndpointRouteBuilder endpoints, BackendOptions options)
    {
        endpoints.MapHub<RoomHub>(options.Rooms.Path);
        return endpoints;
    }
}
