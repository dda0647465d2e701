using Pellora.Backend.Quiz;

namespace Pellora.Backend.Admin;

/// <summary>
/// One content-editor operation: its endpoint, the fields it takes in order (the login token is always the
/// last), and its handler, which runs only for an administrator's token.
/// </summary>
public sealed record AdminOperation(string Action, IReadOnlyList<string> Fields, Func<SignedForm, AdminContext, CancellationToken, Task<QuizAnswer>> Handler);
