using System.Security.Claims;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;

namespace Pellora.Backend.Cluster;

/// <summary>
/// A connection held by another node, as the room's node sees it: it is written to through the backplane, and
/// cutting it asks its own node to.
/// </summary>
internal sealed class RemoteCallerContext(string connectionId, string accountId, Action cut) : HubCallerContext
{
    public override string ConnectionId => connectionId;

    public override string? UserIdentifier => accountId;

    public override ClaimsPrincipal? User => null;

    public override IDictionary<object, object?> Items { get; } = new Dictionary<object, object?>();

    public override IFeatureCollection Features { get; } = new FeatureCollection();

    public override CancellationToken ConnectionAborted => CancellationToken.None;

    public override void Abort() => cut();
}
