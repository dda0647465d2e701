/*
 * Holds one received request with its form fields in arrival order, duplicates included, so a test
 * can check both order and values.
 */
namespace Pellora.Game.Tests.Server;

/// <summary>One request as the scripted server received it.</summary>
public sealed record RecordedRequest(
    string Method,
    string Path,
    string Query,
    IReadOnlyList<KeyValuePair<string, string>> Form,
    IReadOnlyDictionary<string, string> Headers)
{
    public IReadOnlyList<string> Keys => Form.Select(f => f.Key).ToArray();

    /// <summary>
    /// Throws when the key is absent; of duplicates, the first wins.
    /// </summary>
    public string Field(string key) => Form.First(f => f.Key == key).Value;

    /// <summary>
    /// Lookup needs lower-case names, since the server lowers them when recording.
    /// </summary>
    public string Header(string name) => Headers.TryGetValue(name, out var value) ? value : "";
}
