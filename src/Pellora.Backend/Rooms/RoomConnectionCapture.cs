using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Pellora.Backend.Rooms;

/// <summary>
/// The room hub's lifetime manager: whichever one the host set up for its hubs (the in-process one, or a
/// cluster's backplane), with one thing added. Each connection's own context is kept in its items, so a
/// room session writes to it directly: a broadcast serialised once is written as the same bytes to every
/// seat, and what a room run queued for one connection goes out in one write instead of one per message.
/// </summary>
public sealed class RoomConnectionCapture(HubLifetimeManager<RoomHub> inner) : HubLifetimeManager<RoomHub>
{
    /// <summary>The key of a connection's <see cref="HubConnectionContext"/> in its items.</summary>
    public const string ConnectionKey = "room-connection";

    /// <summary>The lifetime manager the capture forwards to.</summary>
    public HubLifetimeManager<RoomHub> Inner => inner;

    /// <summary>
    /// Registers the capture over the lifetime manager the host's hubs otherwise get. The host's choice is
    /// read when the capture is first made, so a backplane added after the room service is still the one used.
    /// </summary>
    public static void Register(IServiceCollection services)
    {
        services.AddSingleton<HubLifetimeManager<RoomHub>>(provider =>
        {
            var shared = services.LastOrDefault(s => s.ServiceType == typeof(HubLifetimeManager<>) && s.ImplementationType is not null);
            var type = shared?.ImplementationType?.MakeGenericType(typeof(RoomHub)) ?? typeof(DefaultHubLifetimeManager<RoomHub>);
            return new RoomConnectionCapture((HubLifetimeManager<RoomHub>)ActivatorUtilities.CreateInstance(provider, type));
        });
    }

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        connection.Items[ConnectionKey] = connection;
        return inner.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection) => inner.OnDisconnectedAsync(connection);

    public override Task SendAllAsync(string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendAllAsync(methodName, args, cancellationToken);

    public override Task SendAllExceptAsync(string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds, CancellationToken cancellationToken = default) =>
        inner.SendAllExceptAsync(methodName, args, excludedConnectionIds, cancellationToken);

    public override Task SendConnectionAsync(string connectionId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendConnectionAsync(connectionId, methodName, args, cancellationToken);

    public override Task SendConnectionsAsync(IReadOnlyList<string> connectionIds, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendConnectionsAsync(connectionIds, methodName, args, cancellationToken);

    public override Task SendGroupAsync(string groupName, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendGroupAsync(groupName, methodName, args, cancellationToken);

    public override Task SendGroupsAsync(IReadOnlyList<string> groupNames, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendGroupsAsync(groupNames, methodName, args, cancellationToken);

    public override Task SendGroupExceptAsync(string groupName, string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds, CancellationToken cancellationToken = default) =>
        inner.SendGroupExceptAsync(groupName, methodName, args, excludedConnectionIds, cancellationToken);

    public override Task SendUserAsync(string userId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendUserAsync(userId, methodName, args, cancellationToken);

    public override Task SendUsersAsync(IReadOnlyList<string> userIds, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendUsersAsync(userIds, methodName, args, cancellationToken);

    public override Task AddToGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default) =>
        inner.AddToGroupAsync(connectionId, groupName, cancellationToken);

    public override Task RemoveFromGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default) =>
        inner.RemoveFromGroupAsync(connectionId, groupName, cancellationToken);

    public override Task<T> InvokeConnectionAsync<T>(string connectionId, string methodName, object?[] args, CancellationToken cancellationToken) =>
        inner.InvokeConnectionAsync<T>(connectionId, methodName, args, cancellationToken);

    public override Task SetConnectionResultAsync(string connectionId, CompletionMessage result) => inner.SetConnectionResultAsync(connectionId, result);

    public override bool TryGetReturnType(string invocationId, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Type? type) =>
        inner.TryGetReturnType(invocationId, out type);
}
