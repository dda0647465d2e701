using System.Text.Json;

namespace Pellora.Backend.Store;

/// <summary>The settlement of room battles and the history rows they leave.</summary>
public abstract partial class SqlStore : IBattleSettlementStore
{
    // What the settlement reads of a battle record: not the moves, which only the histories need.
    private const string SettlementColumns =
        "battle_id, first_account, second_account, started_at, ended_at, outcome, first_score, second_score, score_adds";

    public async Task<BattlePayout> SettleBattleAsync(string playerId, int claimed, int stake, TimeSpan stakeLead, CancellationToken cancellationToken = default)
    {
        // With one writer for the whole store, a claim that pays nothing is answered from a reader, off that writer's
        // queue: what refuses it (the latest battle, whom it names the winner, its settlement) only ever changes by a
        // newer battle or a settlement, so the answer is the one the writer would have given at the time of the read.
        // After a draw, and whenever the room has settled the battle itself, most claims are of this kind. Only a claim
        // that may pay goes to the writer, and the reader's judgement of it goes along: battle records are never changed
        // once written, so while the battle it names is still the player's latest (the writer looks that up again) the
        // record need not be read and judged twice; when a newer one came meanwhile the writer judges from the start.
        // The settlement, the stakes and the payouts are all read and decided on the writer. Where transactions write
        // side by side the read would only add a round trip to every claim that pays.
        PayableClaim? judged = null;
        if (HasOneWriter)
        {
            var (refused, payable) = await ReadUnitAsync(unit => PrejudgeClaimAsync(unit, playerId, claimed, stake), cancellationToken);
            if (refused is not null)
            {
                return refused;
            }

            judged = payable;
        }

        return await RunUnitAsync(async unit =>
        {
            var (claim, verdict) = judged is not null && await LatestBattleIdAsync(unit, playerId) == judged.Battle.BattleId
                ? (judged, null)
                : await JudgeClaimAsync(unit, playerId, claimed, stake);
            if (claim is not (var battle, var winner))
            {
                return verdict!;
            }

            var draw = winner == "";
            var now = Now();
            var first = await unit.ExecuteAsync(
                "INSERT INTO battle_settlements (battle_id, settled_at) VALUES (@battle, @now) ON CONFLICT DO NOTHING",
                ("@battle", battle.BattleId), ("@now", now)) == 1;
            if (!first)
            {
                var paid = await unit.QueryAsync("""
                    SELECT (SELECT payout FROM battle_payouts WHERE battle_id = @battle AND player_id = @player),
                        (SELECT coins FROM players WHERE id = @player)
                    """, static row => (Payout: row.IsNull(0) ? 0 : row.GetInt32(0), Coins: row.IsNull(1) ? 0 : row.GetInt32(1)),
                    ("@battle", battle.BattleId), ("@player", playerId));
                return new BattlePayout(BattlePayoutOutcome.AlreadyPaid, battle.BattleId, paid[0].Payout, paid[0].Coins);
            }

            // Both rows are locked in one order, so two settlements touching the same players never wait on each other in a circle.
            var seats = new[] { battle.FirstAccountId, battle.SecondAccountId };
            if (!unit.SoleWriter)
            {
                foreach (var seat in seats.Distinct().Order(StringComparer.Ordinal))
                {
                    await LockPlayerAsync(unit, seat);
                }
            }

            var stakes = await BoundStakesAsync(unit, battle, stakeLead);
            var pot = stakes.Values.Sum(s => s.Amount);
            var payouts = new int[seats.Length];
            int? coins = null;
            for (var i = 0; i < seats.Length; i++)
            {
                var seat = seats[i];
                var won = winner == seat;
                var outcome = draw ? "draw" : won ? "win" : "loss";
                var stakeOfSeat = stakes.GetValueOrDefault(seat);
                payouts[i] = draw ? stakeOfSeat?.Amount ?? 0 : won ? pot : 0;
                var balance = await PaySeatAsync(unit, seat, stakeOfSeat, payouts[i], won ? 1 : 0, outcome, now);
                if (seat == playerId)
                {
                    coins = balance;
                }
            }

            await unit.ExecuteAsync("""
                INSERT INTO battle_payouts (battle_id, player_id, outcome, payout, settled_at)
                VALUES (@battle, @first, @firstOutcome, @firstPayout, @now), (@battle, @second, @secondOutcome, @secondPayout, @now)
                """, ("@battle", battle.BattleId), ("@first", seats[0]), ("@firstOutcome", draw ? "draw" : winner == seats[0] ? "win" : "loss"),
                ("@firstPayout", payouts[0]), ("@now", now), ("@second", seats[1]), ("@secondOutcome", draw ? "draw" : winner == seats[1] ? "win" : "loss"),
                ("@secondPayout", payouts[1]));
            var result = playerId == seats[1] ? payouts[1] : payouts[0];
            return new BattlePayout(BattlePayoutOutcome.Paid, battle.BattleId, result, coins ?? await CoinsOfAsync(unit, playerId));
        }, cancellationToken);
    }

