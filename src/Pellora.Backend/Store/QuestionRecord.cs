namespace Pellora.Backend.Store;

/// <summary>A question with its answers in display order; <see cref="CorrectAnswer"/> is an answer id.</summary>
public sealed record QuestionRecord(
    int Id,
    int TopicId,
    string Body,
    string ImageUrl,
    string SongUrl,
    IReadOnlyList<AnswerRecord> Answers,
    int CorrectAnswer,
    int QuizType,
    string Bundle,
    bool Active);
