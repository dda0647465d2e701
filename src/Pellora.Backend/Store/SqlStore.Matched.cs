/*
 * Pairs players who search for an opponent on the same topic, and loads, changes and saves the
 * two-player games that result. A search returns a game already paired for the player, claims
 * another player's open request and creates a game from it, or leaves an open request for a later
 * searcher to claim. Moves in a game go through UpdateGameAsync, which loads the game under its
 * row lock, lets the caller's function decide, and saves a changed game in the same unit. The save
 * that finishes a game also adds its results to the players' totals and retires the requests that
 * led to it.
 */
using System.Data.Common;
using System.Globalization;

namespace Pellora.Backend.Store;

/// <summary>
/// Searches and games of the server-matched mode. A game's unit first locks the game's row (an UPDATE of
/// it), so the two players' calls on one game run one after the other on PostgreSQL as well.
/// </summary>
public abstract partial class SqlStore : IMatchedGameStore
{
    /// <summary>
    /// ReadQuestionsAsync takes these columns by position, so their order must stay the same as in
    /// QuestionColumns.
    /// </summary>
    private const string MatchQuestionColumns =
        "id, topic_id, body, image_url, song_url, correct_answer, quiz_type, bundle, active";

    /// <summary>
    /// Yields the id of the player's game, or null while the player still has to wait. A request
    /// row goes from open to matched to done, or leaves the open state as closed or lapsed.
    /// </summary>
    public Task<MatchOutcome> FindMatchAsync(
        string playerId, int topicId, IReadOnlyList<int> questionIds, long freshSince, CancellationToken cancellationToken = default) =>
        RunUnitAsync(async unit =>
        {
            var now = Now();
            // Retires abandoned searches of all players and topics, the caller's own included.
            // With freshSince at 1000, a request last updated at 999 lapses and one at 1000 stays
            // open, which agrees with the >= test in the candidate query.
            await unit.ExecuteAsync(
                "UPDATE game_requests SET status = 'lapsed' WHERE status = 'open' AND last_update < @fresh", ("@fresh", freshSince));

            // Looked up before anything is closed or claimed, so that a repeated search by a
            // player who is already paired gets the same game and not a second one.
            if (await PairedGameAsync(unit, playerId, topicId) is { } paired)
            {
                return new MatchOutcome(paired);
            }

            // Closing the player's own search first takes its row: another player pairing with it meanwhile
            // either committed before (and the check below finds that game) or now sees it closed.
            string? ownRequest = null;
            // Closes the player's open searches on every topic, so a player waits on one topic at
            // a time. Only the row for the requested topic is remembered, to be reopened at the
            // end if no opponent turns up.
            using (var close = unit.Command(
                "UPDATE game_requests SET status = 'closed' WHERE player_id = @player AND status = 'open' RETURNING id, topic_id",
                ("@player", playerId)))
            await using (var reader = await close.Command.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                {
                    if (reader.GetInt32(1) == topicId)
                    {
                        ownRequest = reader.GetString(0);
                    }
                }
            }

            if (await PairedGameAsync(unit, playerId, topicId) is { } pairedMeanwhile)
            {
                return new MatchOutcome(pairedMeanwhile);
            }

            // Without questions no game can be created, so nobody is claimed. The search is still
            // left open below, where a later searcher who does bring questions can claim it.
            if (questionIds.Count > 0)
            {
                var candidates = new List<(string Id, string Player)>();
                // Longest-waiting players come first, with the id settling equal times. The limit
                // bounds how many claims one search attempts, and the player_id test keeps players
                // from meeting themselves.
                using (var find = unit.Command("""
                    SELECT id, player_id FROM game_requests
                    WHERE status = 'open' AND topic_id = @topic AND player_id <> @player AND last_update >= @fresh
                    ORDER BY created_at, id LIMIT 8
                    """, ("@topic", topicId), ("@player", playerId), ("@fresh", freshSince)))
                await using (var reader = await find.Command.ExecuteReaderAsync())
                {
                    while (await reader.ReadAsync())
                    {
                        candidates.Add((reader.GetString(0), reader.GetString(1)));
                    }
                }

                foreach (var (requestId, opponent) in candidates)
                {
                    var gameId = NewTimeOrderedId();
                    // The status test in the WHERE clause makes this a claim that one searcher
                    // alone can win: whoever changes the row first gets a count of 1. A count of 0
                    // means the request was taken or closed since it was read, so the next
                    // candidate is tried.
                    var claimed = await unit.ExecuteAsync(
                        "UPDATE game_requests SET status = 'matched', game_id = @game, last_update = @now WHERE id = @id AND status = 'open'",
                        ("@game", gameId), ("@now", now), ("@id", requestId));
                    if (claimed != 1)
                    {
                        continue;
                    }

                    // The player who waited takes seat 1 and the one who just searched takes seat
                    // 2. The waiting player's request already points to this game through the
                    // claim above.
                    await CreateGameAsync(unit, gameId, topicId, questionIds, opponent, playerId, now);
                    // The joining player's side of the pairing, so that its repeated search finds the game too.
                    await unit.ExecuteAsync("""
                        INSERT INTO game_requests (id, player_id, target_player_id, topic_id, status, last_update, created_at, game_id)
                        VALUES (@id, @player, @opponent, @topic, 'matched', @now, @now, @game)
                        """, ("@id", NewTimeOrderedId()), ("@player", playerId), ("@opponent", opponent), ("@topic", topicId), ("@now", now),
                        ("@game", gameId));
                    return new MatchOutcome(gameId);
                }
            }

            // Reopening the old row keeps its created_at, and with it the player's place in the
            // queue. The new last_update keeps the row from lapsing while the player goes on
            // searching.
            if (ownRequest is not null)
            {
                await unit.ExecuteAsync("UPDATE game_requests SET status = 'open', last_update = @now WHERE id = @id", ("@now", now), ("@id", ownRequest));
            }
            else
            {
                // Reached on a first search for this topic, or when the earlier request has lapsed
                // or been closed. The game_id stays NULL until another player's search claims the
                // row.
                await unit.ExecuteAsync("""
                    INSERT INTO game_requests (id, player_id, target_player_id, topic_id, status, last_update, created_at, game_id)
                    VALUES (@id, @player, NULL, @topic, 'open', @now, @now, NULL)
                    """, ("@id", NewTimeOrderedId()), ("@player", playerId), ("@topic", topicId), ("@now", now));
            }

            return new MatchOutcome(null);
        }, cancellationToken);

