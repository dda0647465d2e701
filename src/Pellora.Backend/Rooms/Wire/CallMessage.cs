namespace Pellora.Backend.Rooms.Wire;

/// <summary>A remote call from another player.</summary>
public sealed record CallMessage(int Actor, string Method, IReadOnlyList<string> Arguments);
