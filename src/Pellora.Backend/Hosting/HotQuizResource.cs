using Pellora.Backend.Quiz;

namespace Pellora.Backend.Hosting;

/// <summary>One quiz operation's address: a form POST that the front checks and answers like the routed handler.</summary>
internal sealed class HotQuizResource(string target, QuizOperation operation, QuizServices services)
    : HotResource(target, isPrefix: false, QuizAnswer.ContentType)
{
    public QuizOperation Operation { get; } = operation;

    public QuizServices Services { get; } = services;
}
