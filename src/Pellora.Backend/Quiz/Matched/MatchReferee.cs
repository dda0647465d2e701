using Pellora.Backend.Store;

namespace Pellora.Backend.Quiz.Matched;

/// <summary>
/// The rules of a server-matched game, on the server's clock only: when a question's time runs, what an
/// answer is worth, when a question is refereed, when a player is gone and when the game is over. Nothing
/// a client says about time or results is taken into account.
/// </summary>
public sealed class MatchReferee(MatchedGameSettings settings, IReadOnlyDictionary<int, int>? correctAnswers = null)
{
    public MatchedGameSettings Settings { get; } = settings;

    /// <summary>The correct answer of each of the game's questions, by question id.</summary>
    public IReadOnlyDictionary<int, int> CorrectAnswers { get; } = correctAnswers ?? new Dictionary<int, int>();

    private long QuestionMs => (long)(Settings.QuestionSeconds * 1000);

    private long GraceMs => (long)(Settings.GraceSeconds * 1000);

    /// <summary>The last moment an answer to the current question counts; none before the question's time has started.</summary>
    public long? Deadline(MatchedGame game) => game.QuestionStartedAt + QuestionMs + GraceMs;

    /// <summary>
    /// Brings the game up to <paramref name="now"/>: starts the first question's time once both players are
    /// ready, gives every player without an answer by the deadline a time-out, referees each question both
    /// players are done with, and ends the game after the last.
    /// </summary>
    public void Advance(MatchedGame game, long now)
    {
        if (game.Status != MatchedGame.Playing)
        {
            return;
        }

        if (game.QuestionStartedAt is null)
        {
            if (game.Seats.Any(s => s.ReadyAt is null))
            {
                return;
            }

            game.QuestionStartedAt = game.Seats.Max(s => s.ReadyAt!.Value) + (long)(Settings.IntroSeconds * 1000);
            game.Changed = true;
        }

        while (game.Position < game.QuestionIds.Count)
        {
            var deadline = Deadline(game)!.Value;
            if (now > deadline)
            {
                foreach (var seat in game.Seats.Where(s => s.AnswerAt(game.Position) is null))
                {
                    Record(game, seat, 0, MatchedAnswer.TimedOut, deadline, 0);
                }
            }

            if (game.Seats.Any(s => s.AnswerAt(game.Position) is null))
            {
                return;
            }

            // The next question is on both screens once both have seen this one's answers.
            var refereed = game.Seats.Max(s => s.Answers[game.Position].AnsweredAt);
            game.Position++;
            game.QuestionStartedAt = refereed + (long)(Settings.RevealSeconds * 1000);
            game.Changed = true;
        }

        Finish(game, now);
    }

    /// <summary>What an "answer" (or, with <paramref name="answerId"/> 0, a "skip-question") of the player comes to.</summary>
    public MoveVerdict Move(MatchedGame game, MatchedSeat seat, int questionId, int answerId, long now)
    {
        Advance(game, now);
        var position = IndexOf(game, questionId);
        if (position < 0)
        {
            return MoveVerdict.UnknownQuestion;
        }

        if (seat.AnswerAt(position) is { } recorded)
        {
            // A retry whose first answer got lost on its way back is answered as done, and so is any move on a
            // question whose time ran out first (it counts as the skip it became); a different second answer is not.
            var same = recorded.Outcome == MatchedAnswer.TimedOut
                || (answerId == 0 ? recorded.Outcome == MatchedAnswer.Skipped : recorded.Outcome == MatchedAnswer.Answered && recorded.AnswerId == answerId);
            return same ? MoveVerdict.Repeated : MoveVerdict.SecondAnswer;
        }

        if (game.Status != MatchedGame.Playing || position != game.Position)
        {
            return MoveVerdict.NotCurrent;
        }

        if (game.QuestionStartedAt is not { } started)
        {
            return MoveVerdict.NotStarted;
        }

        // The time-outs are in by now (Advance above): whatever is still open here came in time.
        if (answerId == 0)
        {
            Record(game, seat, 0, MatchedAnswer.Skipped, now, 0);
        }
        else
        {
            Record(game, seat, answerId, MatchedAnswer.Answered, now, CorrectAnswers.TryGetValue(questionId, out var correct) && answerId == correct ? Points(started, now) : 0);
        }

        seat.TimeMs += Math.Clamp(now - started, 0, QuestionMs + GraceMs);
        Advance(game, now);
        return MoveVerdict.Accepted;
    }

