namespace Pellora.Backend.Tests.Support;

/// <summary>One log entry with its structured values.</summary>
public sealed record CapturedLog(string Category, LogLevel Level, string Message, IReadOnlyDictionary<string, object?> Values);
