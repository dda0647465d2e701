/*
 * Keeps player accounts and what hangs on them in SQL, with writes run through RunUnitAsync. A
 * coin change updates the player's row, takes the new coins and revision from RETURNING and writes
 * a ledger row with them in the same unit. OpenStakeAsync fills the open-stake slot on that row
 * and SettleStakeAsync empties it; both try one conditional UPDATE first and lock and reread the
 * row only when it changes nothing, to learn why. Following and unfollowing keep each topic's
 * follower count in step. Rankings, ledger, requests and histories are reads that map columns by
 * position.
 */
using System.Buffers.Binary;
using System.Data.Common;

namespace Pellora.Backend.Store;

/// <summary>
/// Accounts, tokens, coins, follows and the game records. Every write is a <see cref="StoreUnit"/>;
/// every coin change first locks the player's row (an UPDATE of it), so concurrent changes of one
/// balance run one after the other on PostgreSQL as well, each later statement seeing what the one
/// before it committed.
/// </summary>
public abstract partial class SqlStore
{
    /// <summary>
    /// ReadPlayer reads these eight columns by position, 0 to 7, so their order may change only
    /// together with it. Queries append a followed topic id (or NULL) as column 8, and the
    /// leaderboard a score as column 9. The players table or subquery must carry the alias p.
    /// </summary>
    private const string PlayerColumns =
        "p.id, p.username, p.displayname, p.fb_id, p.coins, p.trophy, p.correct_answers, p.current_score";

    /// <summary>
    /// Runs one unit of account work in a transaction and commits it before answering. SQLite
    /// overrides this to queue units for its one writer, which commits many of them together.
    /// </summary>
    protected virtual async Task<T> RunUnitAsync<T>(Func<StoreUnit, Task<T>> unit, CancellationToken cancellationToken)
    {
        // The connection and the transaction belong to this one unit and are disposed in reverse
        // order, the transaction first.
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // A unit that throws never reaches the commit, and disposing the transaction then rolls
        // back its statements. A unit that returns is committed whatever it answers, so a refusal
        // has to return before it writes anything. With soleWriter false, the stake methods lock
        // the player's row before they reread it.
        var result = await unit(new StoreUnit(connection, transaction, null, soleWriter: false));
        await transaction.CommitAsync(cancellationToken);
        return result;
    }

    /// <summary>
    /// Answers false, with nothing written, when the id, the username key or the social id is
    /// already taken; the caller can't tell from the result which one it was.
    /// </summary>
    public Task<bool> CreatePlayerAsync(NewPlayer player, CancellationToken cancellationToken = default)
    {
        // Taken once, so that the player's row and its first ledger row carry the same time.
        var now = Now();
        return RunUnitAsync(async unit =>
        {
            // ON CONFLICT without a target covers the primary key, username_key and the partial
            // index on fb_id alike. Two sign-ups racing for one name therefore end as one row
            // inserted and one count of 0, not as an exception. The revision starts at 1 to match
            // the ledger row written below.
            var inserted = await unit.ExecuteAsync("""
                INSERT INTO players (id, username, username_key, displayname, email, fb_id, password_hash, password_salt,
                    password_iterations, coins, trophy, correct_answers, current_score, revision, last_refill_at, created_at)
                VALUES (@id, @username, @key, @displayname, @email, @fb, @hash, @salt, @iterations, @coins, 0, 0, 0, 1, NULL, @now)
                ON CONFLICT DO NOTHING
                """,
                ("@id", player.Id), ("@username", player.Username), ("@key", player.UsernameKey), ("@displayname", player.DisplayName),
                ("@email", player.Email), ("@fb", player.FbId), ("@hash", player.Password.Hash), ("@salt", player.Password.Salt),
                ("@iterations", player.Password.Iterations), ("@coins", player.StartingCoins), ("@now", now));
            // Zero rows means a conflict; going on would write a ledger row for an account this
            // call did not create.
            if (inserted != 1)
            {
                return false;
            }

            // The opening entry has amount and balance equal: starting with 500 coins gives
            // revision 1, amount 500, balance 500. Later amounts then add up from the first row.
            // It is written for a start of 0 coins as well.
            await WriteLedgerAsync(unit, player.Id, 1, player.StartingCoins, player.StartingCoins, "signup", null, now);
            return true;
        }, cancellationToken);
    }

    /// <summary>
    /// The key is compared exactly, so it must be folded the same way as the UsernameKey given at
    /// creation. The column is unique, so there is one row at most, and null means no such account.
    /// </summary>
    public async Task<PlayerCredentials?> GetCredentialsAsync(string usernameKey, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT id, password_hash, password_salt, password_iterations FROM players WHERE username_key = @key", ("@key", usernameKey));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        // Positions 0 to 3 follow the SELECT list above; the three password columns together form
        // the digest, since a hash can be checked only with its own salt and iteration count.
        return await reader.ReadAsync(cancellationToken)
            ? new PlayerCredentials(reader.GetString(0), new PasswordDigest(reader.GetString(1), reader.GetString(2), reader.GetInt32(3)))
            : null;
    }

