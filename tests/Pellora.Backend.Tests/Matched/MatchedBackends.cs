using Pellora.Backend.Quiz.Matched;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Matched;

/// <summary>Quiz hosts whose server-matched games run on a short clock, so that time-outs happen within a test.</summary>
public sealed class MatchedBackends : SharedBackends
{
    public static readonly MatchedGameSettings Quick = new()
    {
        QuestionSeconds = 2,
        GraceSeconds = 0.3,
        IntroSeconds = 0,
        RevealSeconds = 0,
        SearchLapseSeconds = 30,
        GoneSeconds = 1.5,
    };

    protected override BackendOptions Configure(BackendOptions options) => QuizBackends.Quick(options) with { MatchedGames = Quick };
}
