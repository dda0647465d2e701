using System.Text.Json;

namespace Pellora;

/// <summary>What a path held when an event was raised: its key and its JSON value, or nothing.</summary>
public sealed class DataSnapshot
{
    public DataSnapshot(string key, string? json)
    {
        Key = key;
        RawJson = json;
    }

    /// <summary>The last segment of the path (or the child's key).</summary>
    public string Key { get; }

    public bool Exists => RawJson is not null;

    /// <summary>The value as JSON text, or null when there is none.</summary>
    public string? RawJson { get; }

    /// <summary>
    /// The value as plain objects: a string, a long (or a double for a fraction), a bool, or a
    /// dictionary of children; null when there is none.
    /// </summary>
    public object? Value
    {
        get
        {
            if (RawJson is null)
            {
                return null;
            }

            using var document = JsonDocument.Parse(RawJson);
            return Convert(document.RootElement);
        }
    }

    public string? GetRawJsonValue() => RawJson;

    private static object? Convert(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var whole) ? whole : element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Object => element.EnumerateObject().ToDictionary(p => p.Name, p => Convert(p.Value)),
        JsonValueKind.Array => element.EnumerateArray().Select(Convert).ToList(),
        _ => null,
    };
}
