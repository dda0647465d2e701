using Microsoft.AspNetCore.SignalR;
using Pellora.Backend.Rooms;

namespace Pellora.Backend.Cluster;

/// <summary>
/// Writes a room's messages to a player's connection on whichever node holds it (the backplane carries them),
/// and tells that node when the room let the player go, so its connection is free to join again.
/// </summary>
internal sealed class RemoteClientProxy(IClientProxy client, RoomTicket player, string room, ClusterSignals signals) : IClientProxy
{
    public Task SendCoreAsync(string method, object?[] args, CancellationToken cancellationToken = default)
    {
        if (method == RoomEvents.LeftRoom)
        {
            signals.Released(player, room);
        }

        return client.SendCoreAsync(method, args, cancellationToken);
    }
}
