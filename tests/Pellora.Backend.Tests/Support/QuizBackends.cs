namespace Pellora.Backend.Tests.Support;

/// <summary>
/// One quiz host per database kind for a test class, with a low PBKDF2 count so that sign-ups are
/// quick. Each test signs up players of its own, so they share the host without meeting.
/// </summary>
public sealed class QuizBackends : SharedBackends
{
    public const int TestIterations = 1000;

    public static BackendOptions Quick(BackendOptions options) => options with { Quiz = options.Quiz with { PasswordIterations = TestIterations } };

    protected override BackendOptions Configure(BackendOptions options) => Quick(options);
}
