namespace Pellora.Backend.Store;

/// <summary>What the editor writes of a question; the answers get the ids 0, 1, 2 … in their order.</summary>
public sealed record QuestionEdit(int TopicId, string Body, string ImageUrl, int CorrectAnswer, IReadOnlyList<AnswerRecord> Answers);
