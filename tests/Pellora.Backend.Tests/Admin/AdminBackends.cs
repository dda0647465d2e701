using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Admin;

/// <summary>Quiz hosts whose operator has named <see cref="Editor"/> (in another case) an administrator.</summary>
public sealed class AdminBackends : SharedBackends
{
    public const string Editor = "chief-editor";

    protected override BackendOptions Configure(BackendOptions options) =>
        QuizBackends.Quick(options) with { Administrators = "someone-else, CHIEF-Editor" };
}
