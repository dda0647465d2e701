using System.Data.Common;
using System.Security.Cryptography;

namespace Pellora.Backend.Store;

/// <summary>
/// Accounts, tokens, coins, follows and the game records. Every coin change first locks the
/// player's row (an UPDATE of it), so concurrent changes of one balance run one after the other on
/// PostgreSQL as well; each later statement then sees what the one before it committed.
/// </summary>
public abstract partial class SqlStore
{
    private const string PlayerColumns =
        "p.id, p.username, p.displayname, p.fb_id, p.coins, p.trophy, p.correct_answers, p.current_score";

    /// <summary>Held around every account write; SQLite has one writer at a time, so it queues them here instead of in its busy loop.</summary>
    protected virtual ValueTask<IDisposable?> EnterWriterAsync(CancellationToken cancellationToken) => ValueTask.FromResult<IDisposable?>(null);

    public async Task<bool> CreatePlayerAsync(NewPlayer player, CancellationToken cancellationToken = default)
    {
        using var writer = await EnterWriterAsync(cancellationToken);
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var now = Now();
        await using (var insert = Command(connection, transaction, """
            INSERT INTO players (id, username, username_key, displayname, email, fb_id, password_hash, password_salt,
                password_iterations, coins, trophy, correct_answers, current_score, revision, last_refill_at, created_at)
            VALUES (@id, @username, @key, @displayname, @email, @fb, @hash, @salt, @iterations, @coins, 0, 0, 0, 1, NULL, @now)
            ON CONFLICT DO NOTHING
            """,
            ("@id", player.Id), ("@username", player.Username), ("@key", player.UsernameKey), ("@displayname", player.DisplayName),
            ("@email", player.Email), ("@fb", player.FbId), ("@hash", player.Password.Hash), ("@salt", player.Password.Salt),
            ("@iterations", player.Password.Iterations), ("@coins", player.StartingCoins), ("@now", now)))
        {
            if (await insert.ExecuteNonQueryAsync(cancellationToken) != 1)
            {
                return false;
            }
        }

        await WriteLedgerAsync(connection, transaction, player.Id, 1, player.StartingCoins, player.StartingCoins, "signup", null, now, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return true;
    }

    public async Task<PlayerCredentials?> GetCredentialsAsync(string usernameKey, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT id, password_hash, password_salt, password_iterations FROM players WHERE username_key = @key", ("@key", usernameKey));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken)
            ? new PlayerCredentials(reader.GetString(0), new PasswordDigest(reader.GetString(1), reader.GetString(2), reader.GetInt32(3)))
            : null;
    }

    public Task<string?> FindPlayerBySocialIdAsync(string fbId, CancellationToken cancellationToken = default) =>
        ScalarTextAsync("SELECT id FROM players WHERE fb_id = @fb", cancellationToken, ("@fb", fbId));

    public async Task SaveLoginTokenAsync(string tokenHash, string playerId, CancellationToken cancellationToken = default)
    {
        using var writer = await EnterWriterAsync(cancellationToken);
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await ExecuteAsync(connection, null,
            "INSERT INTO login_tokens (token_hash, player_id, created_at) VALUES (@hash, @player, @now)",
            cancellationToken, ("@hash", tokenHash), ("@player", playerId), ("@now", Now()));
    }

    public Task<string?> FindPlayerByTokenAsync(string tokenHash, CancellationToken cancellationToken = default) =>
        ScalarTextAsync("SELECT player_id FROM login_tokens WHERE token_hash = @hash", cancellationToken, ("@hash", tokenHash));

    public async Task<PlayerRecord?> GetPlayerAsync(string playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, $"""
            SELECT {PlayerColumns}, f.topic_id FROM players p LEFT JOIN topic_follows f ON f.player_id = p.id
            WHERE p.id = @id ORDER BY f.followed_at, f.topic_id
            """, ("@id", playerId));
        return (await ReadPlayersAsync(command, cancellationToken)).SingleOrDefault();
    }