    /// <summary>The game a search of the player was paired into and that the player has not begun yet.</summary>
    private static async Task<string?> PairedGameAsync(StoreUnit unit, string playerId, int topicId)
    {
        // The join to game_players picks the player's own seat, whose ready_at is NULL until the
        // player is ready. After that, or once the game is no longer playing, the pairing is not
        // found any more and a search starts afresh. The latest pairing wins if there are several.
        using var lease = unit.Command("""
            SELECT r.game_id FROM game_requests r
            JOIN games g ON g.id = r.game_id
            JOIN game_players gp ON gp.game_id = g.id AND gp.player_id = r.player_id
            WHERE r.player_id = @player AND r.topic_id = @topic AND r.status = 'matched' AND g.status = 'playing' AND gp.ready_at IS NULL
            ORDER BY r.last_update DESC LIMIT 1
            """, ("@player", playerId), ("@topic", topicId));
        // No row gives null from ExecuteScalarAsync, and the cast passes that on as "no game".
        return await lease.Command.ExecuteScalarAsync() as string;
    }

    /// <summary>
    /// Must run in the unit that claimed the request, so that the claim and the game belong
    /// together. The question ids are stored as one text in playing order, for example 4, 17 and 9
    /// as "4,17,9", which LoadGameAsync splits again.
    /// </summary>
    private static async Task CreateGameAsync(StoreUnit unit, string gameId, int topicId, IReadOnlyList<int> questionIds, string first, string second, long now)
    {
        await unit.ExecuteAsync("""
            INSERT INTO games (id, topic_id, question_ids, status, created_at, last_action_at, position, question_started_at, finished_at)
            VALUES (@id, @topic, @questions, 'playing', @now, @now, 0, NULL, NULL)
            """, ("@id", gameId), ("@topic", topicId), ("@questions", string.Join(",", questionIds.Select(i => i.ToString(CultureInfo.InvariantCulture)))),
            ("@now", now));
        // Both seats have to be written, because LoadGameAsync treats a game without exactly two
        // seats as missing.
        foreach (var (player, seat) in new[] { (first, 1), (second, 2) })
        {
            await unit.ExecuteAsync("""
                INSERT INTO game_players (game_id, seat, player_id, score, time_ms, resources_ready, last_seen_at, ready_at)
                VALUES (@game, @seat, @player, 0, 0, @no, @now, NULL)
                """, ("@game", gameId), ("@seat", seat), ("@player", player), ("@no", false), ("@now", now));
        }
    }

