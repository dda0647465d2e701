using System.Text.Json;
using Pellora.Backend.Rooms;
using Pellora.Backend.Store;
using StackExchange.Redis;

namespace Pellora.Backend.Cluster;

/// <summary>
/// Keeps one room's state in the shared Redis: the room's seats, options and turn under one key, rewritten on each
/// change, and its battle's moves and score adds in two lists that only grow (a battle's moves are most of its
/// state and never change once made, so each is written once). The room's name is in its node's set, where what a
/// dead node held is found. Writes are sent without waiting for their answer: one connection keeps them in the
/// order the room made them, and the room's thread never waits on the network.
/// </summary>
public sealed class RedisRoomKeeper(IDatabase database, ClusterSettings cluster, string room, int movesKept = 0, int addsKept = 0) : IRoomKeeper
{
    /// <summary>
    /// How long a copy outlives the room's last change: a room waiting in the lobby has its copy's life renewed
    /// by its grain; a copy nobody renews is of a room long dead.
    /// </summary>
    public static readonly TimeSpan Life = TimeSpan.FromMinutes(30);

    private readonly RedisKey key = KeyOf(cluster, room);
    private readonly RedisKey movesKey = KeyOf(cluster, room).Append(":moves");
    private readonly RedisKey addsKey = KeyOf(cluster, room).Append(":adds");
    private bool listed;

    /// <summary>The key of a room's copy.</summary>
    public static RedisKey KeyOf(ClusterSettings cluster, string room) => cluster.ClusterId + ":room:" + room;

    /// <summary>The set of the rooms a node holds.</summary>
    public static RedisKey RoomsOf(ClusterSettings cluster, string node) => cluster.ClusterId + ":rooms:" + node;

    /// <summary>Reads a room's copy, its moves and score adds put back in it; null when none is kept.</summary>
    public static async Task<KeptRoom?> ReadAsync(IDatabase database, ClusterSettings cluster, string room)
    {
        var key = KeyOf(cluster, room);
        var batch = database.CreateBatch();
        var state = batch.StringGetAsync(key);
        var moves = batch.ListRangeAsync(key.Append(":moves"));
        var adds = batch.ListRangeAsync(key.Append(":adds"));
        batch.Execute();
        if ((await state) is not { HasValue: true } value)
        {
            return null;
        }

        var kept = JsonSerializer.Deserialize((byte[])value!, ClusterJson.Default.KeptRoom);
        if (kept is null)
        {
            return null;
        }

        kept.State.Moves.AddRange((await moves).Select(m => JsonSerializer.Deserialize((byte[])m!, ClusterJson.Default.BattleMove)!));
        kept.State.ScoreAdds.AddRange((await adds).Select(a => JsonSerializer.Deserialize((byte[])a!, ClusterJson.Default.BattleScoreAdd)!));
        return kept;
    }

    public void Keep(RoomState state)
    {
        if (!listed)
        {
            listed = true;
            database.SetAdd(RoomsOf(cluster, cluster.NodeName), room, CommandFlags.FireAndForget);
        }

        movesKept = Append(movesKey, state.Moves, movesKept, ClusterJson.Default.BattleMove);
        addsKept = Append(addsKey, state.ScoreAdds, addsKept, ClusterJson.Default.BattleScoreAdd);
        var small = state with { Moves = [], ScoreAdds = [] };
        database.StringSet(key, JsonSerializer.SerializeToUtf8Bytes(new KeptRoom(cluster.NodeName, small), ClusterJson.Default.KeptRoom), Life,
            flags: CommandFlags.FireAndForget);
    }

    public void Gone()
    {
        database.KeyDelete([key, movesKey, addsKey], CommandFlags.FireAndForget);
        database.SetRemove(RoomsOf(cluster, cluster.NodeName), room, CommandFlags.FireAndForget);
    }

    /// <summary>Renews the copy's life while its room waits without a change.</summary>
    public void Touch()
    {
        database.KeyExpire(key, Life, CommandFlags.FireAndForget);
        database.KeyExpire(movesKey, Life, CommandFlags.FireAndForget);
        database.KeyExpire(addsKey, Life, CommandFlags.FireAndForget);
    }

    private int Append<T>(RedisKey list, List<T> items, int kept, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        if (items.Count <= kept)
        {
            return kept;
        }

        var fresh = new RedisValue[items.Count - kept];
        for (var i = kept; i < items.Count; i++)
        {
            fresh[i - kept] = JsonSerializer.SerializeToUtf8Bytes(items[i], type);
        }

        database.ListRightPush(list, fresh, CommandFlags.FireAndForget);
        if (kept == 0)
        {
            database.KeyExpire(list, Life, CommandFlags.FireAndForget);
        }

        return items.Count;
    }
}
