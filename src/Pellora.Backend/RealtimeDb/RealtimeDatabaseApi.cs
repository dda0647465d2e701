using Microsoft.AspNetCore.Http.Connections;

namespace Pellora.Backend.RealtimeDb;

/// <summary>The realtime database's services and addresses.</summary>
public static class RealtimeDatabaseApi
{
    /// <summary>The hub's address; the game finds it below the quiz server's address.</summary>
    public const string HubPath = "/hubs/db";

    /// <summary>Answers when the database can serve: the game's start-up check asks it.</summary>
    public const string StatusPath = HubPath + "/status";

    /// <summary>The largest message a client may send: a path and a value with room to spare.</summary>
    private const long MaxMessageBytes = 16 * 1024;

    public static IServiceCollection AddRealtimeDatabase(this IServiceCollection services, BackendOptions options)
    {
        services.AddSignalR().AddHubOptions<RealtimeDatabaseHub>(hub =>
        {
            hub.MaximumReceiveMessageSize = MaxMessageBytes;
            hub.EnableDetailedErrors = false;
        });
        services.AddSingleton(options.RealtimeDatabase);
        // The store is the one already registered; a second registration of it would be disposed twice.
        // Several nodes over one store share one order of changes when the host has one registered.
        services.AddSingleton(services => new RealtimeTree(
            (Store.IRealtimeNodeStore)services.GetRequiredService<Store.IPelloraStore>(), options.RealtimeDatabase, services.GetService<IRealtimeOrder>()));
        services.AddSingleton<RealtimeConnections>();
        return services;
    }

    public static void MapRealtimeDatabase(this IEndpointRouteBuilder app)
    {
        app.MapHub<RealtimeDatabaseHub>(HubPath, hub =>
        {
            hub.Transports = HttpTransportType.WebSockets | HttpTransportType.LongPolling;
            hub.ApplicationMaxBufferSize = MaxMessageBytes;
        });
        app.MapGet(StatusPath, async (RealtimeTree tree, CancellationToken cancellationToken) =>
        {
            await tree.EnsureLoadedAsync(cancellationToken);
            return Results.Json(new Dictionary<string, string> { ["status"] = "ok" });
        });
    }
}
