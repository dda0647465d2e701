using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Pellora.Backend.Limits;

/// <summary>Puts the connection limits on the host: Kestrel's own, fitted under the descriptor limit, and the per-address cap.</summary>
internal static partial class ConnectionLimits
{
    /// <summary>Sets Kestrel's limits; called once while the server's options are built.</summary>
    public static void Apply(KestrelServerOptions kestrel, ConnectionLimitSettings settings)
    {
        var logger = kestrel.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ConnectionLimits).FullName!);
        var descriptors = DescriptorLimit.RaiseToHardLimit();
        var (connections, upgraded) = DescriptorLimit.Fit(
            settings.MaxConnections, settings.MaxUpgradedConnections, settings.ReservedDescriptors, descriptors);
        if ((connections, upgraded) != (settings.MaxConnections, settings.MaxUpgradedConnections))
        {
            LogFitted(logger, connections, upgraded, descriptors ?? 0);
        }

        kestrel.Limits.MaxConcurrentConnections = connections;
        kestrel.Limits.MaxConcurrentUpgradedConnections = upgraded;
    }

    /// <summary>The per-address cap as the first middleware of every endpoint's connections.</summary>
    public static void Use(ListenOptions listen, KestrelServerOptions kestrel, ConnectionLimitSettings settings)
    {
        // One count for the whole server, however many addresses it listens on.
        var cap = Caps.GetValue(kestrel, server => new AddressConnectionCap(
            settings.MaxConnectionsPerAddress,
            server.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger<AddressConnectionCap>()));
        listen.Use(cap.Wrap);
    }

    private static readonly ConditionalWeakTable<KestrelServerOptions, AddressConnectionCap> Caps = new();

    [LoggerMessage(EventId = 41, Level = LogLevel.Warning,
        Message = "Connection limits lowered to {Connections} and {Upgraded} (upgraded) to fit the open-file limit of {Descriptors}")]
    private static partial void LogFitted(ILogger logger, int connections, int upgraded, long descriptors);
}
