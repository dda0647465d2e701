namespace Pellora.Backend.Store;

/// <summary>The outcome of a question edit: done (with the question's id), or refused with nothing written.</summary>
public readonly record struct ContentEditResult(ContentEditOutcome Outcome, int QuestionId);