    /// <summary>
    /// The partial unique index on fb_id allows one account per social id. Accounts without one
    /// hold NULL, which an equality test never matches, so they can't be found here.
    /// </summary>
    public Task<string?> FindPlayerBySocialIdAsync(string fbId, CancellationToken cancellationToken = default) =>
        ScalarTextAsync("SELECT id FROM players WHERE fb_id = @fb", cancellationToken, ("@fb", fbId));

    /// <summary>
    /// Stores the hash as it is given, so the caller must compute it here exactly as for
    /// FindPlayerByTokenAsync. The hash is the primary key: saving the same one twice throws
    /// instead of being ignored.
    /// </summary>
    public Task SaveLoginTokenAsync(string tokenHash, string playerId, CancellationToken cancellationToken = default)
    {
        var now = Now();
        return RunUnitAsync(unit => unit.ExecuteAsync(
            "INSERT INTO login_tokens (token_hash, player_id, created_at) VALUES (@hash, @player, @now)",
            ("@hash", tokenHash), ("@player", playerId), ("@now", now)), cancellationToken);
    }

    /// <summary>
    /// Looks the hash up by primary key, so one row at most answers; an unknown hash gives null.
    /// </summary>
    public Task<string?> FindPlayerByTokenAsync(string tokenHash, CancellationToken cancellationToken = default) =>
        ScalarTextAsync("SELECT player_id FROM login_tokens WHERE token_hash = @hash", cancellationToken, ("@hash", tokenHash));

    /// <summary>Runs a read on a connection of its own; SQLite overrides this to keep readers with their prepared statements.</summary>
    protected virtual async Task<T> ReadUnitAsync<T>(Func<StoreUnit, Task<T>> read, CancellationToken cancellationToken)
    {
        // The connection lives until the read's task has finished, so a read must return finished
        // data and not an open reader.
        await using var connection = await OpenConnectionAsync(cancellationToken);
        // No transaction is passed: two statements in one read could see different commits on
        // PostgreSQL, so values that must agree belong in one statement.
        return await read(new StoreUnit(connection, null, null, soleWriter: false));
    }

    /// <summary>
    /// Answers null for an unknown id. The player's followed topics come along in the same query,
    /// in the order they were followed.
    /// </summary>
    public Task<PlayerRecord?> GetPlayerAsync(string playerId, CancellationToken cancellationToken = default) =>
        ReadUnitAsync(async unit =>
        {
            // The LEFT JOIN keeps a player who follows nothing as one row with a NULL topic; an
            // inner join would make that player look missing.
            using var lease = unit.Command($"""
                SELECT {PlayerColumns}, f.topic_id FROM players p LEFT JOIN topic_follows f ON f.player_id = p.id
                WHERE p.id = @id ORDER BY f.followed_at, f.topic_id
                """, ("@id", playerId));
            // Three followed topics give three rows, which ReadPlayersAsync folds into one record.
            // No row gives an empty list, and SingleOrDefault turns that into null.
            return (await ReadPlayersAsync(lease.Command, cancellationToken)).SingleOrDefault();
        }, cancellationToken);

    /// <summary>
    /// Ranks by trophies, then correct answers, then id. The id settles ties, so pages taken with
    /// different skips don't shuffle equal players between them as long as the rows stay unchanged.
    /// </summary>
    public async Task<IReadOnlyList<PlayerRecord>> GetPlayersByRankAsync(int limit, int skip, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        // The limit sits in the subquery so that it counts players and not joined rows: with a
        // limit of 2 and a first player following five topics, an outer limit would return that
        // player alone. The outer ORDER BY repeats the ranking because a join promises no order,
        // and it keeps each player's rows together, which ReadPlayersAsync needs.
        await using var command = Command(connection, null, $"""
            SELECT {PlayerColumns}, f.topic_id
            FROM (SELECT * FROM players ORDER BY trophy DESC, correct_answers DESC, id LIMIT @limit OFFSET @skip) p
            LEFT JOIN topic_follows f ON f.player_id = p.id
            ORDER BY p.trophy DESC, p.correct_answers DESC, p.id, f.followed_at, f.topic_id
            """, ("@limit", limit), ("@skip", skip));
        return await ReadPlayersAsync(command, cancellationToken);
    }

