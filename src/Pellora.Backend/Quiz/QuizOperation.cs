namespace Pellora.Backend.Quiz;

/// <summary>
/// One signed operation: its action name, the exact fields it takes in order (null: any, for the
/// operations without fields that the client still sends "key"="val" to), and its handler.
/// </summary>
public sealed record QuizOperation(
    string Action, IReadOnlyList<string>? Fields, Func<SignedForm, QuizServices, CancellationToken, Task<QuizAnswer>> Handler);
