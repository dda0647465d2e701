namespace Pellora.Backend.Store;

/// <summary>The settlement of room battles and the history rows they leave.</summary>
public abstract partial class SqlStore : IBattleSettlementStore
{
    public Task<BattlePayout> SettleBattleAsync(string playerId, int claimed, int stake, TimeSpan stakeLead, CancellationToken cancellationToken = default) =>
        RunUnitAsync(async unit =>
        {
            BattleRecord? battle;
            // The latest of each seat's own index seek: one condition over both seats makes the database gather and
            // sort every battle the player ever had, on every payout.
            using (var latest = unit.Command($"""
                SELECT {BattleColumns} FROM (
                    SELECT * FROM (SELECT {BattleColumns} FROM battle_records WHERE first_account = @player ORDER BY ended_at DESC, battle_id LIMIT 1) AS by_first
                    UNION ALL
                    SELECT * FROM (SELECT {BattleColumns} FROM battle_records WHERE second_account = @player ORDER BY ended_at DESC, battle_id LIMIT 1) AS by_second
                ) AS latest
                ORDER BY ended_at DESC, battle_id LIMIT 1
                """, ("@player", playerId)))
            {
                battle = (await ReadBattlesAsync(latest.Command, CancellationToken.None)).FirstOrDefault();
            }

            if (battle is null || battle.Outcome != BattleOutcome.Completed)
            {
                return new BattlePayout(BattlePayoutOutcome.NoBattle, battle?.BattleId ?? "", 0, await CoinsOfAsync(unit, playerId));
            }

            var (firstScore, secondScore) = FinalScores(battle);
            var draw = firstScore == secondScore;
            var winner = draw ? "" : firstScore > secondScore ? battle.FirstAccountId : battle.SecondAccountId;
            var due = draw ? stake : winner == playerId ? stake * 2 : 0;
            if (due == 0 || claimed != due)
            {
                return new BattlePayout(due == 0 ? BattlePayoutOutcome.NotWon : BattlePayoutOutcome.WrongAmount, battle.BattleId, 0,
                    await CoinsOfAsync(unit, playerId));
            }

            var now = Now();
            var first = await unit.ExecuteAsync(
                "INSERT INTO battle_settlements (battle_id, settled_at) VALUES (@battle, @now) ON CONFLICT DO NOTHING",
                ("@battle", battle.BattleId), ("@now", now)) == 1;
            if (!first)
            {
                using var paid = unit.Command("SELECT payout FROM battle_payouts WHERE battle_id = @battle AND player_id = @player",
                    ("@battle", battle.BattleId), ("@player", playerId));
                var amount = await paid.Command.ExecuteScalarAsync() is { } value and not DBNull ? Convert.ToInt32(value) : 0;
                return new BattlePayout(BattlePayoutOutcome.AlreadyPaid, battle.BattleId, amount, await CoinsOfAsync(unit, playerId));
            }

            // Both rows are locked in one order, so two settlements touching the same players never wait on each other in a circle.
            var seats = new[] { battle.FirstAccountId, battle.SecondAccountId };
            var stakes = new Dictionary<string, OpenStake?>();
            foreach (var seat in seats.Order(StringComparer.Ordinal))
            {
                if (!unit.SoleWriter)
                {
                    await LockPlayerAsync(unit, seat);
                }

                stakes[seat] = await BoundStakeAsync(unit, seat, battle, stakeLead);
            }

            var pot = stakes.Values.Sum(s => s?.Amount ?? 0);
            var result = 0;
            foreach (var seat in seats)
            {
                var won = winner == seat;
                var outcome = draw ? "draw" : won ? "win" : "loss";
                var payout = draw ? stakes[seat]?.Amount ?? 0 : won ? pot : 0;
                await PaySeatAsync(unit, seat, stakes[seat], payout, won ? 1 : 0, outcome, now);
                await unit.ExecuteAsync(
                    "INSERT INTO battle_payouts (battle_id, player_id, outcome, payout, settled_at) VALUES (@battle, @player, @outcome, @payout, @now)",
                    ("@battle", battle.BattleId), ("@player", seat), ("@outcome", outcome), ("@payout", payout), ("@now", now));
                if (seat == playerId)
                {
                    result = payout;
                }
            }

            return new BattlePayout(BattlePayoutOutcome.Paid, battle.BattleId, result, await CoinsOfAsync(unit, playerId));
        }, cancellationToken);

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

    public Task<(int Written, long LatestEnd)> WriteBattleHistoriesAsync(long since, int limit, CancellationToken cancellationToken = default) =>
        RunUnitAsync(async unit =>
        {
            List<BattleRecord> battles;
            using (var pending = unit.Command($"""
                SELECT {BattleColumns} FROM battle_records r
                WHERE r.ended_at >= @since AND r.outcome = @completed AND NOT EXISTS (SELECT 1 FROM games g WHERE g.id = r.battle_id)
                ORDER BY r.ended_at, r.battle_id LIMIT @limit
                """, ("@since", since), ("@completed", (int)BattleOutcome.Completed), ("@limit", limit)))
            {
                battles = await ReadBattlesAsync(pending.Command, CancellationToken.None);
            }

            var latest = since;
            foreach (var battle in battles)
            {
                latest = Math.Max(latest, battle.EndedAt);
                await WriteHistoryAsync(unit, battle);
            }

            return (battles.Count, latest);
        }, cancellationToken);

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

