namespace Pellora.Backend.Store;

/// <summary>
/// The web chat's lines. A room's row holds its last stamp: taking the next stamp updates (and so locks) that row,
/// so two lines of one room are stamped one after the other and a poll that has seen a stamp has seen every
/// line stamped before it.
/// </summary>
public abstract partial class SqlStore : IWebChatStore
{
    public Task<long> AddChatLineAsync(string room, string sender, string message, TimeSpan keep, CancellationToken cancellationToken = default)
    {
        var now = Now();
        var cutoff = now - (long)keep.TotalMilliseconds;
        return RunUnitAsync(async unit =>
        {
            await unit.ExecuteAsync("INSERT INTO chat_rooms (room, last_stamp) VALUES (@room, 0) ON CONFLICT (room) DO NOTHING", ("@room", room));
            long stamp;
            using (var next = unit.Command("""
                UPDATE chat_rooms SET last_stamp = CASE WHEN last_stamp >= @now THEN last_stamp + 1 ELSE @now END
                WHERE room = @room RETURNING last_stamp
                """, ("@room", room), ("@now", now)))
            {
                stamp = Convert.ToInt64(await next.Command.ExecuteScalarAsync());
            }

            await unit.ExecuteAsync("DELETE FROM chat_lines WHERE room = @room AND stamp < @cutoff", ("@room", room), ("@cutoff", cutoff));
            await unit.ExecuteAsync(
                "INSERT INTO chat_lines (room, stamp, sender, message) VALUES (@room, @stamp, @sender, @message)",
                ("@room", room), ("@stamp", stamp), ("@sender", sender), ("@message", message));
            return stamp;
        }, cancellationToken);
    }

    public Task<IReadOnlyList<ChatLineRecord>> GetChatLinesAsync(string room, long after, int limit, CancellationToken cancellationToken = default) =>
        ReadUnitAsync<IReadOnlyList<ChatLineRecord>>(async unit =>
        {
            using var lease = unit.Command(
                "SELECT stamp, sender, message FROM chat_lines WHERE room = @room AND stamp > @after ORDER BY stamp LIMIT @limit",
                ("@room", room), ("@after", after), ("@limit", limit));
            await using var reader = await lease.Command.ExecuteReaderAsync(cancellationToken);
            var lines = new List<ChatLineRecord>();
            while (await reader.ReadAsync(cancellationToken))
            {
                lines.Add(new ChatLineRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
            }

            return lines;
        }, cancellationToken);
}