    /// <summary>
    /// A correct answer scores the whole seconds left on the server's clock, at least one (an answer in the
    /// grace after the time still earns a point) and never more than the question's time.
    /// </summary>
    public int Points(long started, long now)
    {
        var left = (started + QuestionMs - now) / 1000.0;
        return (int)Math.Clamp(Math.Ceiling(left), 1, Math.Max(1, Settings.QuestionSeconds));
    }

    /// <summary>The player's loaded questions: ready counts from the first one, and so does being seen.</summary>
    public bool Ready(MatchedGame game, MatchedSeat seat, long now)
    {
        if (seat.ReadyAt is null)
        {
            seat.ReadyAt = now;
            seat.LastSeenAt = Math.Max(seat.LastSeenAt, now);
            game.Changed = true;
        }

        Advance(game, now);
        return game.Seats.All(s => s.ReadyAt is not null);
    }

    /// <summary>A player's "connection-update": it is seen now; the game ends at once when its opponent is gone.</summary>
    public bool SeeAndCheckOpponent(MatchedGame game, MatchedSeat seat, long now)
    {
        seat.LastSeenAt = now;
        game.Changed = true;
        Advance(game, now);
        var opponent = game.OpponentOf(seat);
        var gone = IsGone(opponent, now);
        if (gone && game.Status == MatchedGame.Playing)
        {
            End(game, now);
        }

        return !gone;
    }

    public bool IsGone(MatchedSeat seat, long now) =>
        now - Math.Max(seat.LastSeenAt, seat.ReadyAt ?? 0) > (long)(Settings.GoneSeconds * 1000);

    /// <summary>
    /// Ends a game that cannot go on (a player gone, nobody calling any more): a game both players began is
    /// finished as it stands, every question still open counting as a time-out for whoever had not answered it;
    /// a game never begun by both is dropped.
    /// </summary>
    public void End(MatchedGame game, long now)
    {
        if (game.Status != MatchedGame.Playing)
        {
            return;
        }

        if (game.QuestionStartedAt is null)
        {
            game.Status = MatchedGame.Abandoned;
            game.FinishedAt = now;
            game.Changed = true;
            return;
        }

        for (var position = game.Position; position < game.QuestionIds.Count; position++)
        {
            foreach (var seat in game.Seats.Where(s => s.AnswerAt(position) is null && s.Answers.Count == position))
            {
                Record(game, seat, 0, MatchedAnswer.TimedOut, now, 0);
            }
        }

        game.Position = game.QuestionIds.Count;
        Finish(game, now);
    }

    /// <summary>How many questions the player's view covers: everything refereed, plus its own latest answer once that is refereed too.</summary>
    public static int RefereedFor(MatchedGame game, MatchedSeat seat) => Math.Min(seat.Answers.Count, game.Position);

    public static int IndexOf(MatchedGame game, int questionId)
    {
        for (var i = 0; i < game.QuestionIds.Count; i++)
        {
            if (game.QuestionIds[i] == questionId)
            {
                return i;
            }
        }

        return -1;
    }

    private static void Finish(MatchedGame game, long now)
    {
        if (game.Status != MatchedGame.Playing)
        {
            return;
        }

        game.Status = MatchedGame.Finished;
        game.FinishedAt = now;
        game.JustFinished = true;
        game.Changed = true;
    }

    private void Record(MatchedGame game, MatchedSeat seat, int answerId, string outcome, long at, int points)
    {
        var position = seat.Answers.Count;
        var questionId = game.QuestionIds[position];
        seat.Answers.Add(new MatchedAnswer
        {
            Position = position,
            QuestionId = questionId,
            AnswerId = answerId,
            CorrectAnswerId = CorrectAnswers.TryGetValue(questionId, out var correct) ? correct : 0,
            AnsweredAt = at,
            Outcome = outcome,
            Points = points,
            IsNew = true,
        });
        game.Changed = true;
    }
}
