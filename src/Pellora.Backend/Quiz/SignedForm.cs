namespace Pellora.Backend.Quiz;

/// <summary>A verified request's fields in the order they were signed.</summary>
public sealed class SignedForm(IReadOnlyList<KeyValuePair<string, string>> fields)
{
    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; } = fields;

    public IEnumerable<string> Keys => Fields.Select(f => f.Key);

    /// <summary>The value of a field the operation has checked is there.</summary>
    public string this[string key] => Fields.First(f => f.Key == key).Value;
}