    /// <summary>
    /// Gathers the active question ids of a topic from the ordinary questions first and then from
    /// the match pool, each part in ascending order.
    /// </summary>
    public Task<IReadOnlyList<int>> GetMatchQuestionIdsAsync(int topicId, CancellationToken cancellationToken = default) =>
        ReadUnitAsync<IReadOnlyList<int>>(async unit =>
        {
            var ids = new List<int>();
            foreach (var table in new[] { "questions", "match_questions" })
            {
                // A table name cannot be a parameter, so it is written into the text from the two
                // literals above.
                using var lease = unit.Command(
                    $"SELECT id FROM {table} WHERE topic_id = @topic AND active = @active ORDER BY id", ("@topic", topicId), ("@active", true));
                await using var reader = await lease.Command.ExecuteReaderAsync(cancellationToken);
                while (await reader.ReadAsync(cancellationToken))
                {
                    ids.Add(reader.GetInt32(0));
                }
            }

            return ids;
        }, cancellationToken);

    /// <summary>
    /// Returns the questions in the order of the given ids, whichever table they come from.
    /// Inactive questions are included, so a question switched off after a game was created can
    /// still be shown in it.
    /// </summary>
    public async Task<IReadOnlyList<QuestionRecord>> GetMatchQuestionsAsync(IReadOnlyList<int> ids, CancellationToken cancellationToken = default)
    {
        // An empty list would produce "IN ()", which PostgreSQL rejects as a syntax error.
        if (ids.Count == 0)
        {
            return [];
        }

        await using var connection = await OpenConnectionAsync(cancellationToken);
        // The ids are numbers of ours, written into the statement as such; nothing of a request gets here.
        var list = string.Join(",", ids.Select(i => i.ToString(CultureInfo.InvariantCulture)));
        var found = new Dictionary<int, QuestionRecord>();
        foreach (var (questions, answers) in new[] { ("questions", "answers"), ("match_questions", "match_answers") })
        {
            var answerRows = await ReadAnswersAsync(connection,
                $"SELECT question_id, id, body, image_url FROM {answers} WHERE question_id IN ({list}) ORDER BY question_id, position", [], cancellationToken);
            await using var command = Command(connection, null, $"SELECT {MatchQuestionColumns} FROM {questions} WHERE id IN ({list})");
            foreach (var question in await ReadQuestionsAsync(command, answerRows, cancellationToken))
            {
                // The ordinary questions are read first and TryAdd keeps the first entry, so if id
                // 12 exists in both tables the ordinary question is used.
                found.TryAdd(question.Id, question);
            }
        }

        // Ids found in neither table are dropped without an error, so the result can be shorter
        // than the request.
        return [.. ids.Where(found.ContainsKey).Select(id => found[id])];
    }

    /// <summary>
    /// The only way here to change a running game. The decide function runs between load and save
    /// while the game's row is locked, and it receives null when the game does not exist or lacks
    /// its two seats.
    /// </summary>
    public Task<T> UpdateGameAsync<T>(string gameId, Func<MatchedGame?, long, T> decide, CancellationToken cancellationToken = default) =>
        RunUnitAsync(async unit =>
        {
            var game = await LoadGameAsync(unit, gameId);
            // Read after the load, so time spent waiting for the row lock is already counted when
            // decide compares times.
            var now = Now();
            var result = decide(game, now);
            // A game that was only looked at is not written, so its last_action_at stands still
            // and GetStaleGamesAsync can still find it.
            if (game is { Changed: true })
            {
                await SaveGameAsync(unit, game, now);
            }

            return result;
        }, cancellationToken);