    /// <summary>
    /// Moves coins from the balance into the player's one stake slot: with 100 coins, a stake of 30
    /// leaves 70 and a ledger row of -30. An older open stake is either recognised as the same
    /// request (Repeated, nothing charged) or ended as forfeit before the new one takes its place.
    /// </summary>
    public Task<CoinResult> OpenStakeAsync(string playerId, int amount, TimeSpan repeatWindow, CancellationToken cancellationToken = default) =>
        RunUnitAsync(async unit =>
        {
            // The usual case, no stake open and enough coins, is one statement on the player's row.
            var now = Now();
            // One id serves both tries below, as a first try that answers null has written nothing
            // under it.
            var stakeId = NewStakeId();
            // The last argument is null, so this try succeeds only on an empty slot and can't
            // overwrite an open stake.
            var taken = await TakeStakeAsync(unit, playerId, amount, stakeId, now, null);
            // Null stands for three cases the UPDATE can't tell apart: no such player, too few
            // coins, or a stake already open. The rest of the block finds out which.
            if (taken is null)
            {
                // On PostgreSQL the row lock comes first, so that the read below sees what the previous
                // holder committed; the time is read after it, as a stake opened meanwhile is younger.
                if (!unit.SoleWriter && await LockPlayerAsync(unit, playerId) is null)
                {
                    return new CoinResult(CoinOutcome.NoPlayer, 0);
                }

                now = Now();
                int coins;
                string? openId;
                int openAmount = 0;
                long openedAt = 0;
                // The reader must be closed before the next statement, as a PostgreSQL connection
                // serves one at a time; the values are copied into locals for use after the block.
                using (var read = unit.Command(
                    "SELECT coins, open_stake_id, open_stake_amount, open_stake_at FROM players WHERE id = @player", ("@player", playerId)))
                await using (var reader = await read.Command.ExecuteReaderAsync())
                {
                    // A sole writer skips the lock above, so for it an unknown player shows up
                    // only here.
                    if (!await reader.ReadAsync())
                    {
                        return new CoinResult(CoinOutcome.NoPlayer, 0);
                    }

                    coins = reader.GetInt32(0);
                    // Whether a stake is open is told by column 2, the amount, and not by the id:
                    // a payout clears the amount but leaves the id of the settled stake behind.
                    openId = reader.IsDBNull(2) ? null : reader.GetString(1);
                    if (openId is not null)
                    {
                        openAmount = reader.GetInt32(2);
                        openedAt = reader.GetInt64(3);
                        // Treats an equal stake taken a moment ago as a retry whose answer got
                        // lost. With a window of 10 seconds, a stake of 30 opened 4 seconds ago is
                        // answered as Repeated and charged once; at exactly 10 seconds it counts
                        // as a new stake. A window of zero turns this off, and a different amount
                        // is never a retry.
                        if (openAmount == amount && repeatWindow > TimeSpan.Zero && now - openedAt < (long)repeatWindow.TotalMilliseconds)
                        {
                            return new CoinResult(CoinOutcome.Repeated, coins);
                        }
                    }
                }

                // Checked before the old stake is ended, so a refused request leaves that stake
                // open and payable. The forfeited coins are not returned first: the new stake must
                // be covered by the present balance alone.
                if (coins < amount)
                {
                    return new CoinResult(CoinOutcome.NotEnoughCoins, coins);
                }

                // No open stake at this point means that the slot was emptied or coins arrived
                // between the first try and the reread; the second try then works like the first.
                if (openId is not null)
                {
                    // A stake nobody paid out (a lost or abandoned battle) ends when the next one starts. That end
                    // moves no coins, so the ledger has no row for it: the stake table keeps it.
                    await unit.ExecuteAsync("""
                        INSERT INTO coin_stakes (id, player_id, amount, opened_at, settled_at, outcome, payout)
                        VALUES (@id, @player, @amount, @opened, @now, 'forfeit', 0)
                        """, ("@id", openId), ("@player", playerId), ("@amount", openAmount), ("@opened", openedAt), ("@now", now));
                }

                // Passes the id just read, so the slot is replaced only if it still holds that
                // stake. The checks above have ruled out the other reasons for null, and throwing
                // keeps RunUnitAsync from committing the forfeit row on its own.
                taken = await TakeStakeAsync(unit, playerId, amount, stakeId, now, openId)
                    ?? throw new InvalidOperationException("The stake could not be taken with the player's row locked.");
            }

            // The ledger's row is the stake's record (its id names it); the open one is the slot on the player's row.
            await WriteLedgerAsync(unit, playerId, taken.Value.Revision, -amount, taken.Value.Coins, "stake", stakeId, now);
            // Reports the balance after the deduction, taken from the UPDATE itself and not from
            // an earlier read.
            return new CoinResult(CoinOutcome.Done, taken.Value.Coins);
        }, cancellationToken);