    /// <summary>
    /// Judges a claim against the player's latest battle: the battle and its winner ("" for a draw) when the claim may
    /// pay, else the answer (no finished battle, not won, a wrong amount). Exactly one of the two is set.
    /// </summary>
    private static async Task<(PayableClaim? Claim, BattlePayout? Verdict)> JudgeClaimAsync(StoreUnit unit, string playerId, int claimed, int stake)
    {
        var battle = await LatestBattleAsync(unit, playerId);
        if (battle is null || battle.Outcome != BattleOutcome.Completed)
        {
            return (null, new BattlePayout(BattlePayoutOutcome.NoBattle, battle?.BattleId ?? "", 0, await CoinsOfAsync(unit, playerId)));
        }

        var (firstScore, secondScore) = FinalScores(battle);
        var draw = firstScore == secondScore;
        var winner = draw ? "" : firstScore > secondScore ? battle.FirstAccountId : battle.SecondAccountId;
        var due = draw ? stake : winner == playerId ? stake * 2 : 0;
        return due == 0 || claimed != due
            ? (null, new BattlePayout(due == 0 ? BattlePayoutOutcome.NotWon : BattlePayoutOutcome.WrongAmount, battle.BattleId, 0,
                await CoinsOfAsync(unit, playerId)))
            : (new PayableClaim(battle, winner), null);
    }

    /// <summary>
    /// A claim judged on a reader: the answer when it pays nothing, else the claim as it stood there for the writer to
    /// settle. Exactly one of the two is set.
    /// </summary>
    private static async Task<(BattlePayout? Refused, PayableClaim? Claim)> PrejudgeClaimAsync(StoreUnit unit, string playerId, int claimed, int stake)
    {
        var (claim, verdict) = await JudgeClaimAsync(unit, playerId, claimed, stake);
        if (claim is null)
        {
            return (verdict, null);
        }

        var paid = await unit.QueryAsync("""
            SELECT (SELECT payout FROM battle_payouts WHERE battle_id = @battle AND player_id = @player),
                (SELECT coins FROM players WHERE id = @player),
                (SELECT 1 FROM battle_settlements WHERE battle_id = @battle)
            """, static row => (Payout: row.IsNull(0) ? 0 : row.GetInt32(0), Coins: row.IsNull(1) ? 0 : row.GetInt32(1), Settled: !row.IsNull(2)),
            ("@battle", claim.Battle.BattleId), ("@player", playerId));
        return paid[0].Settled ? (new BattlePayout(BattlePayoutOutcome.AlreadyPaid, claim.Battle.BattleId, paid[0].Payout, paid[0].Coins), null) : (null, claim);
    }

    /// <summary>
    /// The player's latest battle, the newer of each seat's own index seek: one condition over both seats makes the
    /// database gather and sort every battle the player ever had, on every payout.
    /// </summary>
    private static async Task<BattleRecord?> LatestBattleAsync(StoreUnit unit, string playerId)
    {
        var latest = await unit.QueryAsync(LatestBattleSql(SettlementColumns), static row => new BattleRecord(row.GetString(0), "", row.GetString(1),
            row.GetString(2), row.GetInt64(3), row.GetInt64(4), (BattleOutcome)row.GetInt32(5), "", [], row.GetInt32(6), row.GetInt32(7), [],
            JsonSerializer.Deserialize<List<BattleScoreAdd>>(row.GetString(8), BattleJson) ?? []), ("@player", playerId));
        return latest.Count == 0 ? null : latest[0];
    }

