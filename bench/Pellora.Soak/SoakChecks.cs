using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Pellora.Soak;

/// <summary>
/// What must hold in the store after a soak, read with plain queries over the whole store (every account
/// of the run, the bot tool's too): balances add up from their ledgers and never went below zero, every
/// stake ended exactly one way, every room battle was paid as its record says, the coins in the game are
/// the start plus what the rules let in, no history row stands without its battle, and the battles that
/// were made to go wrong ended as the room rules say.
/// </summary>
public sealed class SoakChecks(string database)
{
    private const int Stake = 20;
    private const int RefillIntervalMs = 60_000;

    public List<string> Failures { get; } = [];

    public List<string> Figures { get; } = [];

    /// <summary>Runs every check; <paramref name="settledBefore"/> (Unix ms) leaves out battles that ended as the run stopped.</summary>
    public async Task RunAsync(SoakStats stats, IReadOnlySet<string> stakingPlayers, long settledBefore)
    {
        await using var connection = Open();
        await connection.OpenAsync();

        await Expect(connection, "players below zero", "SELECT COUNT(*) FROM players WHERE coins < 0 OR open_stake_amount < 0");
        await Expect(connection, "ledger rows below zero", "SELECT COUNT(*) FROM coin_entries WHERE balance < 0");
        await Expect(connection, "balances that are not their ledger's sum", """
            SELECT COUNT(*) FROM players p
            WHERE p.coins <> COALESCE((SELECT SUM(e.amount) FROM coin_entries e WHERE e.player_id = p.id), 0)
            """);
        await Expect(connection, "players without exactly one opening balance", """
            SELECT COUNT(*) FROM players p WHERE (SELECT COUNT(*) FROM coin_entries e WHERE e.player_id = p.id AND e.reason = 'signup') <> 1
            """);

        // A stake ends one way only: still open, paid back in a payout that names it, or closed unpaid (lost, forfeited).
        await Expect(connection, "stakes that ended no way or more than one way", """
            SELECT COUNT(*) FROM coin_entries s
            WHERE s.reason = 'stake' AND
                (SELECT COUNT(*) FROM players p WHERE p.open_stake_id = s.stake_id AND p.open_stake_amount IS NOT NULL)
              + (SELECT COUNT(*) FROM coin_entries e WHERE e.stake_id = s.stake_id AND e.reason <> 'stake')
              + (SELECT COUNT(*) FROM coin_stakes c WHERE c.id = s.stake_id) <> 1
            """);
        await Expect(connection, "stakes of another amount", $"SELECT COUNT(*) FROM coin_entries WHERE reason = 'stake' AND amount <> -{Stake}");

        // Top-ups: 20 each, never two of one player within the interval.
        await Expect(connection, "top-ups sooner than the interval", $"""
            SELECT COUNT(*) FROM coin_entries a JOIN coin_entries b
              ON a.player_id = b.player_id AND a.reason = 'refill' AND b.reason = 'refill' AND a.revision < b.revision
            WHERE b.created_at - a.created_at < {RefillIntervalMs}
              AND NOT EXISTS (SELECT 1 FROM coin_entries m WHERE m.player_id = a.player_id AND m.reason = 'refill'
                              AND m.revision > a.revision AND m.revision < b.revision)
            """);

        // Room battles: paid as the record says, once; nothing for an abandoned one.
        await Expect(connection, "abandoned battles that paid", """
            SELECT COUNT(*) FROM battle_records r WHERE r.outcome <> 1 AND EXISTS (SELECT 1 FROM battle_payouts p WHERE p.battle_id = r.battle_id AND p.payout > 0)
            """);
        await Expect(connection, "battles paid above their pot", $"""
            SELECT COUNT(*) FROM battle_settlements s WHERE (SELECT SUM(payout) FROM battle_payouts p WHERE p.battle_id = s.battle_id) > {2 * Stake}
            """);
        await Expect(connection, "settled battles without both seats' rows", """
            SELECT COUNT(*) FROM battle_settlements s WHERE (SELECT COUNT(*) FROM battle_payouts p WHERE p.battle_id = s.battle_id) <> 2
            """);

        // Histories: every battle's game row has its battle, a completed one.
        await Expect(connection, "history rows without their battle", """
            SELECT COUNT(*) FROM games g WHERE g.status = 'finished' AND LENGTH(g.id) = 32
              AND NOT EXISTS (SELECT 1 FROM battle_records r WHERE r.battle_id = g.id AND r.outcome = 1)
              AND NOT EXISTS (SELECT 1 FROM game_players gp WHERE gp.game_id = g.id AND gp.ready_at IS NOT NULL)
            """);
        await Expect(connection, "seats and answers without their game", """
            SELECT (SELECT COUNT(*) FROM game_players gp WHERE NOT EXISTS (SELECT 1 FROM games g WHERE g.id = gp.game_id))
                 + (SELECT COUNT(*) FROM game_answers ga WHERE NOT EXISTS (SELECT 1 FROM game_players gp WHERE gp.game_id = ga.game_id AND gp.player_id = ga.player_id))
            """);

        // Every completed battle of the staking players that ended before the run stopped was settled.
        var unsettled = 0;
        var unsettledIds = new List<string>();
        var completed = 0;
        var abandoned = 0;
        var records = new Dictionary<string, int>(StringComparer.Ordinal);
        var leavers = new Dictionary<string, string>(StringComparer.Ordinal);
        await using (var command = Command(connection, "SELECT battle_id, first_account, second_account, outcome, ended_at, EXISTS (SELECT 1 FROM battle_settlements s WHERE s.battle_id = r.battle_id), leaver_account FROM battle_records r"))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                var id = reader.GetString(0);
                var outcome = Convert.ToInt32(reader.GetValue(3), CultureInfo.InvariantCulture);
                // A battle still under way when the run stopped ends with its players' disconnection: not judged here.
                records[id] = reader.GetInt64(4) < settledBefore ? outcome : -1;
                leavers[id] = reader.GetString(6) == reader.GetString(1) ? "the host" : reader.GetString(6) == reader.GetString(2) ? "the guest" : "nobody";
                if (!stakingPlayers.Contains(reader.GetString(1)))
                {
                    continue;
                }

                if (outcome == 1)
                {
                    completed++;
                    if (!Convert.ToBoolean(reader.GetValue(5), CultureInfo.InvariantCulture) && reader.GetInt64(4) < settledBefore
                        && !(stats.BattleTags.TryGetValue(id, out var tags) && tags.Contains("opponent left")))
                    {
                        unsettled++;
                        unsettledIds.Add($"{id} ({string.Join(",", stats.BattleTags.TryGetValue(id, out var t) ? t : [])}) ended {settledBefore - reader.GetInt64(4)} ms before the stop");
                    }
                }
                else
                {
                    abandoned++;
                }
            }
        }

        Figures.AddRange(unsettledIds.Take(5).Select(u => "unsettled: " + u));
        if (unsettled > 0)
        {
            Failures.Add($"{unsettled} completed staked battles without a settlement");
        }

        // The battles made to go wrong: a cut longer than the window abandons the battle, a shorter drop does not.
        int cutAbandoned = 0, cutOther = 0, dropCompleted = 0, dropOther = 0, lost = 0;
        var odd = new List<string>();
        foreach (var (battle, bag) in stats.BattleTags)
        {
            var tags = bag.ToHashSet();
            if (!records.TryGetValue(battle, out var outcome))
            {
                // No record: the room went down with a killed backend, or the battle was still running at the end.
                lost++;
                continue;
            }

            if (outcome == -1)
            {
                continue;
            }

            if (tags.Contains("cut"))
            {
                _ = outcome == 2 ? cutAbandoned++ : cutOther++;
                if (outcome != 2)
                {
                    odd.Add($"{battle} ({string.Join(",", tags)}): outcome {outcome}");
                }
            }
            else if (tags.Contains("drop") && !tags.Contains("abandon") && !tags.Any(t => t.Contains("on purpose", StringComparison.Ordinal)))
            {
                _ = outcome == 1 ? dropCompleted++ : dropOther++;
                if (outcome != 1)
                {
                    odd.Add($"{battle} ({string.Join(",", tags)}): outcome {outcome}, left by {leavers.GetValueOrDefault(battle)}");
                }
            }
        }

        Figures.AddRange(odd.Take(5).Select(o => "went otherwise: " + o));
        if (cutOther > 0)
        {
            Failures.Add($"{cutOther} battles with a cut-off longer than the rejoin window were not abandoned");
        }

        if (dropOther > 0 && !stats.KilledWithin(1e9))
        {
            Failures.Add($"{dropOther} battles with a drop shorter than the rejoin window did not complete");
        }

        // Conservation: the coins held and staked are the opening balances plus the top-ups, less the stakes
        // that ended unpaid outside a room battle's pot, plus what battles against the computer won (one stake each).
        var held = await Scalar(connection, "SELECT COALESCE(SUM(coins), 0) + COALESCE(SUM(CASE WHEN open_stake_amount IS NOT NULL THEN open_stake_amount ELSE 0 END), 0) FROM players");
        var opened = await Scalar(connection, "SELECT COALESCE(SUM(amount), 0) FROM coin_entries WHERE reason = 'signup'");
        var refills = await Scalar(connection, "SELECT COALESCE(SUM(amount), 0) FROM coin_entries WHERE reason = 'refill'");
        var forfeits = await Scalar(connection, "SELECT COALESCE(SUM(amount), 0) FROM coin_stakes WHERE outcome = 'forfeit'");
        var roomLosses = await Scalar(connection, "SELECT COALESCE(SUM(amount), 0) FROM coin_stakes WHERE outcome = 'loss'");
        const string roomWin = "EXISTS (SELECT 1 FROM battle_payouts p WHERE p.player_id = e.player_id AND p.settled_at = e.created_at AND p.outcome = 'win')";
        var roomWinsMoved = await Scalar(connection, $"SELECT COALESCE(SUM(e.amount - CASE WHEN e.stake_id IS NULL THEN 0 ELSE {Stake} END), 0) FROM coin_entries e WHERE e.reason = 'win' AND {roomWin}");
        var computerWins = await Scalar(connection, $"SELECT COUNT(*) FROM coin_entries e WHERE e.reason = 'win' AND NOT {roomWin}");
        await Expect(connection, "payouts of another amount than the rules give", $"""
            SELECT COUNT(*) FROM coin_entries WHERE (reason = 'win' AND amount NOT IN ({Stake}, {2 * Stake})) OR (reason = 'draw' AND amount <> {Stake})
            """);
        // The staking battlers never play the computer: a payout of theirs that no room settlement made is a
        // room battle's claim paid as if it had been against the computer.
        var battlerComputerPayouts = 0;
        foreach (var player in stakingPlayers)
        {
            await using var command = Command(connection, """
                SELECT COUNT(*) FROM coin_entries e WHERE e.player_id = @player AND e.reason IN ('win', 'draw')
                  AND NOT EXISTS (SELECT 1 FROM battle_payouts p WHERE p.player_id = e.player_id AND p.settled_at = e.created_at)
                """);
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@player";
            parameter.Value = player;
            command.Parameters.Add(parameter);
            battlerComputerPayouts += Convert.ToInt32(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        }

        var battlerStakeRows = 0L;
        foreach (var player in stakingPlayers)
        {
            await using var command = Command(connection, "SELECT COUNT(*) FROM coin_entries WHERE player_id = @player AND reason = 'stake'");
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@player";
            parameter.Value = player;
            command.Parameters.Add(parameter);
            battlerStakeRows += Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        }

        Figures.Add($"staking battlers' stakes: {stats.Get("stakes"):N0} acknowledged, {battlerStakeRows:N0} taken (the rest answered as retries of an open stake)");
        if (battlerComputerPayouts > 0)
        {
            Failures.Add($"{battlerComputerPayouts} room battle claims paid as battles against the computer");
        }

        var expected = opened + refills - forfeits + (computerWins * Stake);
        Figures.Add($"coins held and staked {held:N0} = opening {opened:N0} + top-ups {refills:N0} - forfeited stakes {forfeits:N0} + won from the computer {computerWins * Stake:N0}; room pots moved {roomLosses:N0} from losers, {roomWinsMoved:N0} to winners");
        if (held != expected)
        {
            Failures.Add($"coins held and staked {held} differ from the {expected} the rules allow");
        }

        if (roomLosses != roomWinsMoved)
        {
            Failures.Add($"room losers' stakes {roomLosses} differ from what room winners got beyond their own stakes {roomWinsMoved}");
        }

        var matched = await Scalar(connection, "SELECT COUNT(*) FROM games WHERE status = 'finished' AND EXISTS (SELECT 1 FROM game_players gp WHERE gp.game_id = games.id AND gp.ready_at IS NOT NULL)");
        var matchedOpen = await Scalar(connection, "SELECT COUNT(*) FROM games WHERE status = 'playing'");
        Figures.Add($"room battles of staking players: {completed:N0} completed, {abandoned:N0} abandoned, {unsettled} unsettled; cut-offs over the window {cutAbandoned} abandoned; drops under it {dropCompleted} completed ({dropOther} not); {lost} tagged battles without a record");
        Figures.Add($"server-matched games finished {matched:N0}, still playing {matchedOpen}");
    }

    private DbConnection Open() => database.StartsWith("sqlite:", StringComparison.Ordinal)
        ? new SqliteConnection($"Data Source={database["sqlite:".Length..]};Mode=ReadOnly")
        : new NpgsqlConnection(database["postgres:".Length..]);

    private static DbCommand Command(DbConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.CommandTimeout = 600;
        return command;
    }

    private static async Task<long> Scalar(DbConnection connection, string sql)
    {
        await using var command = Command(connection, sql);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    private async Task Expect(DbConnection connection, string what, string sql)
    {
        var count = await Scalar(connection, sql);
        if (count != 0)
        {
            Failures.Add($"{count} {what}");
        }
    }
}
