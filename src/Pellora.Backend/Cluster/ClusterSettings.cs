namespace Pellora.Backend.Cluster;

/// <summary>
/// Running as one node of several behind one address. Off (no Redis, no silo) while
/// <see cref="Redis"/> is empty: a single backend needs none of it.
/// </summary>
public sealed record ClusterSettings
{
    /// <summary>StackExchange.Redis configuration string of the shared Redis ("127.0.0.1:6379"); empty: one node alone.</summary>
    public string Redis { get; init; } = "";

    /// <summary>The cluster's name: nodes with the same name and Redis form one cluster.</summary>
    public string ClusterId { get; init; } = "pellora";

    /// <summary>This node's name, unique in the cluster (the room service tells nodes apart by it).</summary>
    public string NodeName { get; init; } = Environment.MachineName;

    /// <summary>Address the node's silo listens on and advertises to the other nodes.</summary>
    public string SiloAddress { get; init; } = "127.0.0.1";

    /// <summary>Port of the silo-to-silo traffic.</summary>
    public int SiloPort { get; init; } = 11111;

    /// <summary>Port of the silo's client gateway.</summary>
    public int GatewayPort { get; init; } = 30000;

    /// <summary>Seconds without an answer to its probes after which a node counts as dead and its rooms move.</summary>
    public int DeadNodeSeconds { get; init; } = 6;

    /// <summary>True when this process is one node of a cluster.</summary>
    public bool Enabled => !string.IsNullOrWhiteSpace(Redis);
}