    /// <summary>The id of the player's latest battle (as <see cref="LatestBattleAsync"/> finds it), null when there is none.</summary>
    private static async Task<string?> LatestBattleIdAsync(StoreUnit unit, string playerId)
    {
        var latest = await unit.QueryAsync(LatestBattleIdSql, static row => row.GetString(0), ("@player", playerId));
        return latest.Count == 0 ? null : latest[0];
    }

    private static readonly string LatestBattleIdSql = LatestBattleSql("battle_id, ended_at");

    private static string LatestBattleSql(string columns) => $"""
        SELECT {columns} FROM (
            SELECT * FROM (SELECT {columns} FROM battle_records WHERE first_account = @player ORDER BY ended_at DESC, battle_id LIMIT 1) AS by_first
            UNION ALL
            SELECT * FROM (SELECT {columns} FROM battle_records WHERE second_account = @player ORDER BY ended_at DESC, battle_id LIMIT 1) AS by_second
        ) AS latest
        ORDER BY ended_at DESC, battle_id LIMIT 1
        """;

    public Task<BattlePayout> SettleRecordedBattleAsync(BattleRecord battle, int stake, TimeSpan stakeLead, CancellationToken cancellationToken = default)
    {
        var (firstScore, secondScore) = FinalScores(battle);
        var (player, due) = firstScore == secondScore
            ? (battle.FirstAccountId, stake)
            : (firstScore > secondScore ? battle.FirstAccountId : battle.SecondAccountId, stake * 2);
        return SettleBattleAsync(player, due, stake, stakeLead, cancellationToken);
    }

    public Task<int> ForfeitRecordedBattleAsync(BattleRecord battle, TimeSpan stakeLead, CancellationToken cancellationToken = default) =>
        RunUnitAsync(async unit =>
        {
            var now = Now();
            var ended = 0;
            foreach (var seat in new[] { battle.FirstAccountId, battle.SecondAccountId }.Order(StringComparer.Ordinal))
            {
                if (!unit.SoleWriter)
                {
                    await LockPlayerAsync(unit, seat);
                }

                if (await BoundStakeAsync(unit, seat, battle, stakeLead) is not { } stake)
                {
                    continue;
                }

                var cleared = await unit.ExecuteAsync(
                    "UPDATE players SET open_stake_amount = NULL, open_stake_at = NULL WHERE id = @player AND open_stake_id = @stake AND open_stake_amount IS NOT NULL",
                    ("@player", seat), ("@stake", stake.Id));
                if (cleared == 1)
                {
                    await unit.ExecuteAsync("""
                        INSERT INTO coin_stakes (id, player_id, amount, opened_at, settled_at, outcome, payout)
                        VALUES (@id, @player, @amount, @opened, @now, 'forfeit', 0)
                        """, ("@id", stake.Id), ("@player", seat), ("@amount", stake.Amount), ("@opened", stake.OpenedAt), ("@now", now));
                    ended++;
                }
            }

            return ended;
        }, cancellationToken);