    public async Task<IReadOnlyList<PlayerRecord>> GetPlayersByRankAsync(int limit, int skip, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, $"""
            SELECT {PlayerColumns}, f.topic_id
            FROM (SELECT * FROM players ORDER BY trophy DESC, correct_answers DESC, id LIMIT @limit OFFSET @skip) p
            LEFT JOIN topic_follows f ON f.player_id = p.id
            ORDER BY p.trophy DESC, p.correct_answers DESC, p.id, f.followed_at, f.topic_id
            """, ("@limit", limit), ("@skip", skip));
        return await ReadPlayersAsync(command, cancellationToken);
    }

    public async Task<CoinResult> OpenStakeAsync(string playerId, int amount, TimeSpan repeatWindow, CancellationToken cancellationToken = default)
    {
        using var writer = await EnterWriterAsync(cancellationToken);
        await using var connection = await OpenConnectionAsync(cancellationToken);
        var now = Now();

        // The usual case in three statements: enough coins and no stake open.
        await using (var transaction = await connection.BeginTransactionAsync(cancellationToken))
        {
            var taken = await ChangeBalanceAsync(connection, transaction, playerId, -amount, "coins >= @need", cancellationToken, ("@need", amount));
            if (taken is { } balance)
            {
                var stakeId = NewStakeId();
                if (await InsertStakeAsync(connection, transaction, stakeId, playerId, amount, now, cancellationToken))
                {
                    await WriteLedgerAsync(connection, transaction, playerId, balance.Revision, -amount, balance.Coins, "stake", stakeId, now, cancellationToken);
                    await transaction.CommitAsync(cancellationToken);
                    return new CoinResult(CoinOutcome.Done, balance.Coins);
                }
            }

            await transaction.RollbackAsync(cancellationToken);
        }

        // Too few coins, or a stake is open already: decide with the row locked.
        await using (var transaction = await connection.BeginTransactionAsync(cancellationToken))
        {
            if (await LockPlayerAsync(connection, transaction, playerId, cancellationToken) is not { } locked)
            {
                return new CoinResult(CoinOutcome.NoPlayer, 0);
            }

            // Read after the lock: a stake opened while this request waited is younger than a time taken before.
            now = Now();

            await using (var open = Command(connection, transaction,
                "SELECT id, amount, opened_at FROM coin_stakes WHERE player_id = @player AND settled_at IS NULL", ("@player", playerId)))
            await using (var reader = await open.ExecuteReaderAsync(cancellationToken))
            {
                if (await reader.ReadAsync(cancellationToken))
                {
                    var (openId, openAmount, openedAt) = (reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2));
                    await reader.DisposeAsync();
                    if (openAmount == amount && repeatWindow > TimeSpan.Zero && now - openedAt < (long)repeatWindow.TotalMilliseconds)
                    {
                        await transaction.CommitAsync(cancellationToken);
                        return new CoinResult(CoinOutcome.Repeated, locked.Coins);
                    }

                    // A stake nobody paid out (a lost or abandoned battle) ends when the next one starts.
                    await ExecuteAsync(connection, transaction,
                        "UPDATE coin_stakes SET settled_at = @now, outcome = 'forfeit', payout = 0 WHERE id = @id",
                        cancellationToken, ("@now", now), ("@id", openId));
                }
            }

            if (locked.Coins < amount)
            {
                await transaction.RollbackAsync(cancellationToken);
                return new CoinResult(CoinOutcome.NotEnoughCoins, locked.Coins);
            }

            var balance = (await ChangeBalanceAsync(connection, transaction, playerId, -amount, "coins >= @need", cancellationToken, ("@need", amount)))!.Value;
            var stakeId = NewStakeId();
            if (!await InsertStakeAsync(connection, transaction, stakeId, playerId, amount, now, cancellationToken))
            {
                throw new InvalidOperationException("A stake is still open after the open one was settled.");
            }

            await WriteLedgerAsync(connection, transaction, playerId, balance.Revision, -amount, balance.Coins, "stake", stakeId, now, cancellationToken);
            await transaction.CommitAsync(cancellationToken);
            return new CoinResult(CoinOutcome.Done, balance.Coins);
        }
    }

    public async Task<CoinResult> SettleStakeAsync(string playerId, int payout, bool win, TimeSpan repeatWindow, CancellationToken cancellationToken = default)
    {
        using var writer = await EnterWriterAsync(cancellationToken);
        await using var connection = await OpenConnectionAsync(cancellationToken);
        var now = Now();
        var outcome = win ? "win" : "draw";
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);

        // The balance first (it locks the row), then the stake: the payout stays only if a stake was open.
        var paid = await ChangeBalanceAsync(connection, transaction, playerId, payout, null, cancellationToken, trophies: win ? 1 : 0);
        if (paid is not { } balance)
        {
            return new CoinResult(CoinOutcome.NoPlayer, 0);
        }

        string? stakeId = null;
        await using (var settle = Command(connection, transaction, """
            UPDATE coin_stakes SET settled_at = @now, outcome = @outcome, payout = @payout
            WHERE player_id = @player AND settled_at IS NULL AND amount * @factor = @payout
            RETURNING id
            """, ("@now", now), ("@outcome", outcome), ("@payout", payout), ("@player", playerId), ("@factor", win ? 2 : 1)))
        {
            stakeId = await settle.ExecuteScalarAsync(cancellationToken) as string;
        }

        if (stakeId is not null)
        {
            await WriteLedgerAsync(connection, transaction, playerId, balance.Revision, payout, balance.Coins, outcome, stakeId, now, cancellationToken);
            await transaction.CommitAsync(cancellationToken);
            return new CoinResult(CoinOutcome.Done, balance.Coins);
        }

        await transaction.RollbackAsync(cancellationToken);

        // No open stake: a retry of a payout that already went through is answered as done, once more.
        await using var last = Command(connection, null, """
            SELECT s.outcome, s.payout, s.settled_at, p.coins FROM players p
            LEFT JOIN coin_stakes s ON s.player_id = p.id AND s.settled_at IS NOT NULL
            WHERE p.id = @player ORDER BY s.settled_at DESC LIMIT 1
            """, ("@player", playerId));
        await using var reader = await last.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        var coins = reader.GetInt32(3);
        var repeated = !reader.IsDBNull(0) && reader.GetString(0) == outcome && reader.GetInt32(1) == payout
            && repeatWindow > TimeSpan.Zero && Now() - reader.GetInt64(2) < (long)repeatWindow.TotalMilliseconds;
        return new CoinResult(repeated ? CoinOutcome.Repeated : CoinOutcome.NoOpenStake, coins);
    }

    public async Task<CoinResult> RefillCoinsAsync(string playerId, int amount, TimeSpan interval, CancellationToken cancellationToken = default)
    {
        using var writer = await EnterWriterAsync(cancellationToken);
        await using var connection = await OpenConnectionAsync(cancellationToken);
        var now = Now();
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var credited = await ChangeBalanceAsync(connection, transaction, playerId, amount,
            "(last_refill_at IS NULL OR last_refill_at <= @cutoff)", cancellationToken, ("@cutoff", now - (long)interval.TotalMilliseconds), refilledAt: now);
        if (credited is { } balance)
        {
            await WriteLedgerAsync(connection, transaction, playerId, balance.Revision, amount, balance.Coins, "refill", null, now, cancellationToken);
            await transaction.CommitAsync(cancellationToken);
            return new CoinResult(CoinOutcome.Done, balance.Coins);
        }

        await transaction.RollbackAsync(cancellationToken);
        var player = await GetPlayerAsync(playerId, cancellationToken);
        return player is null ? new CoinResult(CoinOutcome.NoPlayer, 0) : new CoinResult(CoinOutcome.TooEarly, player.Coins);
    }

    public async Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT revision, amount, balance, reason, stake_id, created_at FROM coin_ledger WHERE player_id = @player ORDER BY revision",
            ("@player", playerId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var entries = new List<LedgerEntry>();
        while (await reader.ReadAsync(cancellationToken))
        {
            entries.Add(new LedgerEntry(reader.GetInt64(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetString(4), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5))));
        }

        return entries;
    }

    public async Task<IReadOnlyList<int>?> FollowTopicsAsync(string playerId, IReadOnlyList<int> topicIds, CancellationToken cancellationToken = default)
    {
        using var writer = await EnterWriterAsync(cancellationToken);
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var now = Now();
        foreach (var (topicId, index) in topicIds.Distinct().Select((id, index) => (id, index)))
        {
            await using var exists = Command(connection, transaction, "SELECT COUNT(*) FROM topics WHERE id = @topic", ("@topic", topicId));
            if (Convert.ToInt32(await exists.ExecuteScalarAsync(cancellationToken)) == 0)
            {
                await transaction.RollbackAsync(cancellationToken);
                return null;
            }

            // The index keeps the caller's order among topics followed in the same request.
            await using var follow = Command(connection, transaction,
                "INSERT INTO topic_follows (player_id, topic_id, followed_at) VALUES (@player, @topic, @at) ON CONFLICT DO NOTHING",
                ("@player", playerId), ("@topic", topicId), ("@at", now * 1000 + index));
            if (await follow.ExecuteNonQueryAsync(cancellationToken) == 1)
            {
                await ExecuteAsync(connection, transaction, "UPDATE topics SET followers_number = followers_number + 1 WHERE id = @topic",
                    cancellationToken, ("@topic", topicId));
            }
        }

        var followed = await ReadFollowsAsync(connection, transaction, playerId, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return followed;
    }

    public async Task<IReadOnlyList<int>> UnfollowTopicsAsync(string playerId, IReadOnlyList<int> topicIds, CancellationToken cancellationToken = default)
    {
        using var writer = await EnterWriterAsync(cancellationToken);
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        foreach (var topicId in topicIds.Distinct())
        {
            await using var unfollow = Command(connection, transaction,
                "DELETE FROM topic_follows WHERE player_id = @player AND topic_id = @topic", ("@player", playerId), ("@topic", topicId));
            if (await unfollow.ExecuteNonQueryAsync(cancellationToken) == 1)
            {
                await ExecuteAsync(connection, transaction,
                    "UPDATE topics SET followers_number = followers_number - 1 WHERE id = @topic AND followers_number > 0",
                    cancellationToken, ("@topic", topicId));
            }
        }

        var followed = await ReadFollowsAsync(connection, transaction, playerId, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return followed;
    }

    public async Task<int> CountActiveQuestionsAsync(int topicId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT COUNT(*) FROM questions WHERE topic_id = @topic AND active = @active", ("@topic", topicId), ("@active", true));
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken));
    }

    public async Task<int?> GetTopicPlaceAsync(string playerId, int topicId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, """
            SELECT (SELECT COUNT(*) FROM topic_scores o WHERE o.topic_id = s.topic_id
                    AND (o.score > s.score OR (o.score = s.score AND o.player_id < s.player_id))) + 1
            FROM topic_scores s WHERE s.topic_id = @topic AND s.player_id = @player
            """, ("@topic", topicId), ("@player", playerId));
        var place = await command.ExecuteScalarAsync(cancellationToken);
        return place is null or DBNull ? null : Convert.ToInt32(place);
    }

    public async Task<IReadOnlyList<LeaderboardEntry>> GetTopicLeaderboardAsync(int topicId, int limit, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, $"""
            SELECT {PlayerColumns}, NULL, s.score FROM topic_scores s JOIN players p ON p.id = s.player_id
            WHERE s.topic_id = @topic ORDER BY s.score DESC, s.player_id LIMIT @limit
            """, ("@topic", topicId), ("@limit", limit));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<LeaderboardEntry>();
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new LeaderboardEntry(ReadPlayer(reader, []), topicId, reader.GetInt32(9)));
        }

        return rows;
    }

    public async Task<IReadOnlyList<GameRequestRecord>> GetGameRequestsAsync(string playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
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

    public async Task<IReadOnlyList<GameHistoryRecord>> GetGameHistoriesAsync(string playerId, int limit, int skip, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        var games = new List<(string Id, int Topic, string Questions, long LastAction)>();
        await using (var command = Command(connection, null, """
            SELECT g.id, g.topic_id, g.question_ids, g.last_action_at FROM games g
            WHERE g.status = 'finished' AND EXISTS (SELECT 1 FROM game_players gp WHERE gp.game_id = g.id AND gp.player_id = @player)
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
            var answers = new Dictionary<string, List<GameAnswerRecord>>();
            await using (var command = Command(connection, null,
                "SELECT player_id, question_id, answer_id, correct_answer_id FROM game_answers WHERE game_id = @game ORDER BY player_id, position",
                ("@game", game.Id)))
            await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
            {
                while (await reader.ReadAsync(cancellationToken))
                {
                    var player = reader.GetString(0);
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
                    seats.Add(new GamePlayerHistory(player, reader.GetInt32(1), reader.GetInt32(2), reader.GetInt64(3), reader.GetBoolean(4),
                        answers.TryGetValue(player, out var list) ? list : []));
                }
            }

            var questionIds = game.Questions.Split(',', StringSplitOptions.RemoveEmptyEntries)
                .Select(id => int.TryParse(id, out var value) ? value : 0).Where(id => id > 0).ToList();
            histories.Add(new GameHistoryRecord(game.Id, game.Topic, questionIds, game.LastAction, seats));
        }

        return histories;
    }

    private readonly record struct Balance(int Coins, long Revision);

    /// <summary>
    /// Adds <paramref name="amount"/> to the balance and raises the revision, when the row exists and
    /// <paramref name="condition"/> holds; null otherwise. On PostgreSQL this also takes the row's lock.
    /// </summary>
    private static async Task<Balance?> ChangeBalanceAsync(
        DbConnection connection, DbTransaction transaction, string playerId, int amount, string? condition, CancellationToken cancellationToken,
        (string Name, object? Value)? conditionValue = null, int trophies = 0, long? refilledAt = null)
    {
        var parameters = new List<(string, object?)> { ("@player", playerId), ("@amount", amount), ("@trophies", trophies), ("@refilled", refilledAt) };
        if (conditionValue is { } extra)
        {
            parameters.Add(extra);
        }

        await using var command = Command(connection, transaction, $"""
            UPDATE players SET coins = coins + @amount, trophy = trophy + @trophies, revision = revision + 1,
                last_refill_at = COALESCE(@refilled, last_refill_at)
            WHERE id = @player{(condition is null ? "" : " AND " + condition)}
            RETURNING coins, revision
            """, [.. parameters]);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? new Balance(reader.GetInt32(0), reader.GetInt64(1)) : null;
    }

    private static async Task<Balance?> LockPlayerAsync(DbConnection connection, DbTransaction transaction, string playerId, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction,
            "UPDATE players SET revision = revision WHERE id = @player RETURNING coins, revision", ("@player", playerId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? new Balance(reader.GetInt32(0), reader.GetInt64(1)) : null;
    }

    private static async Task<bool> InsertStakeAsync(
        DbConnection connection, DbTransaction transaction, string stakeId, string playerId, int amount, long now, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, """
            INSERT INTO coin_stakes (id, player_id, amount, opened_at, settled_at, outcome, payout)
            VALUES (@id, @player, @amount, @now, NULL, NULL, NULL) ON CONFLICT DO NOTHING
            """, ("@id", stakeId), ("@player", playerId), ("@amount", amount), ("@now", now));
        return await command.ExecuteNonQueryAsync(cancellationToken) == 1;
    }

    private static Task WriteLedgerAsync(
        DbConnection connection, DbTransaction transaction, string playerId, long revision, int amount, int balance, string reason, string? stakeId,
        long now, CancellationToken cancellationToken) =>
        ExecuteAsync(connection, transaction, """
            INSERT INTO coin_ledger (player_id, revision, amount, balance, reason, stake_id, created_at)
            VALUES (@player, @revision, @amount, @balance, @reason, @stake, @now)
            """, cancellationToken,
            ("@player", playerId), ("@revision", revision), ("@amount", amount), ("@balance", balance), ("@reason", reason),
            ("@stake", stakeId), ("@now", now));

    private static async Task<IReadOnlyList<int>> ReadFollowsAsync(DbConnection connection, DbTransaction transaction, string playerId, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction,
            "SELECT topic_id FROM topic_follows WHERE player_id = @player ORDER BY followed_at, topic_id", ("@player", playerId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var topics = new List<int>();
        while (await reader.ReadAsync(cancellationToken))
        {
            topics.Add(reader.GetInt32(0));
        }

        return topics;
    }

    /// <summary>Reads rows of <see cref="PlayerColumns"/> plus a followed topic id (or null), one row per follow.</summary>
    private static async Task<IReadOnlyList<PlayerRecord>> ReadPlayersAsync(DbCommand command, CancellationToken cancellationToken)
    {
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var players = new List<PlayerRecord>();
        List<int>? topics = null;
        while (await reader.ReadAsync(cancellationToken))
        {
            if (players.Count == 0 || players[^1].Id != reader.GetString(0))
            {
                topics = [];
                players.Add(ReadPlayer(reader, topics));
            }

            if (!reader.IsDBNull(8))
            {
                topics!.Add(reader.GetInt32(8));
            }
        }

        return players;
    }

    private static PlayerRecord ReadPlayer(DbDataReader reader, IReadOnlyList<int> topics) => new(
        reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? "" : reader.GetString(3),
        reader.GetInt32(4), reader.GetInt32(5), reader.GetInt32(6), reader.GetInt32(7), topics);

    private async Task<string?> ScalarTextAsync(string sql, CancellationToken cancellationToken, params (string Name, object? Value)[] parameters)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, sql, parameters);
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    private static string NewStakeId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
}
