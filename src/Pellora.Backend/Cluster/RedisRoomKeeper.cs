using System.Text.Json;
using Pellora.Backend.Rooms;
using StackExchange.Redis;

namespace Pellora.Backend.Cluster;

/// <summary>
/// Keeps one room's state in the shared Redis, one key per room, and the room's name in its node's set (what a
/// dead node held is found there). Writes are sent without waiting for their answer: one connection keeps them
/// in the order the room made them, and the room's thread never waits on the network.
/// </summary>
public sealed class RedisRoomKeeper(IDatabase database, ClusterSettings cluster, string room) : IRoomKeeper
{
    /// <summary>
    /// How long a copy outlives the room's last change: a room waiting in the lobby has its copy's life renewed
    /// by its grain; a copy nobody renews is of a room long dead.
    /// </summary>
    public static readonly TimeSpan Life = TimeSpan.FromMinutes(30);

    private readonly RedisKey key = KeyOf(cluster, room);
    private bool listed;

    /// <summary>The key of a room's copy.</summary>
    public static RedisKey KeyOf(ClusterSettings cluster, string room) => cluster.ClusterId + ":room:" + room;

    /// <summary>The set of the rooms a node holds.</summary>
    public static RedisKey RoomsOf(ClusterSettings cluster, string node) => cluster.ClusterId + ":rooms:" + node;

    public static KeptRoom? Read(RedisValue value) =>
        value.HasValue ? JsonSerializer.Deserialize<KeptRoom>((byte[])value!) : null;

    public void Keep(RoomState state)
    {
        if (!listed)
        {
            listed = true;
            database.SetAdd(RoomsOf(cluster, cluster.NodeName), room, CommandFlags.FireAndForget);
        }

        database.StringSet(key, JsonSerializer.SerializeToUtf8Bytes(new KeptRoom(cluster.NodeName, state)), Life, flags: CommandFlags.FireAndForget);
    }

    public void Gone()
    {
        database.KeyDelete(key, CommandFlags.FireAndForget);
        database.SetRemove(RoomsOf(cluster, cluster.NodeName), room, CommandFlags.FireAndForget);
    }

    /// <summary>Renews the copy's life while its room waits without a change.</summary>
    public void Touch() => database.KeyExpire(key, Life, CommandFlags.FireAndForget);
}