    public async Task<(int Written, long LatestEnd)> WriteBattleHistoriesAsync(long since, int limit, CancellationToken cancellationToken = default)
    {
        // Found, read and laid out on a reader, so that SQLite's one writer, ahead of every coin change, only inserts
        // the rows. A record another node wrote meanwhile is skipped there: its game row is the mark.
        var histories = await ReadUnitAsync(async unit =>
        {
            List<BattleRecord> battles;
            using (var pending = unit.Command($"""
                SELECT {BattleColumns} FROM battle_records r
                WHERE r.ended_at >= @since AND r.outcome = @completed AND NOT EXISTS (SELECT 1 FROM games g WHERE g.id = r.battle_id)
                ORDER BY r.ended_at, r.battle_id LIMIT @limit
                """, ("@since", since), ("@completed", (int)BattleOutcome.Completed), ("@limit", limit)))
            {
                battles = await ReadBattlesAsync(pending.Command, cancellationToken);
            }

            var questions = new Dictionary<int, (int Topic, int Answer)?>();
            foreach (var questionId in battles.SelectMany(b => b.QuestionIds))
            {
                if (!questions.ContainsKey(questionId))
                {
                    using var read = unit.Command("SELECT topic_id, correct_answer FROM questions WHERE id = @id", ("@id", questionId));
                    await using var reader = await read.Command.ExecuteReaderAsync(cancellationToken);
                    questions[questionId] = await reader.ReadAsync(cancellationToken) ? (reader.GetInt32(0), reader.GetInt32(1)) : null;
                }
            }

            return battles.Select(battle => BattleHistory.Of(battle, FinalScores(battle), questions)).ToList();
        }, cancellationToken);
        if (histories.Count == 0)
        {
            return (0, since);
        }

        await RunUnitAsync(async unit =>
        {
            var rightAnswers = new SortedDictionary<string, int>(StringComparer.Ordinal);
            foreach (var history in histories)
            {
                if (await WriteHistoryAsync(unit, history))
                {
                    foreach (var (player, right) in history.RightAnswers)
                    {
                        rightAnswers[player] = rightAnswers.GetValueOrDefault(player) + right;
                    }
                }
            }

            // In the players' id order, as the settlement locks them, so that on PostgreSQL neither waits on the other in a circle.
            foreach (var (player, right) in rightAnswers)
            {
                await unit.ExecuteAsync("UPDATE players SET correct_answers = correct_answers + @right WHERE id = @player", ("@right", right), ("@player", player));
            }

            return rightAnswers.Count;
        }, cancellationToken);
        return (histories.Count, Math.Max(since, histories.Max(h => h.Battle.EndedAt)));
    }

