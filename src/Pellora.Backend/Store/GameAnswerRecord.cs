namespace Pellora.Backend.Store;

/// <summary>One refereed answer; <see cref="AnswerId"/> 0 is a skipped question.</summary>
public sealed record GameAnswerRecord(int QuestionId, int AnswerId, int CorrectAnswerId);