    /// <summary>
    /// Pays out the open stake. A win must claim exactly twice the stake and earns a trophy, a draw
    /// exactly the stake: for a stake of 50 that is 100 or 50. Another amount is answered as
    /// NoOpenStake, unless it repeats the last payout within the window.
    /// </summary>
    public Task<CoinResult> SettleStakeAsync(string playerId, int payout, bool win, TimeSpan repeatWindow, CancellationToken cancellationToken = default) =>
        RunUnitAsync(async unit =>
        {
            // Read before any lock is waited for. A payout that another request commits meanwhile
            // may carry a later time; its age then comes out negative and still counts as within
            // the repeat window.
            var now = Now();
            // The same word is stored as last_outcome, where a retry is compared with it, and as
            // the ledger row's reason.
            var outcome = win ? "win" : "draw";

            // Paid only if the slot holds a stake that this payout fits; on PostgreSQL a second payout
            // waiting for the row sees the slot already empty and pays nothing. The balance never passes
            // what its column holds: a payout that would is cut to fit (the ledger records what was credited).
            async Task<(Balance Balance, string? StakeId)?> SettleAsync(int credit)
            {
                // Credit and payout are separate because the credit may be cut while last_payout
                // keeps the claimed sum, which a retry will name again. An empty slot has a NULL
                // amount, so the product is NULL and the row doesn't match. The limit is tested as
                // a subtraction, since adding first could overflow. The stake's id is left in
                // place, so RETURNING can still hand it to the ledger.
                using var settle = unit.Command("""
                    UPDATE players SET coins = coins + @credit,
                        trophy = CASE WHEN trophy < 2147483647 THEN trophy + @trophies ELSE trophy END, revision = revision + 1,
                        last_settled_at = @now, last_outcome = @outcome, last_payout = @payout,
                        open_stake_amount = NULL, open_stake_at = NULL
                    WHERE id = @player AND open_stake_amount * @factor = @payout AND coins <= 2147483647 - @credit
                    RETURNING coins, revision, open_stake_id
                    """,
                    ("@credit", credit), ("@payout", payout), ("@trophies", win ? 1 : 0), ("@now", now), ("@outcome", outcome),
                    ("@player", playerId), ("@factor", win ? 2 : 1));
                await using var reader = await settle.Command.ExecuteReaderAsync();
                // No row means that the WHERE did not match and nothing changed.
                return await reader.ReadAsync()
                    ? (new Balance(reader.GetInt32(0), reader.GetInt64(1)), reader.IsDBNull(2) ? null : reader.GetString(2))
                    : null;
            }

            // Holds what really reaches the balance; it differs from the payout only when the cap
            // below cuts it.
            var credited = payout;
            var paid = await SettleAsync(payout);
            // Null can mean no player, no stake that fits, or a balance too near the maximum, so
            // the row is read again to tell them apart.
            if (paid is null)
            {
                // Holds the row until the transaction ends, so that what is read next is still
                // true when the second SettleAsync runs.
                if (!unit.SoleWriter && await LockPlayerAsync(unit, playerId) is null)
                {
                    return new CoinResult(CoinOutcome.NoPlayer, 0);
                }

                int coins;
                bool fits;
                using (var last = unit.Command(
                    "SELECT coins, last_outcome, last_payout, last_settled_at, open_stake_amount FROM players WHERE id = @player", ("@player", playerId)))
                await using (var reader = await last.Command.ExecuteReaderAsync())
                {
                    if (!await reader.ReadAsync())
                    {
                        return new CoinResult(CoinOutcome.NoPlayer, 0);
                    }

                    coins = reader.GetInt32(0);
                    // Repeats the UPDATE's own test: an open stake of 50 fits a win of 100 (50 *
                    // 2) and a draw of 50 (50 * 1). Both places must use the same factors, or a
                    // stake that fits here would fail in the second try and end in the exception.
                    fits = !reader.IsDBNull(4) && reader.GetInt32(4) * (win ? 2 : 1) == payout;
                    if (!fits)
                    {
                        // No fitting stake: a retry of a payout that already went through is answered as done, once more.
                        var repeated = !reader.IsDBNull(1) && reader.GetString(1) == outcome && reader.GetInt32(2) == payout
                            && repeatWindow > TimeSpan.Zero && now - reader.GetInt64(3) < (long)repeatWindow.TotalMilliseconds;
                        // Neither answer credits anything; coins is the balance as it stands, so a
                        // repeated claim still shows the player the right total.
                        return new CoinResult(repeated ? CoinOutcome.Repeated : CoinOutcome.NoOpenStake, coins);
                    }
                }

                // A fitting stake that the first statement left alone: the payout would pass the largest balance.
                credited = int.MaxValue - coins;
                // With 2147483600 coins and a payout of 100, the credit is 47: the test coins <=
                // 2147483647 - 47 just holds and the balance ends at the maximum. A balance
                // already there gets a credit of 0, and the stake is settled all the same.
                paid = await SettleAsync(credited)
                    ?? throw new InvalidOperationException("The payout could not be settled with the player's row locked.");
            }

            var (balance, stakeId) = paid.Value;
            // Records the credit and not the claimed payout, so the ledger amounts keep adding up
            // to the balance. The stake's id links this row to the "stake" row that opened it.
            await WriteLedgerAsync(unit, playerId, balance.Revision, credited, balance.Coins, outcome, stakeId, now);
            return new CoinResult(CoinOutcome.Done, balance.Coins);
        }, cancellationToken);

    /// <summary>
    /// Takes the stake into the player's slot when the slot holds <paramref name="expectedOpen"/> (null: an
    /// empty slot) and the coins suffice. The slot is open while its amount is set; its id stays behind
    /// after a payout, naming the stake last settled.
    /// </summary>
    private static async Task<Balance?> TakeStakeAsync(StoreUnit unit, string playerId, int amount, string stakeId, long now, string? expectedOpen)
    {
        var taken = await unit.QueryAsync($"""
            UPDATE players SET coins = coins - @amount, revision = revision + 1,
                open_stake_id = @stake, open_stake_amount = @amount, open_stake_at = @now
            WHERE id = @player AND coins >= @amount
              AND {(expectedOpen is null ? "open_stake_amount IS NULL" : "open_stake_id = @open AND open_stake_amount IS NOT NULL")}
            RETURNING coins, revision
            """, static row => new Balance(row.GetInt32(0), row.GetInt64(1)), expectedOpen is null
                ? [("@amount", amount), ("@stake", stakeId), ("@now", now), ("@player", playerId)]
                : [("@amount", amount), ("@stake", stakeId), ("@now", now), ("@player", playerId), ("@open", expectedOpen)]);
        // The id is the primary key, so one row at most is changed; an empty list means that the
        // condition failed.
        return taken.Count == 0 ? null : taken[0];
    }

