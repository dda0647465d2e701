namespace Pellora;

/// <summary>A child of a listened path was added, changed or removed (the snapshot is the child), or an error.</summary>
public sealed class ChildChangedEventArgs(DataSnapshot snapshot, DatabaseError? error) : EventArgs
{
    public DataSnapshot Snapshot { get; } = snapshot;

    public DatabaseError? DatabaseError { get; } = error;
}
