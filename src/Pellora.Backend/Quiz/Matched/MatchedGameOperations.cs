/*
 * Serves the calls of a two-player quiz game paired by the server, turning each signed form into a
 * store update and a JSON answer. A client polls find-game until it is paired, reports ready with
 * wait-for-another-player, then answers or skips while polling presence and results. The handlers
 * authorise the token first; those that act on a running game then load its questions through a
 * shared cache, build a MatchReferee from them and let it change the game inside the callback of
 * UpdateGameAsync, which supplies the game and the time. What the reply needs is returned from
 * that callback, and the JSON is written afterwards.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using Pellora.Backend.Store;

namespace Pellora.Backend.Quiz.Matched;

/// <summary>
/// The server-matched game: pairing on a topic, and the referee's side of every call of a game. The
/// game's client only polls; everything it is shown (scores, readiness, the opponent's answer and
/// presence) is what the server saw, on the server's clock.
/// </summary>
internal static class MatchedGameOperations
{
    /// <summary>
    /// Used both for the row in All and for the lookup in MapMatchedGameVersions, so the two cannot
    /// drift apart.
    /// </summary>
    public const string WaitBothPlayers = "wait-both-players";

    /// <summary>
    /// Bounds the work one search does for other players' games; whatever is left over waits for a
    /// later search.
    /// </summary>
    private const int StaleGamesPerSearch = 4;
    /// <summary>
    /// The number of games at which CachedQuestionsAsync empties the cache before adding another.
    /// </summary>
    private const int CachedGames = 10_000;

    // A game's questions never change once it is made; every call of the game needs their correct answers.
    private static readonly ConcurrentDictionary<string, IReadOnlyList<QuestionRecord>> GameQuestions = new(StringComparer.Ordinal);

    /// <summary>
    /// One row per action: its name, its form fields and its handler. Answer and skip share
    /// MoveAsync, where the flag decides whether answer_id is read. MapMatchedGameVersions needs
    /// exactly one row named WaitBothPlayers.
    /// </summary>
    public static IEnumerable<QuizOperation> All { get; } =
    [
        new("find-game", ["token", "topic"], FindGameAsync),
        new("wait-for-another-player", ["token", "game_id"], WaitForAnotherPlayerAsync),
        new("answer", ["token", "game_id", "question_id", "answer_id"], (form, services, token) => MoveAsync(form, services, skip: false, token)),
        new("skip-question", ["token", "game_id", "question_id"], (form, services, token) => MoveAsync(form, services, skip: true, token)),
        new("connection-update", ["token", "game_id", "question_id"], ConnectionUpdateAsync),
        new(WaitBothPlayers, ["token", "game_id", "timer_status"], WaitBothPlayersAsync),
    ];

    /// <summary>
    /// The game sends "wait-both-players" with the app configuration's API version appended; that address
    /// is the same operation.
    /// </summary>
    public static IEndpointRouteBuilder MapMatchedGameVersions(this IEndpointRouteBuilder routes, BackendOptions options)
    {
        var version = options.AppConfiguration.ApiVersion;
        // The version becomes part of a route pattern, where a brace or a slash would have a
        // meaning of its own, so only letters, digits, dot, hyphen and underscore are let in.
        // "1.2" gives wait-both-players1.2; an empty version adds no route, as the name would
        // equal the plain one.
        if (string.IsNullOrEmpty(version) || version.Any(c => !char.IsAsciiLetterOrDigit(c) && c is not '.' and not '-' and not '_'))
        {
            return routes;
        }

        // The "with" expression copies the record, so the row in All keeps its plain name. Single
        // throws while routes are being mapped if that row is missing or doubled.
        var operation = All.Single(o => o.Action == WaitBothPlayers) with { Action = WaitBothPlayers + version };
        // Trimming the slash gives the same address whether or not the configured path ends in
        // one.
        routes.MapPost(options.Paths.QuizServer.TrimEnd('/') + "/" + operation.Action, async context =>
        {
            var services = context.RequestServices.GetRequiredService<QuizServices>();
            // A refusal is not handled here but handed on with the form, so AnswerAsync decides
            // the reply.
            var (form, refusal) = await services.Signature.ReadAsync(context.Request, context.RequestAborted);
            var answer = await QuizServerApi.AnswerAsync(services, operation, form, refusal, context.RequestAborted);
            await answer.ExecuteAsync(context);
        });
        return routes;
    }

    /// <summary>
    /// The cast throws when the configured store does not implement the matched-game interface as
    /// well.
    /// </summary>
    private static IMatchedGameStore Games(QuizServices services) => (IMatchedGameStore)services.Store;

    /// <summary>
    /// Unix milliseconds, the unit the settings' seconds are converted to. It serves for the
    /// cut-offs worked out before a store call; inside an update the callback's own time is used.
    /// </summary>
    private static long Now(QuizServices services) => services.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Answers one poll of the search: "searching" until the store reports a match, then the whole
    /// game with its questions, topic, both profiles and both places.
    /// </summary>
    private static async Task<QuizAnswer> FindGameAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        var (playerId, refusal) = await services.AuthoriseAsync(form, cancellationToken);
        if (refusal is not null)
        {
            return refusal;
        }

        if (!QuizFields.TryInt(form["topic"], 1, int.MaxValue, out var topicId))
        {
            return QuizFields.Invalid("\"topic\" is a topic id, a whole number of at least 1.");
        }

        var topic = (await services.Store.GetTopicsAsync(cancellationToken)).FirstOrDefault(t => t.Id == topicId);
        if (topic is null)
        {
            return QuizAnswer.Refuse(StatusCodes.Status404NotFound, "There is no such topic.");
        }

        var games = Games(services);
        // Stale games are ended as part of a search, before the caller is paired, so no separate
        // timer is needed here.
        await EndStaleGamesAsync(services, games, cancellationToken);
        var candidates = await games.GetMatchQuestionIdsAsync(topicId, cancellationToken);
        // Refused before the player enters the search, since a game made from no candidates would
        // have no questions.
        if (candidates.Count == 0)
        {
            return QuizAnswer.Refuse(StatusCodes.Status409Conflict, "The topic has no questions to play yet.");
        }

        var settings = await services.Store.GetGameSettingsAsync(cancellationToken);
        // A count of zero or less in the stored settings means none is set, and the default
        // applies.
        var count = settings.NumberOfQuestionsInGame > 0 ? settings.NumberOfQuestionsInGame : services.MatchedGames.DefaultQuestionCount;
        var picked = candidates.ToArray();
        // Shuffles a copy, so the list the store returned keeps its order. The first entries are
        // then taken: with a count of 5, 12 candidates give 5 of them, and 3 candidates give all
        // 3.
        RandomNumberGenerator.Shuffle(picked.AsSpan());
        var lapse = (long)(services.MatchedGames.SearchLapseSeconds * 1000);
        // The last time passed is the cut-off for lapsed searches: with the default of 5 seconds
        // it lies 5000 ms before now.
        var outcome = await games.FindMatchAsync(playerId!, topicId, picked[..Math.Min(count, picked.Length)], Now(services) - lapse, cancellationToken);
        if (!outcome.Ready)
        {
            return QuizAnswer.Ok(writer => writer.WriteString("status", "searching"));
        }

        // The callback hands the game back unchanged, so this update serves as a read.
        var game = await games.UpdateGameAsync(outcome.GameId!, (g, _) => g, cancellationToken);
        // If the game is gone or the player has no seat in it, the client is told to go on
        // searching rather than given an error.
        if (game?.SeatOf(playerId!) is not { } seat)
        {
            return QuizAnswer.Ok(writer => writer.WriteString("status", "searching"));
        }

        var opponentSeat = game.OpponentOf(seat);
        var questions = await QuestionsOfAsync(games, game, cancellationToken);
        var me = await services.Store.GetPlayerAsync(seat.PlayerId, cancellationToken);
        var opponent = await services.Store.GetPlayerAsync(opponentSeat.PlayerId, cancellationToken);
        // The reply needs both profiles, so either one missing ends the call here.
        if (me is null || opponent is null)
        {
            return QuizAnswer.Refuse(StatusCodes.Status401Unauthorized, "The login token's account no longer exists.");
        }

        // A player without a place in the topic is shown as 0.
        var myPlace = await services.Store.GetTopicPlaceAsync(me.Id, topicId, cancellationToken) ?? 0;
        var opponentPlace = await services.Store.GetTopicPlaceAsync(opponent.Id, topicId, cancellationToken) ?? 0;
        // The writer callback is synchronous, which is why every store lookup is awaited before
        // this point.
        return QuizAnswer.Ok(writer =>
        {
            writer.WriteString("status", "ready");
            writer.WriteStartObject("game");
            writer.WriteString("id", game.Id);
            writer.WriteStartArray("questions");
            foreach (var question in questions)
            {
                QuizJson.WriteQuestion(writer, question);
            }

            writer.WriteEndArray();
            writer.WritePropertyName("topic");
            QuizJson.WriteTopic(writer, topic);
            writer.WritePropertyName("me");
            QuizJson.WriteProfile(writer, me, own: true);
            writer.WritePropertyName("opponent");
            QuizJson.WriteProfile(writer, opponent, own: false);
            writer.WriteNumber("opponentPlace", opponentPlace);
            writer.WriteNumber("myPlace", myPlace);
            writer.WriteEndObject();
        });
    }

    /// <summary>Games nobody calls any more are ended as they stand, so that their players' histories and scores are written.</summary>
    private static async Task EndStaleGamesAsync(QuizServices services, IMatchedGameStore games, CancellationToken cancellationToken)
    {
        // With the default of 120 seconds, games whose last action is more than 120,000 ms old are
        // looked for.
        var before = Now(services) - (long)(services.MatchedGames.StaleSeconds * 1000);
        foreach (var id in await games.GetStaleGamesAsync(before, StaleGamesPerSearch, cancellationToken))
        {
            // The referee needs the questions even to end a game, because each time-out it records
            // also carries the question's correct answer.
            var questions = await QuestionsOfAsync(games, id, cancellationToken);
            var referee = Referee(services, questions);
            await games.UpdateGameAsync(id, (game, now) =>
            {
                // Checked again inside the update, because a player may have called, or the game
                // may have gone, since the list was read. End itself leaves a game alone that is
                // no longer being played.
                if (game is not null && now - game.LastActionAt > (long)(services.MatchedGames.StaleSeconds * 1000))
                {
                    referee.End(game, now);
                }

                // The update has to return something; this value is not used.
                return 0;
            }, cancellationToken);
        }
    }

    /// <summary>
    /// Marks the caller's seat ready and reports whether both are. Polling is harmless: the first
    /// call sets the ready time, and later ones leave it as it is. The first question's time runs
    /// from the later of the two ready times plus the intro.
    /// </summary>
    private static async Task<QuizAnswer> WaitForAnotherPlayerAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        var (playerId, refusal) = await services.AuthoriseAsync(form, cancellationToken);
        if (refusal is not null)
        {
            return refusal;
        }

        var games = Games(services);
        var questions = await QuestionsOfAsync(games, form["game_id"], cancellationToken);
        var referee = Referee(services, questions);
        var (failure, ready) = await games.UpdateGameAsync(form["game_id"], (game, now) =>
        {
            if (Seat(game, playerId!, out var seat) is { } refused)
            {
                // The cast gives the tuple a nullable first element, so that both returns of the
                // callback agree on one type.
                return ((QuizAnswer?)refused, false);
            }

            // Seat returned no refusal, so game and seat are both present; the same holds after
            // this check in the other handlers.
            return (null, referee.Ready(game!, seat!, now));
        }, cancellationToken);
        // The flag goes out as the text "true" or "false", not as a JSON boolean.
        return failure ?? QuizAnswer.Ok(writer => writer.WriteString("readyString", ready ? "true" : "false"));
    }

    /// <summary>
    /// Handles both an answer and a skip. The referee first applies any time-outs that are due, so
    /// with the defaults an answer 32,001 ms after the question's start finds a time-out already
    /// recorded, comes back as Repeated and is told "true" without scoring.
    /// </summary>
    private static async Task<QuizAnswer> MoveAsync(SignedForm form, QuizServices services, bool skip, CancellationToken cancellationToken)
    {
        var (playerId, refusal) = await services.AuthoriseAsync(form, cancellationToken);
        if (refusal is not null)
        {
            return refusal;
        }

        if (!QuizFields.TryInt(form["question_id"], 1, int.MaxValue, out var questionId))
        {
            return QuizFields.Invalid("\"question_id\" is a question id, a whole number of at least 1.");
        }

        // Stays 0 for a skip, which is how Move tells the two apart. Real answers are read with a
        // minimum of 1, so a client cannot send 0 as an answer.
        var answerId = 0;
        if (!skip && !QuizFields.TryInt(form["answer_id"], 1, int.MaxValue, out answerId))
        {
            return QuizFields.Invalid("\"answer_id\" is an answer id, a whole number of at least 1.");
        }

        var games = Games(services);
        var questions = await QuestionsOfAsync(games, form["game_id"], cancellationToken);
        // Rejects an answer only when the question is found and lacks it. An unknown game or
        // question passes through, so that the update below can give its more fitting refusal.
        if (!skip && questions.FirstOrDefault(q => q.Id == questionId) is { } question && question.Answers.All(a => a.Id != answerId))
        {
            return QuizFields.Invalid("The answer is not one of the question's answers.");
        }

        var referee = Referee(services, questions);
        var (failure, verdict) = await games.UpdateGameAsync(form["game_id"], (game, now) =>
        {
            if (Seat(game, playerId!, out var seat) is { } refused)
            {
                // The verdict here only fills the tuple; the failure is returned before it is
                // read.
                return ((QuizAnswer?)refused, MoveVerdict.Repeated);
            }

            return (null, referee.Move(game!, seat!, questionId, answerId, now));
        }, cancellationToken);
        if (failure is not null)
        {
            return failure;
        }

        // A repeated move gets the same reply as an accepted one, so a client that lost the first
        // reply can safely send it again. NotCurrent falls to the last arm.
        return verdict switch
        {
            MoveVerdict.Accepted or MoveVerdict.Repeated => QuizAnswer.Ok(writer => writer.WriteString("successString", "true")),
            MoveVerdict.UnknownQuestion => QuizAnswer.Refuse(StatusCodes.Status404NotFound, "The question is not one of the game's."),
            MoveVerdict.SecondAnswer => QuizAnswer.Refuse(StatusCodes.Status409Conflict, "The question has been answered already."),
            MoveVerdict.NotStarted => QuizAnswer.Refuse(StatusCodes.Status409Conflict, "The game has not started yet."),
            _ => QuizAnswer.Refuse(StatusCodes.Status409Conflict, "The question is not the one being played."),
        };
    }

    /// <summary>
    /// Records that the caller is present and reports on the opponent: whether it is still there,
    /// whether it is done with the given question, and its latest answer.
    /// </summary>
    private static async Task<QuizAnswer> ConnectionUpdateAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        var (playerId, refusal) = await services.AuthoriseAsync(form, cancellationToken);
        if (refusal is not null)
        {
            return refusal;
        }

        // 0 is what a check sends before the first question is on screen.
        if (!QuizFields.TryInt(form["question_id"], 0, int.MaxValue, out var questionId))
        {
            return QuizFields.Invalid("\"question_id\" is a question id, a whole number of at least 0.");
        }

        var games = Games(services);
        var questions = await QuestionsOfAsync(games, form["game_id"], cancellationToken);
        var referee = Referee(services, questions);
        var (failure, state) = await games.UpdateGameAsync(form["game_id"], (game, now) =>
        {
            if (Seat(game, playerId!, out var seat) is { } refused)
            {
                return ((QuizAnswer?)refused, default(ConnectionState));
            }

            var position = MatchReferee.IndexOf(game!, questionId);
            // Question 0 passes with position -1, which makes the opponent count as not ready
            // below. An unknown question is refused before the caller is marked as seen.
            if (questionId != 0 && position < 0)
            {
                return (QuizAnswer.Refuse(StatusCodes.Status404NotFound, "The question is not one of the game's."), default);
            }

            // Must come before the opponent's answers are read: it may record time-outs or end the
            // game. When the opponent is gone, its open questions become time-outs, so the same
            // reply can say it is disconnected yet ready.
            var connected = referee.SeeAndCheckOpponent(game!, seat!, now);
            var opponent = game!.OpponentOf(seat!);
            // The latest answer is the last one recorded, which may belong to another question
            // than the one asked about.
            return (null, new ConnectionState(connected, position >= 0 && opponent.AnswerAt(position) is not null, opponent.Answers.LastOrDefault()));
        }, cancellationToken);
        if (failure is not null)
        {
            return failure;
        }

        return QuizAnswer.Ok(writer =>
        {
            writer.WriteStartObject("info");
            writer.WriteString("opponentReadyString", state.OpponentReady ? "true" : "false");
            writer.WriteString("opponentConnectedString", state.Connected ? "true" : "false");
            writer.WriteStartObject("opponentAnswerInfo");
            // 0 stands for an opponent that has no answer yet.
            writer.WriteNumber("question_id", state.Latest?.QuestionId ?? 0);
            // Before both have answered, only whether the opponent was right is shown: the choice itself
            // would tell the player the answer. A wrong one goes out as 0, which is no answer of any question.
            writer.WriteNumber("answer_id", state.Latest is { IsCorrect: true } right ? right.AnswerId : 0);
            writer.WriteEndObject();
            writer.WriteEndObject();
        });
    }

    /// <summary>
    /// Reports whether the caller's latest answer has been refereed, with the scores and answers of
    /// both players up to there.
    /// </summary>
    private static async Task<QuizAnswer> WaitBothPlayersAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        var (playerId, refusal) = await services.AuthoriseAsync(form, cancellationToken);
        if (refusal is not null)
        {
            return refusal;
        }

        // The client's word on its timer is not needed: the server's clock decides what was in time.
        if (form["timer_status"] is not ("ok" or "over"))
        {
            return QuizFields.Invalid("\"timer_status\" is \"ok\" or \"over\".");
        }

        var games = Games(services);
        var questions = await QuestionsOfAsync(games, form["game_id"], cancellationToken);
        var referee = Referee(services, questions);
        var (failure, view) = await games.UpdateGameAsync(form["game_id"], (game, now) =>
        {
            if (Seat(game, playerId!, out var seat) is { } refused)
            {
                return ((QuizAnswer?)refused, default(RefereedView));
            }

            // Applies time-outs that are due, so a silent opponent cannot keep the caller waiting
            // beyond the deadline.
            referee.Advance(game!, now);
            var latest = seat!.Answers.Count - 1;
            // Position counts the refereed questions. With two answers given, latest is 1: at
            // Position 1 the caller is not ready and one answer is shown, at Position 2 it is
            // ready and both are. Without any answer, latest is -1 and nothing is shown.
            var ready = latest >= 0 && game!.Position > latest;
            var shown = ready ? latest + 1 : MatchReferee.RefereedFor(game!, seat);
            var opponent = game!.OpponentOf(seat);
            // Both lists are cut at the same length, so an opponent's answer to a question still
            // open is not given away. They are copied, so the view does not depend on the game's
            // own lists after the update.
            return (null, new RefereedView(ready, seat.PlayerId, [.. seat.Answers.Take(shown)], opponent.PlayerId, [.. opponent.Answers.Take(shown)]));
        }, cancellationToken);
        if (failure is not null)
        {
            return failure;
        }

        var me = await services.Store.GetPlayerAsync(view.Me, cancellationToken);
        var other = await services.Store.GetPlayerAsync(view.Opponent, cancellationToken);
        return QuizAnswer.Ok(writer =>
        {
            writer.WriteStartObject("info");
            writer.WriteString("readyString", view.Ready ? "true" : "false");
            WritePlayer(writer, "me", me, own: true, view.MyAnswers);
            WritePlayer(writer, "opponent", other, own: false, view.OpponentAnswers);
            writer.WriteEndObject();
        });
    }

    private static void WritePlayer(Utf8JsonWriter writer, string name, PlayerRecord? player, bool own, IReadOnlyList<MatchedAnswer> answers)
    {
        writer.WriteStartObject(name);
        writer.WritePropertyName("playerObject");
        // A player the store no longer has is written as an empty object, so playerObject is
        // present either way.
        if (player is null)
        {
            writer.WriteStartObject();
            writer.WriteEndObject();
        }
        else
        {
            QuizJson.WriteProfile(writer, player, own);
        }

        writer.WriteStartObject("gameInfo");
        // Sums only the answers passed in, so the score does not reveal the result of a question
        // still open.
        writer.WriteNumber("score", answers.Sum(a => a.Points));
        QuizJson.WriteAnswers(writer, "correctAnswers", answers.Select(a => (a.QuestionId, a.CorrectAnswerId)));
        // Skips and time-outs appear here with answer id 0.
        QuizJson.WriteAnswers(writer, "answers", answers.Select(a => (a.QuestionId, a.AnswerId)));
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    /// <summary>The refusal when there is no such game or the player is not in it; otherwise none, with the player's seat.</summary>
    private static QuizAnswer? Seat(MatchedGame? game, string playerId, out MatchedSeat? seat)
    {
        // Set before any return, as an out parameter must be. A missing game gives 404, a player
        // without a seat 403.
        seat = game?.SeatOf(playerId);
        if (game is null)
        {
            return QuizAnswer.Refuse(StatusCodes.Status404NotFound, "There is no such game.");
        }

        return seat is null ? QuizAnswer.Refuse(StatusCodes.Status403Forbidden, "The login token's player is not in this game.") : null;
    }

    /// <summary>
    /// Built anew for each call, as the state of play lives in the game and not in the referee.
    /// Question ids must be distinct, or ToDictionary throws.
    /// </summary>
    private static MatchReferee Referee(QuizServices services, IReadOnlyList<QuestionRecord> questions) =>
        new(services.MatchedGames, questions.ToDictionary(q => q.Id, q => q.CorrectAnswer));

    /// <summary>
    /// For a caller that already holds the game: its question ids are at hand, so a cache miss
    /// costs no extra read of the game.
    /// </summary>
    private static Task<IReadOnlyList<QuestionRecord>> QuestionsOfAsync(IMatchedGameStore games, MatchedGame game, CancellationToken cancellationToken) =>
        CachedQuestionsAsync(game.Id, () => Task.FromResult(game.QuestionIds), games, cancellationToken);

    /// <summary>
    /// For a caller that has only the id: the game is read for its question ids, and only on a
    /// cache miss. A missing game yields an empty list.
    /// </summary>
    private static Task<IReadOnlyList<QuestionRecord>> QuestionsOfAsync(IMatchedGameStore games, string gameId, CancellationToken cancellationToken) =>
        CachedQuestionsAsync(gameId, async () =>
            await games.UpdateGameAsync<IReadOnlyList<int>>(gameId, (game, _) => game?.QuestionIds ?? [], cancellationToken), games, cancellationToken);

    private static async Task<IReadOnlyList<QuestionRecord>> CachedQuestionsAsync(
        string gameId, Func<Task<IReadOnlyList<int>>> ids, IMatchedGameStore games, CancellationToken cancellationToken)
    {
        if (GameQuestions.TryGetValue(gameId, out var cached))
        {
            return cached;
        }

        var questionIds = await ids();
        var questions = await games.GetMatchQuestionsAsync(questionIds, cancellationToken);
        // An empty result is not kept, so ids that belong to no game take up no room in the cache.
        if (questionIds.Count > 0)
        {
            // The cache is dropped whole rather than entry by entry; games still running load
            // their questions again on their next call. Calls running at the same time may pass
            // the limit slightly or load the same game twice, which leaves the same questions in
            // place.
            if (GameQuestions.Count >= CachedGames)
            {
                GameQuestions.Clear();
            }

            GameQuestions[gameId] = questions;
        }

        return questions;
    }

    /// <summary>
    /// Carries the referee's findings out of the update. Latest is null until the opponent has an
    /// answer on record.
    /// </summary>
    private readonly record struct ConnectionState(bool Connected, bool OpponentReady, MatchedAnswer? Latest);

    /// <summary>
    /// Holds player ids rather than profiles, because the profiles are fetched after the update has
    /// ended.
    /// </summary>
    private readonly record struct RefereedView(
        bool Ready, string Me, IReadOnlyList<MatchedAnswer> MyAnswers, string Opponent, IReadOnlyList<MatchedAnswer> OpponentAnswers);
}
