namespace Pellora;

/// <summary>A listener's event: either an error with its message, or a snapshot (whose value may be empty).</summary>
public sealed class ValueChangedEventArgs(DataSnapshot snapshot, DatabaseError? error) : EventArgs
{
    public DataSnapshot Snapshot { get; } = snapshot;

    public DatabaseError? DatabaseError { get; } = error;
}