    /// <summary>
    /// Grants a top-up at most once per interval, the interval running from the last one granted. A
    /// player who never had one gets it at once; one who comes too soon is told the present
    /// balance.
    /// </summary>
    public Task<CoinResult> RefillCoinsAsync(string playerId, int amount, TimeSpan interval, CancellationToken cancellationToken = default) =>
        RunUnitAsync(async unit =>
        {
            // Locks first on either database, because the credit below is computed from the locked
            // balance and would be wrong if that changed in between. It also separates an unknown
            // player from one who is too early.
            if (await LockPlayerAsync(unit, playerId) is not { } locked)
            {
                return new CoinResult(CoinOutcome.NoPlayer, 0);
            }

            // Read after the lock, so that time spent waiting for another refill counts and its
            // committed time is the one compared.
            var now = Now();
            // A balance at the top of its column gets what still fits, the top-up time counting all the same.
            var credit = (int)Math.Min(amount, (long)int.MaxValue - locked.Coins);
            // With 2147483640 coins and an amount of 50, the credit is 7. The cutoff is now less
            // the interval: for one hour at 13:00 it is 12:00, so a refill made at exactly 12:00
            // allows the next one. The same statement stores the new refill time, so a second
            // request waiting on the row fails the test.
            var credited = await ChangeBalanceAsync(unit, playerId, credit, 0, now - (long)interval.TotalMilliseconds, refilledAt: now);
            // The player exists and a credit of zero or more can't make the balance negative, so
            // for such amounts null leaves one reason: the interval has not passed.
            if (credited is not { } balance)
            {
                return new CoinResult(CoinOutcome.TooEarly, locked.Coins);
            }

            // Writes the credit that was granted, which may be less than the amount asked for, or
            // 0 at the maximum.
            await WriteLedgerAsync(unit, playerId, balance.Revision, credit, balance.Coins, "refill", null, now);
            return new CoinResult(CoinOutcome.Done, balance.Coins);
        }, cancellationToken);

    /// <summary>
    /// Returns a player's coin changes oldest first, or an empty list when there are none. No index
    /// on coin_entries starts with the player, so this scans the table and suits audits, not
    /// frequent calls.
    /// </summary>
    public async Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT revision, amount, balance, reason, stake_id, created_at FROM coin_entries WHERE player_id = @player ORDER BY revision",
            ("@player", playerId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var entries = new List<LedgerEntry>();
        while (await reader.ReadAsync(cancellationToken))
        {
            // Times are stored as Unix milliseconds and come out as UTC; the stake id is null for
            // entries such as "signup" and "refill".
            entries.Add(new LedgerEntry(reader.GetInt64(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetString(4), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5))));
        }