    private async Task PaySeatAsync(StoreUnit unit, string playerId, OpenStake? stake, int payout, int trophies, string outcome, long now)
    {
        if (stake is null && payout == 0)
        {
            if (trophies > 0)
            {
                await unit.ExecuteAsync("UPDATE players SET trophy = trophy + @trophies WHERE id = @player", ("@trophies", trophies), ("@player", playerId));
            }

            return;
        }

        using (var pay = unit.Command($"""
            UPDATE players SET coins = coins + @payout, trophy = trophy + @trophies, revision = revision + 1,
                last_settled_at = @now, last_outcome = @outcome, last_payout = @payout
                {(stake is null ? "" : ", open_stake_amount = NULL, open_stake_at = NULL")}
            WHERE id = @player {(stake is null ? "" : "AND open_stake_id = @stake")}
            RETURNING coins, revision
            """,
            stake is null
                ? [("@payout", payout), ("@trophies", trophies), ("@now", now), ("@outcome", outcome), ("@player", playerId)]
                : [("@payout", payout), ("@trophies", trophies), ("@now", now), ("@outcome", outcome), ("@player", playerId), ("@stake", stake.Id)]))
        await using (var reader = await pay.Command.ExecuteReaderAsync())
        {
            if (!await reader.ReadAsync())
            {
                return;
            }

            if (payout > 0)
            {
                var coins = reader.GetInt32(0);
                var revision = reader.GetInt64(1);
                await reader.DisposeAsync();
                await WriteLedgerAsync(unit, playerId, revision, payout, coins, outcome, stake?.Id, now);
                return;
            }
        }

        // A lost stake moves no coins: like a forfeited one, its end is kept in the stake table.
        await unit.ExecuteAsync("""
            INSERT INTO coin_stakes (id, player_id, amount, opened_at, settled_at, outcome, payout)
            VALUES (@id, @player, @amount, @opened, @now, 'loss', 0)
            """, ("@id", stake!.Id), ("@player", playerId), ("@amount", stake.Amount), ("@opened", stake.OpenedAt), ("@now", now));
    }

    private static async Task WriteHistoryAsync(StoreUnit unit, BattleRecord battle)
    {
        var correct = new Dictionary<int, (int Topic, int Answer)>();
        foreach (var questionId in battle.QuestionIds.Distinct())
        {
            using var read = unit.Command("SELECT topic_id, correct_answer FROM questions WHERE id = @id", ("@id", questionId));
            await using var reader = await read.Command.ExecuteReaderAsync();
            if (await reader.ReadAsync())
            {
                correct[questionId] = (reader.GetInt32(0), reader.GetInt32(1));
            }
        }

        var topic = battle.QuestionIds.Select(id => correct.TryGetValue(id, out var q) ? q.Topic : 0).FirstOrDefault(t => t != 0);
        var added = await unit.ExecuteAsync("""
            INSERT INTO games (id, topic_id, question_ids, status, created_at, last_action_at)
            VALUES (@id, @topic, @questions, 'finished', @started, @ended) ON CONFLICT DO NOTHING
            """, ("@id", battle.BattleId), ("@topic", topic), ("@questions", string.Join(',', battle.QuestionIds)),
            ("@started", battle.StartedAt), ("@ended", battle.EndedAt));
        if (added != 1)
        {
            return;
        }

        var (firstScore, secondScore) = FinalScores(battle);
        var seats = new[] { (Seat: 1, Player: battle.FirstAccountId, Score: firstScore), (Seat: 2, Player: battle.SecondAccountId, Score: secondScore) };
        foreach (var (seat, player, score) in seats)
        {
            var moves = battle.Moves.Where(m => m.AccountId == player && m.Turn >= 1 && m.Turn <= battle.QuestionIds.Count)
                .GroupBy(m => m.Turn).Select(g => g.First()).ToList();
            await unit.ExecuteAsync("""
                INSERT INTO game_players (game_id, seat, player_id, score, time_ms, resources_ready, last_seen_at)
                VALUES (@game, @seat, @player, @score, @time, @ready, @seen)
                """, ("@game", battle.BattleId), ("@seat", seat), ("@player", player), ("@score", score), ("@time", 0L), ("@ready", true),
                ("@seen", battle.EndedAt));
            var right = 0;
            foreach (var move in moves)
            {
                var questionId = battle.QuestionIds[move.Turn - 1];
                var rightAnswer = correct.TryGetValue(questionId, out var q) ? q.Answer : 0;
                right += move.AnswerId == rightAnswer && rightAnswer != 0 ? 1 : 0;
                await unit.ExecuteAsync("""
                    INSERT INTO game_answers (game_id, player_id, position, question_id, answer_id, correct_answer_id, answered_at)
                    VALUES (@game, @player, @position, @question, @answer, @correct, @at)
                    """, ("@game", battle.BattleId), ("@player", player), ("@position", move.Turn - 1), ("@question", questionId),
                    ("@answer", move.AnswerId), ("@correct", rightAnswer), ("@at", move.StampedAt));
            }

            if (right > 0)
            {
                await unit.ExecuteAsync("UPDATE players SET correct_answers = correct_answers + @right WHERE id = @player", ("@right", right), ("@player", player));
            }
        }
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
        using var read = unit.Command("SELECT coins FROM players WHERE id = @player", ("@player", playerId));
        return await read.Command.ExecuteScalarAsync() is { } value and not DBNull ? Convert.ToInt32(value) : 0;
    }

    private sealed record OpenStake(string Id, int Amount, long OpenedAt);
}
