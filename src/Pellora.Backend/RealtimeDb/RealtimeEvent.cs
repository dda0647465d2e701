namespace Pellora.Backend.RealtimeDb;

/// <summary>
/// What a listener is told: the value at its path ("value", key empty), or one of its children
/// "added", "changed" or "removed" (value null for "removed"). Values are JSON text.
/// </summary>
public sealed record RealtimeEvent(int Listener, string Kind, string Key, string? Value)
{
    public const string ValueKind = "value";
    public const string Added = "added";
    public const string Changed = "changed";
    public const string Removed = "removed";
}
