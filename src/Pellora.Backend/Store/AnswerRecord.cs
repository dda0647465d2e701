/*
 * Holds one answer choice of a question, nested in its QuestionRecord.
 */
namespace Pellora.Backend.Store;

public sealed record AnswerRecord(int Id, string Body, string ImageUrl);
