using Pellora.Backend.Quiz.Matched;
using Pellora.Backend.Store;

namespace Pellora.Backend.Tests.Matched;

/// <summary>The referee's rules on a game in memory, on a clock the test sets.</summary>
public sealed class MatchRefereeTests
{
    // 10 s questions with a 1 s grace; the first question's time starts 2 s after both are ready.
    private static readonly MatchedGameSettings Settings = new()
    {
        QuestionSeconds = 10,
        GraceSeconds = 1,
        IntroSeconds = 2,
        RevealSeconds = 1.5,
        GoneSeconds = 5,
    };

    private static readonly MatchReferee Referee = new(Settings, new Dictionary<int, int> { [7] = 72, [8] = 82 });

    /// <summary>A game of questions 7 and 8 whose two players were ready at 1000 and 3000: question 7 starts at 5000.</summary>
    private static MatchedGame Game()
    {
        var game = new MatchedGame
        {
            Id = "g",
            TopicId = 1,
            QuestionIds = [7, 8],
            Status = MatchedGame.Playing,
            CreatedAt = 0,
            Seats =
            [
                new MatchedSeat { PlayerId = "a", Seat = 1, ReadyAt = 1000, LastSeenAt = 1000 },
                new MatchedSeat { PlayerId = "b", Seat = 2, ReadyAt = 3000, LastSeenAt = 3000 },
            ],
        };
        Referee.Advance(game, 3000);
        return game;
    }

    [Theory]
    [InlineData(5000, 72, "answer", 10)] // at the start: the whole time
    [InlineData(5001, 72, "answer", 10)]
    [InlineData(9500, 72, "answer", 6)] // 5.5 s left: counted up
    [InlineData(14999, 72, "answer", 1)]
    [InlineData(15500, 72, "answer", 1)] // in the grace: still a point
    [InlineData(16001, 72, "timeout", 0)] // after the grace: the time-out it already was
    [InlineData(6000, 71, "answer", 0)] // wrong
    [InlineData(6000, 0, "skip", 0)]
    [InlineData(1000, 72, "answer", 10)] // before the intro has ended: never more than the time
    public void An_answer_scores_the_whole_seconds_left_on_the_servers_clock(long at, int answer, string outcome, int points)
    {
        var game = Game();
        var seat = game.Seats[0];

        Assert.Equal(outcome == "timeout" ? MoveVerdict.Repeated : MoveVerdict.Accepted, Referee.Move(game, seat, 7, answer, at));

        var recorded = Assert.Single(seat.Answers);
        Assert.Equal((outcome, points, 72), (recorded.Outcome, recorded.Points, recorded.CorrectAnswerId));
    }

    [Fact]
    public void Moves_that_are_not_the_players_to_make_are_refused_and_retries_are_recognised()
    {
        var game = Game();
        var (a, b) = (game.Seats[0], game.Seats[1]);
        Assert.Equal(MoveVerdict.Accepted, Referee.Move(game, a, 7, 71, 6000));

        var cases = new (string Case, MatchedSeat Seat, int Question, int Answer, MoveVerdict Verdict)[]
        {
            ("the same answer again", a, 7, 71, MoveVerdict.Repeated),
            ("another answer", a, 7, 72, MoveVerdict.SecondAnswer),
            ("a skip after the answer", a, 7, 0, MoveVerdict.SecondAnswer),
            ("the next question before this one is done", a, 8, 82, MoveVerdict.NotCurrent),
            ("the next question by the other player", b, 8, 82, MoveVerdict.NotCurrent),
            ("a question of no game", b, 99, 1, MoveVerdict.UnknownQuestion),
        };
        foreach (var (name, seat, question, answer, verdict) in cases)
        {
            Assert.True(verdict == Referee.Move(game, seat, question, answer, 6500), name);
        }

        Assert.Single(a.Answers);
        Assert.Empty(b.Answers);
        Assert.Equal(0, game.Position);
    }

    [Fact]
    public void A_question_is_refereed_when_both_are_done_or_the_time_is_out_and_the_next_starts_after_the_reveal()
    {
        var game = Game();
        var (a, b) = (game.Seats[0], game.Seats[1]);
        Referee.Move(game, a, 7, 72, 6000);
        Referee.Move(game, b, 7, 72, 8000);
        Assert.Equal((1, 9500L), (game.Position, game.QuestionStartedAt!.Value));

        // Nobody answers 8: at its deadline both get a time-out and the game is over.
        Referee.Advance(game, 9500 + 11000);
        Assert.Equal(MatchedGame.Playing, game.Status);
        Referee.Advance(game, 9500 + 11001);
        Assert.Equal(MatchedGame.Finished, game.Status);
        Assert.True(game.JustFinished);
        Assert.All(game.Seats, s => Assert.Equal(MatchedAnswer.TimedOut, s.Answers[1].Outcome));

        // A retry of either arriving now is answered as done.
        Assert.Equal(MoveVerdict.Repeated, Referee.Move(game, a, 8, 82, 30000));
    }

    [Fact]
    public void A_gone_player_ends_a_begun_game_as_it_stands_and_an_unbegun_one_is_dropped()
    {
        var game = Game();
        var (a, b) = (game.Seats[0], game.Seats[1]);
        Referee.Move(game, a, 7, 72, 6000);
        Assert.True(Referee.SeeAndCheckOpponent(game, a, 7000));
        Assert.False(Referee.SeeAndCheckOpponent(game, a, 8001));
        Assert.Equal(MatchedGame.Finished, game.Status);
        Assert.Equal([72, 0], a.Answers.Select(x => x.AnswerId));
        Assert.Equal([0, 0], b.Answers.Select(x => x.AnswerId));

        var unbegun = new MatchedGame
        {
            Id = "u",
            TopicId = 1,
            QuestionIds = [7],
            Status = MatchedGame.Playing,
            CreatedAt = 0,
            Seats = [new MatchedSeat { PlayerId = "a", Seat = 1, ReadyAt = 1000 }, new MatchedSeat { PlayerId = "b", Seat = 2 }],
        };
        Referee.End(unbegun, 60000);
        Assert.Equal(MatchedGame.Abandoned, unbegun.Status);
        Assert.False(unbegun.JustFinished);
    }
}