    /// <summary>
    /// Builds the game from three queries: its own row, then the seats, then the answers. Each
    /// reader is closed at the end of its block before the next command starts on the same unit.
    /// </summary>
    private static async Task<MatchedGame?> LoadGameAsync(StoreUnit unit, string gameId)
    {
        string topicQuestions;
        MatchedGame? game = null;
        var seats = new List<MatchedSeat>();
        // Setting last_action_at to itself changes no value but takes the row's lock, and
        // RETURNING delivers the columns in the same statement. A plain SELECT would let two calls
        // on one game read the same state.
        using (var lease = unit.Command("""
            UPDATE games SET last_action_at = last_action_at WHERE id = @id
            RETURNING topic_id, question_ids, status, created_at, last_action_at, position, question_started_at, finished_at
            """, ("@id", gameId)))
        await using (var reader = await lease.Command.ExecuteReaderAsync())
        {
            if (!await reader.ReadAsync())
            {
                return null;
            }

            topicQuestions = reader.GetString(1);
            // Seats is handed its list while that is still empty, and the next two queries fill
            // it, so the property has to hold this very list. Empty question text gives an empty
            // id list, because empty entries are removed before parsing.
            game = new MatchedGame
            {
                Id = gameId,
                TopicId = reader.GetInt32(0),
                QuestionIds = [.. topicQuestions.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => int.Parse(t, CultureInfo.InvariantCulture))],
                Status = reader.GetString(2),
                CreatedAt = reader.GetInt64(3),
                LastActionAt = reader.GetInt64(4),
                Position = reader.GetInt32(5),
                QuestionStartedAt = reader.IsDBNull(6) ? null : reader.GetInt64(6),
                FinishedAt = reader.IsDBNull(7) ? null : reader.GetInt64(7),
                Seats = seats,
            };
        }

