/*
 * Plays quiz games as one simulated player until the stop token is set. RunAsync repeats
 * PlayOneAsync, which goes through fixed stages: search for a game, wait until it may start, then
 * for each question send an answer and wait until the referee has counted it. Each stage polls
 * under a deadline of its own, and missing one ends the game with a count in the shared SoakStats
 * instead of an exception. The stop token is read only between games and during the search, so a
 * game under way is played out.
 */
using System.Globalization;
using System.Text.Json;

namespace Pellora.Soak;

/// <summary>
/// A player of server-matched games over the quiz server's calls, polling as the game's screens do:
/// it searches a topic until paired, says it has the game loaded, and then for each question answers
/// (right most of the time) and polls the referee's view with its presence checks until the question
/// is refereed. Now and then it goes quiet mid-game, as a player whose app was closed, and the other
/// player's game ends as it stands.
/// </summary>
public sealed class MatchedGamer(QuizCalls quiz, string token, SoakStats stats, double goneShare, int seed)
{
    /// <summary>
    /// Seconds between polls once a game is found; the search waits a full second instead.
    /// </summary>
    private const double Poll = 0.5;
    private static readonly int[] Topics = [15, 16];

    /// <summary>
    /// Seeded per player, so the same seed draws the same sequence of choices. Random is not
    /// thread-safe: one instance must run one RunAsync at a time.
    /// </summary>
    private readonly Random random = new(seed);

    public async Task RunAsync(CancellationToken stop)
    {
        // A failed game costs one error and the loop goes on. TimeoutException comes from
        // QuizCalls when its retries run out, InvalidOperationException from a refused search,
        // KeyNotFoundException from a JSON property that is absent; other kinds leave the loop.
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await PlayOneAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException or KeyNotFoundException)
            {
                stats.Error($"matched game: {e.Message}");
            }

            // Waits 1 to 3 s without the token, so a stop does not throw here but is seen by the
            // loop's condition afterwards.
            await Task.Delay(TimeSpan.FromSeconds(1 + (2 * random.NextDouble())), CancellationToken.None);
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private async Task PlayOneAsync(CancellationToken stop)
    {
        var topic = Topics[random.Next(Topics.Length)];
        JsonElement game = default;
        var searchUntil = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var found = await quiz.SendAsync("find-game", ("token", token), ("topic", Text(topic)));
            if (!found.Ok)
            {
                throw new InvalidOperationException($"find-game refused: {found.Root}");
            }

            if (found.Root.GetProperty("status").GetString() == "ready")
            {
                game = found.Root.GetProperty("game");
                break;
            }

            // Checked only after the server has answered, so a pairing that arrives together with
            // the stop is still played.
            if (stop.IsCancellationRequested || DateTime.UtcNow > searchUntil)
            {
                stats.Count("matched searches unpaired");
                return;
            }

            await Task.Delay(TimeSpan.FromSeconds(1), CancellationToken.None);
        }

        var id = game.GetProperty("id").GetString()!;
        var questions = game.GetProperty("questions").EnumerateArray().ToArray();
        stats.Count("matched games begun");
        var readyUntil = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var ready = await quiz.SendAsync("wait-for-another-player", ("token", token), ("game_id", id));
            if (ready.Ok && ready.Root.GetProperty("readyString").GetString() == "true")
            {
                break;
            }

            if (DateTime.UtcNow > readyUntil)
            {
                stats.Count("matched games never started");
                return;
            }

            await Task.Delay(TimeSpan.FromSeconds(Poll), CancellationToken.None);
        }

        // The upper bound is exclusive: with 10 questions a leaver goes quiet before question
        // index 1 to 9, having always gone through the first. -1 matches no index, so the others
        // stay to the end.
        var goneAt = random.NextDouble() < goneShare ? random.Next(1, questions.Length) : -1;
        for (var i = 0; i < questions.Length; i++)
        {
            if (i == goneAt)
            {
                stats.Count("matched players gone");
                return;
            }

            var question = questions[i];
            var questionId = question.GetProperty("id").GetInt32();
            var correct = question.GetProperty("correctAnswer").GetInt32();
            var answers = question.GetProperty("answers").EnumerateArray().Select(a => a.GetProperty("id").GetInt32()).ToArray();
            // A wrong choice is the first listed id that differs from the correct one; a question
            // without such an id throws InvalidOperationException, which RunAsync records.
            var choice = random.NextDouble() < 0.7 ? correct : answers.First(a => a != correct);
            await Task.Delay(TimeSpan.FromSeconds(0.5 + (2 * random.NextDouble())), CancellationToken.None);

            // The answer is refused until the question's time has started (the intro, the last reveal).
            var answerUntil = DateTime.UtcNow.AddSeconds(45);
            // Presence is reported before every try. The referee's view is fetched only after a
            // refusal, to tell "too early", which is tried again, from "already over", which moves
            // on to the next question.
            while (true)
            {
                await quiz.SendAsync("connection-update", ("token", token), ("game_id", id), ("question_id", Text(questionId)));
                var sent = await quiz.SendAsync("answer", ("token", token), ("game_id", id), ("question_id", Text(questionId)), ("answer_id", Text(choice)));
                if (sent.Ok)
                {
                    stats.Count("matched answers");
                    break;
                }

                var view = await quiz.SendAsync("wait-both-players", ("token", token), ("game_id", id), ("timer_status", "ok"));
                if (view.Ok && Answered(view.Root) > i)
                {
                    // Refereed without this answer: the time ran out, or the opponent is gone and the game ended.
                    stats.Count("matched answers too late");
                    break;
                }

                if (DateTime.UtcNow > answerUntil)
                {
                    stats.Count("matched games ended early");
                    return;
                }

                await Task.Delay(TimeSpan.FromSeconds(Poll), CancellationToken.None);
            }

            var refereedUntil = DateTime.UtcNow.AddSeconds(60);
            while (true)
            {
                await quiz.SendAsync("connection-update", ("token", token), ("game_id", id), ("question_id", Text(questionId)));
                var view = await quiz.SendAsync("wait-both-players", ("token", token), ("game_id", id), ("timer_status", "ok"));
                // Both conditions are needed: at index 2 the player's list must hold at least
                // three answers, and the view must be marked ready.
                if (view.Ok && view.Root.GetProperty("info").GetProperty("readyString").GetString() == "true" && Answered(view.Root) > i)
                {
                    break;
                }

                if (DateTime.UtcNow > refereedUntil)
                {
                    stats.Count("matched games ended early");
                    return;
                }

                await Task.Delay(TimeSpan.FromSeconds(Poll), CancellationToken.None);
            }
        }

        stats.Count("matched games played");
    }

    /// <summary>
    /// Length of this player's own answer list in the referee's view. An entry for question index i
    /// makes it at least i + 1, hence the callers' "&gt; i".
    /// </summary>
    private static int Answered(JsonElement root) =>
        root.GetProperty("info").GetProperty("me").GetProperty("gameInfo").GetProperty("answers").GetArrayLength();
}
