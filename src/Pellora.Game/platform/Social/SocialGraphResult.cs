namespace Pellora.Social;

/// <summary>The answer of a graph query: an error text, or the answer's top-level values as texts.</summary>
public sealed record SocialGraphResult(string? Error, IReadOnlyDictionary<string, string> ResultDictionary);
