using Pellora.Backend.Store;
using Pellora.ContentBuilder;

namespace Pellora.Backend.Quiz.Matched;

/// <summary>
/// The questions of the English topics. The content list that every client downloads holds the Khmer
/// songs only, so the English songs the game carries are kept apart for the server-matched games, dealt
/// over the English topics in turn.
/// </summary>
public sealed partial class MatchQuestionPool(IPelloraStore store, ILogger<MatchQuestionPool> logger)
{
    public const string EnglishLanguage = "en";

    /// <summary>Fills the pool when it is empty; true when it did.</summary>
    public async Task<bool> SeedIfEmptyAsync(Func<DemoContent> build, CancellationToken cancellationToken = default)
    {
        var games = (IMatchedGameStore)store;
        if (await games.HasMatchPoolAsync(cancellationToken))
        {
            return false;
        }

        var content = build();
        var topics = content.Topics.Where(t => t.Language == EnglishLanguage).Select(t => t.Id).Order().ToList();
        if (topics.Count == 0)
        {
            return false;
        }

        var questions = content.EnglishQuestions.Select((q, i) => new QuestionRecord(
            q.Id, topics[i % topics.Count], q.Body, q.ImageUrl, q.SongUrl,
            [.. q.Answers.Select(a => new AnswerRecord(a.Id, a.Body, a.ImageUrl))],
            q.CorrectAnswer, q.QuizType, q.Bundle, q.Active)).ToList();
        await games.SaveMatchPoolAsync(questions, cancellationToken);
        LogSeeded(logger, questions.Count, topics.Count);
        return true;
    }

    [LoggerMessage(EventId = 40, Level = LogLevel.Information, Message = "Seeded the match pool: {Questions} questions over {Topics} topics")]
    private static partial void LogSeeded(ILogger logger, int questions, int topics);
}
