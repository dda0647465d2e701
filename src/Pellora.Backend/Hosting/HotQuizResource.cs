using Pellora.Backend.Quiz;

namespace Pellora.Backend.Hosting;

/// <summary>One quiz operation's address: a form POST that the front checks and answers like the routed handler.</summary>
internal sealed class HotQuizResource(string target, QuizOperation operation, QuizServices services, long maxRequestBodyBytes)
    : HotResource(target, isPrefix: false, QuizAnswer.ContentType)
{
    /// <summary>Longer bodies go to Kestrel, which refuses those over the host's own limit as it always does.</summary>
    public int MaxBodyBytes { get; } = (int)Math.Min(HotRequestParser.MaxBodyBytes, maxRequestBodyBytes);

    public QuizOperation Operation { get; } = operation;

    public QuizServices Services { get; } = services;
}
