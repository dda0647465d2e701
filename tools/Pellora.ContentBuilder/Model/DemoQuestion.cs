namespace Pellora.ContentBuilder;

/// <summary>A demo question: the clip <paramref name="SongUrl"/> inside the archive <paramref name="Bundle"/> is the question.</summary>
/// <param name="CorrectAnswer">The <see cref="DemoAnswer.Id"/> of the right title, not an index.</param>
/// <param name="Active">Inactive questions stay in the store but are left out of the served question list.</param>
public sealed record DemoQuestion(
    int Id,
    int TopicId,
    string Body,
    string ImageUrl,
    string SongUrl,
    IReadOnlyList<DemoAnswer> Answers,
    int CorrectAnswer,
    int QuizType,
    string Bundle,
    bool Active);
