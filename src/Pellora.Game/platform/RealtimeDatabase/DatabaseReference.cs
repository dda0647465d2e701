namespace Pellora;

/// <summary>
/// A path of the realtime database. Writes are sent without waiting (a refusal is only logged);
/// every handler added to an event is one listener of its own, whose first event is what the path
/// holds now, delivered on the main thread in a later frame.
/// </summary>
public sealed class DatabaseReference
{
    internal DatabaseReference(RealtimeDatabase database, string path)
    {
        Database = database;
        Path = path;
    }

    public RealtimeDatabase Database { get; }

    /// <summary>The slash path, without a leading slash.</summary>
    public string Path { get; }

    /// <summary>The last segment of the path.</summary>
    public string Key => Path[(Path.LastIndexOf('/') + 1)..];

    public DatabaseReference Child(string path) => new(Database, Path.Length == 0 ? path.Trim('/') : Path + "/" + path.Trim('/'));

    /// <summary>Writes a value (a number, text, bool, or a dictionary of them); null removes it.</summary>
    public void SetValue(object? value) => Database.Send("Set", Path, RealtimeDatabase.ToJson(value));

    /// <summary>Writes JSON text as it is; null removes the value.</summary>
    public void SetRawJsonValue(string? json) => Database.Send("Set", Path, json);

    public void RemoveValue() => Database.Send("Remove", Path, null);

    /// <summary>Adds a value under a new key that sorts after the keys pushed before it.</summary>
    public void Push(object? value) => Database.Send("Push", Path, RealtimeDatabase.ToJson(value));

    public event EventHandler<ValueChangedEventArgs> ValueChanged
    {
        add => Database.Listen(Path, ListenerKind.Value, value);
        remove => Database.StopListening(Path, ListenerKind.Value, value);
    }

    public event EventHandler<ChildChangedEventArgs> ChildAdded
    {
        add => Database.Listen(Path, ListenerKind.ChildAdded, value);
        remove => Database.StopListening(Path, ListenerKind.ChildAdded, value);
    }

    public event EventHandler<ChildChangedEventArgs> ChildChanged
    {
        add => Database.Listen(Path, ListenerKind.ChildChanged, value);
        remove => Database.StopListening(Path, ListenerKind.ChildChanged, value);
    }

    public event EventHandler<ChildChangedEventArgs> ChildRemoved
    {
        add => Database.Listen(Path, ListenerKind.ChildRemoved, value);
        remove => Database.StopListening(Path, ListenerKind.ChildRemoved, value);
    }

    public override string ToString() => Path;
}
