namespace Pellora.Engine.Animation;

/// <summary>
/// Moves an animator from one clip (null = from any clip) to another when every condition holds;
/// with <see cref="AtEnd"/> only once the current clip has played to its end.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<AnimatorCondition> Conditions, bool AtEnd = false);
