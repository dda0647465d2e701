/*
 * Writes finished battles to battle_records and reads them back, by battle id or by account. A
 * save turns the lists into text and inserts one row in a unit of work. Both reads open their own
 * connection, build a SELECT over the same column list and hand the command to one shared row
 * reader, which reverses the text conversion. Writer and reader must therefore agree on column
 * order, JSON options and the comma format of the question ids.
 */
using System.Data.Common;
using System.Text.Json;

namespace Pellora.Backend.Store;

/// <summary>
/// The battle records of the room service. The moves and score adds of a battle are read and written
/// only as a whole, so they are kept as one JSON text each beside the columns the settlement asks by.
/// </summary>
public abstract partial class SqlStore : IBattleRecordStore
{
    /// <summary>
    /// ReadBattlesAsync reads these columns by position, 0 to 12, and the INSERT lists its values
    /// in the same order, so a column added or moved here must change in both places.
    /// </summary>
    private const string BattleColumns =
        "battle_id, room_name, first_account, second_account, started_at, ended_at, outcome, leaver_account, question_ids, " +
        "first_score, second_score, moves, score_adds";

    private static readonly JsonSerializerOptions BattleJson = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Gives true when the row was inserted. If the battle id is already stored, the conflict
    /// clause inserts nothing, the count is 0 and the result is false, with the first record left
    /// as it was.
    /// </summary>
    public Task<bool> SaveBattleAsync(BattleRecord battle, CancellationToken cancellationToken = default)
    {
        // Written out before the unit queues, so that SQLite's one writer only binds the texts.
        var moves = JsonSerializer.Serialize(battle.Moves, BattleJson);
        var adds = JsonSerializer.Serialize(battle.ScoreAdds, BattleJson);
        var questions = string.Join(',', battle.QuestionIds);
        return RunUnitAsync(async unit => await unit.ExecuteAsync($"""
            INSERT INTO battle_records ({BattleColumns})
            VALUES (@id, @room, @first, @second, @started, @ended, @outcome, @leaver, @questions, @firstScore, @secondScore, @moves, @adds)
            ON CONFLICT (battle_id) DO NOTHING
            """,
            ("@id", battle.BattleId), ("@room", battle.RoomName), ("@first", battle.FirstAccountId), ("@second", battle.SecondAccountId),
            ("@started", battle.StartedAt), ("@ended", battle.EndedAt), ("@outcome", (int)battle.Outcome), ("@leaver", battle.LeaverAccountId),
            ("@questions", questions), ("@firstScore", battle.FirstScore), ("@secondScore", battle.SecondScore),
            ("@moves", moves), ("@adds", adds)) == 1,
            cancellationToken);
    }

    public async Task<BattleRecord?> FindBattleAsync(string battleId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, $"SELECT {BattleColumns} FROM battle_records WHERE battle_id = @id", ("@id", battleId));
        return (await ReadBattlesAsync(command, cancellationToken)).FirstOrDefault();
    }

    public async Task<IReadOnlyList<BattleRecord>> GetBattlesOfAccountAsync(string accountId, int limit, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        // Equal end times are ordered by battle_id, so the cut at the limit is repeatable. The
        // clamp turns -5 into 0 rows and 5000 into 1000; SQLite would take a negative LIMIT as no
        // limit.
        await using var command = Command(connection, null, $"""
            SELECT {BattleColumns} FROM battle_records WHERE first_account = @account OR second_account = @account
            ORDER BY ended_at DESC, battle_id LIMIT @limit
            """,
            ("@account", accountId), ("@limit", Math.Clamp(limit, 0, 1000)));
        return await ReadBattlesAsync(command, cancellationToken);
    }

    /// <summary>
    /// Reads every row into memory before returning, so callers can dispose the command and
    /// connection straight afterwards.
    /// </summary>
    private static async Task<List<BattleRecord>> ReadBattlesAsync(DbCommand command, CancellationToken cancellationToken)
    {
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var battles = new List<BattleRecord>();
        while (await reader.ReadAsync(cancellationToken))
        {
            // Ids 3, 7 and 12 are stored as "3,7,12". An empty list is stored as empty text, which
            // Split would return as one empty piece that int.Parse rejects, hence the length check
            // below.
            var questions = reader.GetString(8);
            battles.Add(new BattleRecord(
                reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4), reader.GetInt64(5),
                (BattleOutcome)reader.GetInt32(6), reader.GetString(7),
                questions.Length == 0 ? [] : [.. questions.Split(',').Select(int.Parse)],
                reader.GetInt32(9), reader.GetInt32(10),
                JsonSerializer.Deserialize<List<BattleMove>>(reader.GetString(11), BattleJson) ?? [],
                JsonSerializer.Deserialize<List<BattleScoreAdd>>(reader.GetString(12), BattleJson) ?? []));
        }

        return battles;
    }
}
