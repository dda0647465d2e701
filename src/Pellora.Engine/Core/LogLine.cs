namespace Pellora.Engine;

/// <summary>One line written through <see cref="Log"/>.</summary>
public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level}] {Text}";
}