    /// <summary>The player's open stake when it was opened for this battle: not before its start by more than the lead, not after its end.</summary>
    private static async Task<OpenStake?> BoundStakeAsync(StoreUnit unit, string playerId, BattleRecord battle, TimeSpan stakeLead)
    {
        using var read = unit.Command("SELECT open_stake_id, open_stake_amount, open_stake_at FROM players WHERE id = @player", ("@player", playerId));
        await using var reader = await read.Command.ExecuteReaderAsync();
        if (!await reader.ReadAsync() || reader.IsDBNull(1) || reader.IsDBNull(0))
        {
            return null;
        }

        var stake = new OpenStake(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2));
        return stake.OpenedAt <= battle.EndedAt && stake.OpenedAt >= battle.StartedAt - (long)stakeLead.TotalMilliseconds ? stake : null;
    }

    /// <summary>Both seats' open stakes that were opened for this battle (see <see cref="BoundStakeAsync"/>), read together.</summary>
    private static async Task<Dictionary<string, OpenStake>> BoundStakesAsync(StoreUnit unit, BattleRecord battle, TimeSpan stakeLead)
    {
        var stakes = new Dictionary<string, OpenStake>(StringComparer.Ordinal);
        var rows = await unit.QueryAsync("SELECT id, open_stake_id, open_stake_amount, open_stake_at FROM players WHERE id IN (@first, @second)",
            static row => (Player: row.GetString(0), Stake: row.IsNull(1) || row.IsNull(2) ? null : new OpenStake(row.GetString(1), row.GetInt32(2), row.GetInt64(3))),
            ("@first", battle.FirstAccountId), ("@second", battle.SecondAccountId));
        foreach (var (player, stake) in rows)
        {
            if (stake is not null && stake.OpenedAt <= battle.EndedAt && stake.OpenedAt >= battle.StartedAt - (long)stakeLead.TotalMilliseconds)
            {
                stakes[player] = stake;
            }
        }

        return stakes;
    }

    /// <summary>Pays one seat and closes its stake; answers the seat's balance afterwards when its row was written.</summary>
    private async Task<int?> PaySeatAsync(StoreUnit unit, string playerId, OpenStake? stake, int payout, int trophies, string outcome, long now)
    {
        if (stake is null && payout == 0)
        {
            if (trophies > 0)
            {
                await unit.ExecuteAsync("UPDATE players SET trophy = trophy + @trophies WHERE id = @player", ("@trophies", trophies), ("@player", playerId));
            }

            return null;
        }

        var paid = await unit.QueryAsync($"""
            UPDATE players SET coins = coins + @payout, trophy = trophy + @trophies, revision = revision + 1,
                last_settled_at = @now, last_outcome = @outcome, last_payout = @payout
                {(stake is null ? "" : ", open_stake_amount = NULL, open_stake_at = NULL")}
            WHERE id = @player {(stake is null ? "" : "AND open_stake_id = @stake")}
            RETURNING coins, revision
            """,
            static row => (row.GetInt32(0), row.GetInt64(1)),
            stake is null
                ? [("@payout", payout), ("@trophies", trophies), ("@now", now), ("@outcome", outcome), ("@player", playerId)]
                : [("@payout", payout), ("@trophies", trophies), ("@now", now), ("@outcome", outcome), ("@player", playerId), ("@stake", stake.Id)]);
        if (paid.Count == 0)
        {
            return null;
        }

        var (coins, revision) = paid[0];
        if (payout > 0)
        {
            await WriteLedgerAsync(unit, playerId, revision, payout, coins, outcome, stake?.Id, now);
            return coins;
        }

        // A lost stake moves no coins: like a forfeited one, its end is kept in the stake table.
        await unit.ExecuteAsync("""
            INSERT INTO coin_stakes (id, player_id, amount, opened_at, settled_at, outcome, payout)
            VALUES (@id, @player, @amount, @opened, @now, 'loss', 0)
            """, ("@id", stake!.Id), ("@player", playerId), ("@amount", stake.Amount), ("@opened", stake.OpenedAt), ("@now", now));
        return coins;
    }

    /// <summary>Writes one battle's game, seats and answers; false when its game row was there already.</summary>
    private static async Task<bool> WriteHistoryAsync(StoreUnit unit, BattleHistory history)
    {
        var battle = history.Battle;
        var added = await unit.ExecuteAsync("""
            INSERT INTO games (id, topic_id, question_ids, status, created_at, last_action_at)
            VALUES (@id, @topic, @questions, 'finished', @started, @ended) ON CONFLICT DO NOTHING
            """, ("@id", battle.BattleId), ("@topic", history.Topic), ("@questions", string.Join(',', battle.QuestionIds)),
            ("@started", battle.StartedAt), ("@ended", battle.EndedAt));
        if (added != 1)
        {
            return false;
        }

        await unit.ExecuteAsync("""
            INSERT INTO game_players (game_id, seat, player_id, score, time_ms, resources_ready, last_seen_at)
            VALUES (@game, 1, @first, @firstScore, @time, @ready, @seen), (@game, 2, @second, @secondScore, @time, @ready, @seen)
            """, ("@game", battle.BattleId), ("@first", battle.FirstAccountId), ("@firstScore", history.Scores.First), ("@time", 0L), ("@ready", true),
            ("@seen", battle.EndedAt), ("@second", battle.SecondAccountId), ("@secondScore", history.Scores.Second));
        if (history.Answers.Count > 0)
        {
            await unit.ExecuteAsync(history.AnswersSql, history.AnswerParameters);
        }

        return true;
    }

    /// <summary>
    /// The two final scores as the sums of the score adds the room accepted: the players reset their score
    /// property when their result opens, which can reach the room before it writes the record's own totals.
    /// </summary>
    private static (int First, int Second) FinalScores(BattleRecord battle) => battle.ScoreAdds.Count == 0
        ? (battle.FirstScore, battle.SecondScore)
        : (battle.ScoreAdds.Where(a => a.AccountId == battle.FirstAccountId).Sum(a => a.Amount),
            battle.ScoreAdds.Where(a => a.AccountId == battle.SecondAccountId).Sum(a => a.Amount));

    private static async Task<int> CoinsOfAsync(StoreUnit unit, string playerId)
    {
        var coins = await unit.QueryAsync("SELECT coins FROM players WHERE id = @player", static row => row.IsNull(0) ? 0 : row.GetInt32(0), ("@player", playerId));
        return coins.Count == 0 ? 0 : coins[0];
    }

    private sealed record OpenStake(string Id, int Amount, long OpenedAt);

    /// <summary>A claim of the winner (or, after a draw, of either player) of a completed battle.</summary>
    private sealed record PayableClaim(BattleRecord Battle, string Winner);
}
