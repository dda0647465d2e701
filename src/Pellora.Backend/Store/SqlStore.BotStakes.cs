namespace Pellora.Backend.Store;

/// <summary>The open stakes that no room battle accounts for.</summary>
public abstract partial class SqlStore : IBotStakeStore
{
    // A read of what is committed: the payout that follows checks the slot again in its own write, so this one
    // need not queue behind the writes of every other player (on SQLite, the one writer's thread).
    public Task<OpenStakeView?> FindOpenStakeAsync(string playerId, TimeSpan stakeLead, CancellationToken cancellationToken = default) =>
        ReadUnitAsync(async unit =>
        {
            using var read = unit.Command("""
                SELECT p.open_stake_id, p.open_stake_amount, p.open_stake_at,
                    EXISTS (SELECT 1 FROM battle_records r
                            WHERE (r.first_account = p.id OR r.second_account = p.id)
                              AND p.open_stake_at <= r.ended_at AND p.open_stake_at >= r.started_at - @lead)
                FROM players p WHERE p.id = @player AND p.open_stake_amount IS NOT NULL AND p.open_stake_id IS NOT NULL
                """, ("@player", playerId), ("@lead", (long)stakeLead.TotalMilliseconds));
            await using var reader = await read.Command.ExecuteReaderAsync();
            if (!await reader.ReadAsync())
            {
                return null;
            }

            return new OpenStakeView(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2), Convert.ToBoolean(reader.GetValue(3)));
        }, cancellationToken);
}