        return entries;
    }

    /// <summary>
    /// Follows the given topics all or none: null means that one of them doesn't exist and nothing
    /// was written. Otherwise the answer is the player's full list, earlier follows included.
    /// </summary>
    public Task<IReadOnlyList<int>?> FollowTopicsAsync(string playerId, IReadOnlyList<int> topicIds, CancellationToken cancellationToken = default)
    {
        // One time for the whole request, so that only the index below orders its topics.
        var now = Now();
        return RunUnitAsync<IReadOnlyList<int>?>(async unit =>
        {
            // Drops repeated ids, so each topic is checked and inserted once and the positions
            // used for ordering have no gaps.
            var wanted = topicIds.Distinct().ToList();
            foreach (var topicId in wanted)
            {
                using var exists = unit.Command("SELECT COUNT(*) FROM topics WHERE id = @topic", ("@topic", topicId));
                if (Convert.ToInt32(await exists.Command.ExecuteScalarAsync()) == 0)
                {
                    // The check of every topic finishes before the first insert, so this return
                    // leaves nothing half done to commit.
                    return null;
                }
            }

            // followed_at is milliseconds times 1000 plus the index, not plain milliseconds: at
            // 1700000000000 the first two topics get 1700000000000000 and 1700000000000001. That
            // leaves room for 1000 topics before the values reach those of the next millisecond.
            foreach (var (topicId, index) in wanted.Select((id, index) => (id, index)))
            {
                // The index keeps the caller's order among topics followed in the same request.
                var added = await unit.ExecuteAsync(
                    "INSERT INTO topic_follows (player_id, topic_id, followed_at) VALUES (@player, @topic, @at) ON CONFLICT DO NOTHING",
                    ("@player", playerId), ("@topic", topicId), ("@at", now * 1000 + index));
                // A topic already followed inserts nothing and keeps its earlier time and place;
                // counting only real inserts keeps a repeated request from raising the follower
                // count again.
                if (added == 1)
                {
                    // The condition stops the count at the largest value its column holds, so a
                    // follow there still succeeds without an overflow error.
                    await unit.ExecuteAsync("UPDATE topics SET followers_number = followers_number + 1 WHERE id = @topic AND followers_number < 2147483647", ("@topic", topicId));
                }
            }

            // Read within the same unit, so it sees the inserts made just above before they are
            // committed.
            return await ReadFollowsAsync(unit, playerId);
        }, cancellationToken);
    }

    /// <summary>
    /// Removes the given follows and returns those that remain. A topic that isn't followed, or
    /// doesn't exist, is passed over without an error.
    /// </summary>
    public Task<IReadOnlyList<int>> UnfollowTopicsAsync(string playerId, IReadOnlyList<int> topicIds, CancellationToken cancellationToken = default) =>
        RunUnitAsync(async unit =>
        {
            foreach (var topicId in topicIds.Distinct())
            {
                var removed = await unit.ExecuteAsync(
                    "DELETE FROM topic_follows WHERE player_id = @player AND topic_id = @topic", ("@player", playerId), ("@topic", topicId));
                // Lowers the count only for a follow that was really deleted, so sending the same
                // request twice takes one off and not two.
                if (removed == 1)
                {
                    // The condition keeps the count from going below zero if it doesn't agree with
                    // the follows.
                    await unit.ExecuteAsync(
                        "UPDATE topics SET followers_number = followers_number - 1 WHERE id = @topic AND followers_number > 0", ("@topic", topicId));
                }
            }

            return await ReadFollowsAsync(unit, playerId);
        }, cancellationToken);

    /// <summary>
    /// Adds the topic's active questions of the content list to those only server-matched games
    /// use: 12 and 5 give 17. An unknown topic gives 0.
    /// </summary>
    public async Task<int> CountActiveQuestionsAsync(int topicId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        // The flag is bound as a parameter, which leaves the form of a boolean to each database's
        // provider.
        await using var command = Command(connection, null,
            "SELECT (SELECT COUNT(*) FROM questions WHERE topic_id = @topic AND active = @active) + " +
            "(SELECT COUNT(*) FROM match_questions WHERE topic_id = @topic AND active = @active)", ("@topic", topicId), ("@active", true));
        // COUNT comes back as a 64-bit number in an object, so a direct cast to int would fail;
        // Convert accepts it.
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken));
    }

    /// <summary>
    /// Gives the player's place on a topic counted from 1, or null for a player without a score
    /// there.
    /// </summary>
    public async Task<int?> GetTopicPlaceAsync(string playerId, int topicId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        // Counts the players ahead and adds one. Equal scores are ordered by player id, so with A
        // at 90 and B and C at 80 the places are 1, 2 and 3. GetTopicLeaderboardAsync sorts by the
        // same rule; change both together, or a place will not match the list.
        await using var command = Command(connection, null, """
            SELECT (SELECT COUNT(*) FROM topic_scores o WHERE o.topic_id = s.topic_id
                    AND (o.score > s.score OR (o.score = s.score AND o.player_id < s.player_id))) + 1
            FROM topic_scores s WHERE s.topic_id = @topic AND s.player_id = @player
            """, ("@topic", topicId), ("@player", playerId));
        var place = await command.ExecuteScalarAsync(cancellationToken);
        // Without a score row the outer SELECT is empty and the scalar is null, which must not be
        // converted, as Convert would turn it into 0.
        return place is null or DBNull ? null : Convert.ToInt32(place);
    }

    /// <summary>
    /// Lists the topic's best scores, highest first and ties by player id. Only players with a
    /// score row appear.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardEntry>> GetTopicLeaderboardAsync(int topicId, int limit, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        // The NULL fills column 8, where the other player queries have a followed topic, so the
        // score always lies at 9.
        await using var command = Command(connection, null, $"""
            SELECT {PlayerColumns}, NULL, s.score FROM topic_scores s JOIN players p ON p.id = s.player_id
            WHERE s.topic_id = @topic ORDER BY s.score DESC, s.player_id LIMIT @limit
            """, ("@topic", topicId), ("@limit", limit));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<LeaderboardEntry>();
        while (await reader.ReadAsync(cancellationToken))
        {
            // The records get an empty topic list because follows are not read here; it doesn't
            // mean that the player follows nothing.
            rows.Add(new LeaderboardEntry(ReadPlayer(reader, []), topicId, reader.GetInt32(9)));
        }

        return rows;
    }

    /// <summary>
    /// Finds open requests the player could answer: those aimed at the player, and those aimed at
    /// nobody whose topic the player follows. Newest come first, at most 100.
    /// </summary>
    public async Task<IReadOnlyList<GameRequestRecord>> GetGameRequestsAsync(string playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        // An untargeted request on topic 7 shows only to followers of 7, while one aimed at the
        // player shows whatever its topic. The player's own requests and those aimed at someone
        // else are left out.
        await using var command = Command(connection, null, """
            SELECT r.id, r.player_id, r.topic_id, r.last_update FROM game_requests r
            WHERE r.status = 'open' AND r.player_id <> @player
              AND (r.target_player_id = @player OR (r.target_player_id IS NULL
                   AND EXISTS (SELECT 1 FROM topic_follows f WHERE f.player_id = @player AND f.topic_id = r.topic_id)))
            ORDER BY r.last_update DESC, r.id LIMIT 100
            """, ("@player", playerId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var requests = new List<GameRequestRecord>();
        while (await reader.ReadAsync(cancellationToken))
        {
            requests.Add(new GameRequestRecord(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3)));
        }

        return requests;
    }

    /// <summary>
    /// Returns a page of the player's finished games, latest first, each with both seats and their
    /// answers. It runs one query for the page and two per game, so a limit of 20 costs up to 41
    /// statements.
    /// </summary>
    public async Task<IReadOnlyList<GameHistoryRecord>> GetGameHistoriesAsync(string playerId, int limit, int skip, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        // The page is read to its end first, as the queries per game use the same connection and
        // can't run while its reader is open.
        var games = new List<(string Id, int Topic, string Questions, long LastAction)>();
        // Found from the player's own seats (one per game, the seats' key says so): walking the finished games instead
        // would look at every game anyone ever played to find a player's few.
        await using (var command = Command(connection, null, """
            SELECT g.id, g.topic_id, g.question_ids, g.last_action_at FROM game_players gp JOIN games g ON g.id = gp.game_id
            WHERE gp.player_id = @player AND g.status = 'finished'
            ORDER BY g.last_action_at DESC, g.id LIMIT @limit OFFSET @skip
            """, ("@player", playerId), ("@limit", limit), ("@skip", skip)))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                games.Add((reader.GetString(0), reader.GetInt32(1), reader.GetString(2), reader.GetInt64(3)));
            }
        }

        var histories = new List<GameHistoryRecord>();
        foreach (var game in games)
        {
            // Groups the game's answers by player, each list in question order thanks to the sort
            // by position; built before the seats so that each seat can pick up its own.
            var answers = new Dictionary<string, List<GameAnswerRecord>>();
            await using (var command = Command(connection, null,
                "SELECT player_id, question_id, answer_id, correct_answer_id FROM game_answers WHERE game_id = @game ORDER BY player_id, position",
                ("@game", game.Id)))
            await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
            {
                while (await reader.ReadAsync(cancellationToken))
                {
                    var player = reader.GetString(0);
                    // The first answer of a player creates the list; later ones find it and
                    // append.
                    if (!answers.TryGetValue(player, out var list))
                    {
                        answers[player] = list = [];
                    }

                    list.Add(new GameAnswerRecord(reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3)));
                }
            }

            var seats = new List<GamePlayerHistory>();
            await using (var command = Command(connection, null,
                "SELECT player_id, seat, score, time_ms, resources_ready FROM game_players WHERE game_id = @game ORDER BY seat", ("@game", game.Id)))
            await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
            {
                while (await reader.ReadAsync(cancellationToken))
                {
                    var player = reader.GetString(0);
                    // A player who gave no answer has no entry in the dictionary and gets an empty
                    // list, so the seat still appears in the history.
                    seats.Add(new GamePlayerHistory(player, reader.GetInt32(1), reader.GetInt32(2), reader.GetInt64(3), reader.GetBoolean(4),
                        answers.TryGetValue(player, out var list) ? list : []));
                }
            }

            // The ids are stored as comma-separated text. Empty pieces, text that isn't a number
            // and values below 1 are dropped without an error: "12,x,,7" gives 12 and 7.
            var questionIds = game.Questions.Split(',', StringSplitOptions.RemoveEmptyEntries)
                .Select(id => int.TryParse(id, out var value) ? value : 0).Where(id => id > 0).ToList();
            histories.Add(new GameHistoryRecord(game.Id, game.Topic, questionIds, game.LastAction, seats));
        }

        return histories;
    }

    /// <summary>
    /// Coins and revision as one UPDATE left them. They travel together because a ledger row needs
    /// the pair from the same change.
    /// </summary>
    private readonly record struct Balance(int Coins, long Revision);

    /// <summary>
    /// Adds <paramref name="amount"/> (and trophies) to the balance and raises the revision; with a
    /// <paramref name="refillCutoff"/> only when the last refill is no later than it. Null when nothing changed.
    /// </summary>
    private static async Task<Balance?> ChangeBalanceAsync(
        StoreUnit unit, string playerId, int amount, int trophies, long? refillCutoff, long? refilledAt = null,
        (string Outcome, long At)? settlement = null)
    {
        using var lease = unit.Command("""
            UPDATE players SET coins = coins + @amount, trophy = trophy + @trophies, revision = revision + 1,
                last_refill_at = COALESCE(@refilled, last_refill_at),
                last_settled_at = COALESCE(@settled, last_settled_at),
                last_outcome = COALESCE(@outcome, last_outcome),
                last_payout = CASE WHEN @settled IS NULL THEN last_payout ELSE @amount END
            WHERE id = @player AND coins + @amount >= 0
              AND (last_refill_at IS NULL OR last_refill_at <= @cutoff)
            RETURNING coins, revision
            """, ("@player", playerId), ("@amount", amount), ("@trophies", trophies), ("@refilled", refilledAt), ("@cutoff", refillCutoff ?? long.MaxValue),
            ("@settled", settlement?.At), ("@outcome", settlement?.Outcome));
        await using var reader = await lease.Command.ExecuteReaderAsync();
        // Null says only that the WHERE did not match; a caller that must know why has to lock and
        // look first, as RefillCoinsAsync does.
        return await reader.ReadAsync() ? new Balance(reader.GetInt32(0), reader.GetInt64(1)) : null;
    }

    /// <summary>Takes the player's row lock on PostgreSQL (SQLite's writer is alone anyway) and reads the balance.</summary>
    private static async Task<Balance?> LockPlayerAsync(StoreUnit unit, string playerId)
    {
        // Setting the revision to itself changes no value but makes PostgreSQL hold the row until
        // the transaction ends. An UPDATE that had to wait returns what the previous holder
        // committed, so the balance is current.
        using var lease = unit.Command("UPDATE players SET revision = revision WHERE id = @player RETURNING coins, revision", ("@player", playerId));
        await using var reader = await lease.Command.ExecuteReaderAsync();
        // Null means that no player has this id.
        return await reader.ReadAsync() ? new Balance(reader.GetInt32(0), reader.GetInt64(1)) : null;
    }

    /// <summary>
    /// Must run in the same unit as the balance change, with the revision and balance that change
    /// returned, so that neither is stored without the other. The amount is signed: negative for a
    /// stake, positive for a payout.
    /// </summary>
    private Task WriteLedgerAsync(StoreUnit unit, string playerId, long revision, int amount, int balance, string reason, string? stakeId, long now) =>
        unit.ExecuteAsync("""
            INSERT INTO coin_entries (id, player_id, revision, amount, balance, reason, stake_id, created_at)
            VALUES (@id, @player, @revision, @amount, @balance, @reason, @stake, @now)
            """,
            ("@id", NewTimeOrderedId()), ("@player", playerId), ("@revision", revision), ("@amount", amount), ("@balance", balance),
            ("@reason", reason), ("@stake", stakeId), ("@now", now));

    private static async Task<IReadOnlyList<int>> ReadFollowsAsync(StoreUnit unit, string playerId)
    {
        // Sorts as GetPlayerAsync does, so a player's topics have the same order in both answers;
        // the id decides between follows with equal times.
        using var lease = unit.Command("SELECT topic_id FROM topic_follows WHERE player_id = @player ORDER BY followed_at, topic_id", ("@player", playerId));
        await using var reader = await lease.Command.ExecuteReaderAsync();
        var topics = new List<int>();
        while (await reader.ReadAsync())
        {
            topics.Add(reader.GetInt32(0));
        }

        return topics;
    }

    /// <summary>Reads rows of <see cref="PlayerColumns"/> plus a followed topic id (or null), one row per follow.</summary>
    private static async Task<IReadOnlyList<PlayerRecord>> ReadPlayersAsync(DbCommand command, CancellationToken cancellationToken)
    {
        // Turns joined rows into one record per player, keeping the order in which the players
        // first appear. The rows (A, 3), (A, 7), (B, NULL) become A with topics 3 and 7 and B with
        // none.
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var players = new List<PlayerRecord>();
        List<int>? topics = null;
        while (await reader.ReadAsync(cancellationToken))
        {
            // Compares with the last player only, so the query must keep a player's rows next to
            // each other; scattered rows would give the same player twice.
            if (players.Count == 0 || players[^1].Id != reader.GetString(0))
            {
                // The record keeps a reference to this list, so topics added from later rows
                // appear in a record that is already in the result.
                topics = [];
                players.Add(ReadPlayer(reader, topics));
            }

            // NULL is the LEFT JOIN's sign for a player without follows, not a topic.
            if (!reader.IsDBNull(8))
            {
                topics!.Add(reader.GetInt32(8));
            }
        }

        return players;
    }

    /// <summary>
    /// An account without a social login has a NULL fb_id, which becomes an empty string because
    /// PlayerRecord.FbId can't be null. The positions follow PlayerColumns.
    /// </summary>
    private static PlayerRecord ReadPlayer(DbDataReader reader, IReadOnlyList<int> topics) => new(
        reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? "" : reader.GetString(3),
        reader.GetInt32(4), reader.GetInt32(5), reader.GetInt32(6), reader.GetInt32(7), topics);

    /// <summary>
    /// Runs a query for a single text on a connection of its own, outside any unit, so it sees
    /// committed data only.
    /// </summary>
    private async Task<string?> ScalarTextAsync(string sql, CancellationToken cancellationToken, params (string Name, object? Value)[] parameters)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, sql, parameters);
        // The cast with "as" gives null for a missing row and for a database NULL alike; a value
        // that isn't text would also come out as null, so the column has to be text.
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    /// <summary>
    /// A stake's id is also a key in coin_stakes when the stake is forfeited, so it gains from the
    /// time order as the ledger ids do.
    /// </summary>
    private string NewStakeId() => NewTimeOrderedId();

    /// <summary>
    /// Time first, so that new rows land at the end of their table's key rather than all over it. The rest
    /// only has to differ between rows of the same millisecond (on every host sharing the database), not be
    /// unguessable: the shared pseudo-random source does that at a fraction of the system generator's cost,
    /// which the single writer would pay for every coin change.
    /// </summary>
    private string NewTimeOrderedId()
    {
        // Twelve bytes: six of time and six random ones.
        Span<byte> id = stackalloc byte[12];
        // The shift by 16 bits puts the 48-bit millisecond count into the first six of the eight
        // bytes: 1 ms gives 00 00 00 00 00 01 00 00. Big-endian order puts the highest byte first,
        // so comparing ids from the left compares their times.
        BinaryPrimitives.WriteInt64BigEndian(id[..8], clock.GetUtcNow().ToUnixTimeMilliseconds() << 16);
        // Fills bytes 6 to 11 and so overwrites the two zero bytes the shift left. It has to come
        // second, as the time write would otherwise clear two of the random bytes.
        Random.Shared.NextBytes(id[6..]);
        // Gives 24 lowercase hex digits. Fixed length and a single case make the text sort as the
        // bytes do; ids of the same millisecond fall in random order.
        return Convert.ToHexStringLower(id);
    }
}