        // The stored score and resources_ready are not loaded; SaveGameAsync overwrites both from
        // the seat's Score and ReadyAt.
        using (var lease = unit.Command(
            "SELECT player_id, seat, time_ms, last_seen_at, ready_at FROM game_players WHERE game_id = @id ORDER BY seat", ("@id", gameId)))
        await using (var reader = await lease.Command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                seats.Add(new MatchedSeat
                {
                    PlayerId = reader.GetString(0),
                    Seat = reader.GetInt32(1),
                    TimeMs = reader.GetInt64(2),
                    LastSeenAt = reader.GetInt64(3),
                    ReadyAt = reader.IsDBNull(4) ? null : reader.GetInt64(4),
                });
            }
        }

        using (var lease = unit.Command("""
            SELECT player_id, position, question_id, answer_id, correct_answer_id, answered_at, outcome, points
            FROM game_answers WHERE game_id = @id ORDER BY player_id, position
            """, ("@id", gameId)))
        await using (var reader = await lease.Command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                // Answers are attached by player id and arrive in position order within each seat;
                // one whose player has no seat is skipped. IsNew is not set here, as SaveGameAsync
                // inserts just the answers that carry it.
                var seat = seats.FirstOrDefault(s => s.PlayerId == reader.GetString(0));
                seat?.Answers.Add(new MatchedAnswer
                {
                    Position = reader.GetInt32(1),
                    QuestionId = reader.GetInt32(2),
                    AnswerId = reader.GetInt32(3),
                    CorrectAnswerId = reader.GetInt32(4),
                    AnsweredAt = reader.GetInt64(5),
                    Outcome = reader.GetString(6),
                    Points = reader.GetInt32(7),
                });
            }
        }

        // A game with a seat missing is reported like an unknown one, so later code can rely on
        // two players.
        return seats.Count == 2 ? game : null;
    }

    /// <summary>
    /// Expects to run in the unit that loaded the game, while its row lock is held; otherwise
    /// another call's changes could be overwritten.
    /// </summary>
    private static async Task SaveGameAsync(StoreUnit unit, MatchedGame game, long now)
    {
        await unit.ExecuteAsync("""
            UPDATE games SET status = @status, last_action_at = @now, position = @position, question_started_at = @started, finished_at = @finished
            WHERE id = @id
            """, ("@status", game.Status), ("@now", now), ("@position", game.Position), ("@started", game.QuestionStartedAt),
            ("@finished", game.FinishedAt), ("@id", game.Id));
        foreach (var seat in game.Seats)
        {
            // The resources_ready column is derived from ReadyAt, so the two cannot disagree after
            // a save.
            await unit.ExecuteAsync("""
                UPDATE game_players SET score = @score, time_ms = @time, resources_ready = @ready, last_seen_at = @seen, ready_at = @readyAt
                WHERE game_id = @game AND player_id = @player
                """, ("@score", seat.Score), ("@time", seat.TimeMs), ("@ready", seat.ReadyAt is not null), ("@seen", seat.LastSeenAt),
                ("@readyAt", seat.ReadyAt), ("@game", game.Id), ("@player", seat.PlayerId));
            // Stored answers are never updated; only those added since the load are inserted,
            // which avoids writing the same answer twice.
            foreach (var answer in seat.Answers.Where(a => a.IsNew))
            {
                await unit.ExecuteAsync("""
                    INSERT INTO game_answers (game_id, player_id, position, question_id, answer_id, correct_answer_id, answered_at, outcome, points)
                    VALUES (@game, @player, @position, @question, @answer, @correct, @at, @outcome, @points)
                    """, ("@game", game.Id), ("@player", seat.PlayerId), ("@position", answer.Position), ("@question", answer.QuestionId),
                    ("@answer", answer.AnswerId), ("@correct", answer.CorrectAnswerId), ("@at", answer.AnsweredAt), ("@outcome", answer.Outcome),
                    ("@points", answer.Points));
            }
        }

        // The totals below are additions, so they may be applied once per game. JustFinished
        // limits them to the save that ends it, and the status test leaves out games that ended in
        // any other state.
        if (game.JustFinished && game.Status == MatchedGame.Finished)
        {
            await FillFinishedGameAsync(unit, game, now);
        }

        // Retires both players' requests for the game, whichever way it ended.
        if (game.Status != MatchedGame.Playing)
        {
            await unit.ExecuteAsync("UPDATE game_requests SET status = 'done' WHERE game_id = @game AND status = 'matched'", ("@game", game.Id));
        }
    }

    /// <summary>What the lists read: each player's correct answers (levels), the topic's scores (ranking, places) and the winner's trophy.</summary>
    private static async Task FillFinishedGameAsync(StoreUnit unit, MatchedGame game, long now)
    {
        // With scores 30 and 20 there is one winner, who gets a trophy. With 25 and 25 both reach
        // the best score, winners is 2 and neither gets one.
        var best = game.Seats.Max(s => s.Score);
        var winners = game.Seats.Count(s => s.Score == best);
        foreach (var seat in game.Seats)
        {
            var trophy = winners == 1 && seat.Score == best ? 1 : 0;
            await unit.ExecuteAsync(
                "UPDATE players SET correct_answers = correct_answers + @correct, trophy = trophy + @trophy WHERE id = @player",
                ("@correct", seat.Answers.Count(a => a.IsCorrect)), ("@trophy", trophy), ("@player", seat.PlayerId));
            // The first game on a topic inserts its score and later ones add to it: a stored 40
            // and a new 30 become 70.
            await unit.ExecuteAsync("""
                INSERT INTO topic_scores (player_id, topic_id, score, updated_at) VALUES (@player, @topic, @score, @now)
                ON CONFLICT (player_id, topic_id) DO UPDATE SET score = topic_scores.score + excluded.score, updated_at = excluded.updated_at
                """, ("@player", seat.PlayerId), ("@topic", game.TopicId), ("@score", seat.Score), ("@now", now));
        }
    }

    /// <summary>
    /// Lists running games without a saved change since the given time, longest idle first and at
    /// most limit of them. No lock is kept on them, so a game may have moved on by the time it is
    /// handled and should be judged again inside UpdateGameAsync.
    /// </summary>
    public Task<IReadOnlyList<string>> GetStaleGamesAsync(long before, int limit, CancellationToken cancellationToken = default) =>
        ReadUnitAsync<IReadOnlyList<string>>(async unit =>
        {
            using var lease = unit.Command(
                "SELECT id FROM games WHERE status = 'playing' AND last_action_at < @before ORDER BY last_action_at LIMIT @limit",
                ("@before", before), ("@limit", limit));
            await using var reader = await lease.Command.ExecuteReaderAsync(cancellationToken);
            var ids = new List<string>();
            while (await reader.ReadAsync(cancellationToken))
            {
                ids.Add(reader.GetString(0));
            }

            return ids;
        }, cancellationToken);

    /// <summary>
    /// True as soon as the pool holds one question, active or not.
    /// </summary>
    public async Task<bool> HasMatchPoolAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT CASE WHEN EXISTS (SELECT 1 FROM match_questions) THEN 1 ELSE 0 END");
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken)) == 1;
    }

    /// <summary>
    /// Writes the whole pool in one transaction, so a failure leaves none of it behind. Questions
    /// already stored are overwritten by id, those not in the list stay, and ContentChanged is not
    /// raised.
    /// </summary>
    public async Task SaveMatchPoolAsync(IReadOnlyList<QuestionRecord> questions, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        foreach (var question in questions)
        {
            await WriteQuestionAsync(connection, transaction, question, cancellationToken, "match_questions", "match_answers");
        }

        await transaction.CommitAsync(cancellationToken);
    }
}
