using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pellora;

/// <summary>
/// A forgiving view of a JSON text, read key by key: a missing key, a wrong type or a broken text
/// reads as false, 0 or empty text instead of failing. Numbers given as text and texts "true"/"false"
/// are accepted, since hand-edited configuration files mix them up; a yes given as text counts only
/// when it is exactly "true", as everywhere else in the game.
/// </summary>
public readonly struct LenientJson
{
    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private LenientJson(JsonNode? node)
    {
        Node = node;
    }

    /// <summary>The node behind this view; none for a missing key or a JSON null.</summary>
    public JsonNode? Node { get; }

    /// <summary>Whether there is a value here (a missing key and a JSON null both count as none).</summary>
    public bool Exists => Node is not null;

    public bool IsObject => Node is JsonObject;

    public bool IsArray => Node is JsonArray;

    /// <summary>The member of an object; missing when absent or when this is no object.</summary>
    public LenientJson this[string key] =>
        Node is JsonObject obj && obj.TryGetPropertyValue(key, out var child) ? new LenientJson(child) : default;

    /// <summary>The element of an array; missing when out of range or when this is no array.</summary>
    public LenientJson this[int index] =>
        Node is JsonArray array && index >= 0 && index < array.Count ? new LenientJson(array[index]) : default;

    /// <summary>Elements of an array or members of an object; 0 for anything else.</summary>
    public int Count => Node switch
    {
        JsonArray array => array.Count,
        JsonObject obj => obj.Count,
        _ => 0,
    };

    /// <summary>The member names of an object, in text order.</summary>
    public IEnumerable<string> Keys => Node is JsonObject obj ? obj.Select(p => p.Key).ToArray() : [];

    /// <summary>The elements of an array.</summary>
    public IEnumerable<LenientJson> Items =>
        Node is JsonArray array ? array.Select(n => new LenientJson(n)).ToArray() : [];

    /// <summary>Parses a text; a broken or empty text gives a view with nothing in it.</summary>
    public static LenientJson Parse(string? text) => TryParse(text, out var json) ? json : default;

    /// <summary>Parses a text and says whether it was JSON at all.</summary>
    public static bool TryParse(string? text, out LenientJson json)
    {
        json = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(text, DocumentOptions);
            json = new LenientJson(ToNode(document.RootElement));
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A text as itself, a number or flag as its JSON text, anything else as empty text.</summary>
    public string AsString()
    {
        if (Node is not JsonValue value)
        {
            return "";
        }

        return value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.ToJsonString(),
            _ => "",
        };
    }

    /// <summary>A whole number; fractions are cut towards zero, out-of-range and non-numbers give 0.</summary>
    public int AsInt()
    {
        var number = Math.Truncate(AsDouble());
        return number is >= int.MinValue and <= int.MaxValue ? (int)number : 0;
    }

    public long AsLong()
    {
        if (Node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<long>(out var exact))
        {
            return exact;
        }

        if (long.TryParse(AsString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            return parsed;
        }

        var number = Math.Truncate(AsDouble());
        return number is >= long.MinValue and <= long.MaxValue ? (long)number : 0;
    }

    public float AsFloat() => (float)AsDouble();

    public double AsDouble()
    {
        if (Node is not JsonValue value)
        {
            return 0;
        }

        switch (value.GetValueKind())
        {
            case JsonValueKind.Number:
                return value.TryGetValue<double>(out var number) ? number : 0;
            case JsonValueKind.String:
                var text = value.GetValue<string>().Trim();
                return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)
                    && double.IsFinite(parsed) ? parsed : 0;
            case JsonValueKind.True:
                return 1;
            default:
                return 0;
        }
    }

    /// <summary>JSON true, the text "true", or a non-zero number; everything else is false.</summary>
    public bool AsBool()
    {
        if (Node is not JsonValue value)
        {
            return false;
        }

        return value.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.Number => AsDouble() != 0,
            JsonValueKind.String => value.GetValue<string>() == "true" || AsDouble() != 0,
            _ => false,
        };
    }

    public override string ToString() => Node?.ToJsonString() ?? "";

    /// <summary>Copies the document into nodes; a key given twice keeps its last value instead of failing later.</summary>
    private static JsonNode? ToNode(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject(NodeOptions);
                foreach (var property in element.EnumerateObject())
                {
                    obj[property.Name] = ToNode(property.Value);
                }

                return obj;
            case JsonValueKind.Array:
                var array = new JsonArray(NodeOptions);
                foreach (var item in element.EnumerateArray())
                {
                    array.Add(ToNode(item));
                }

                return array;
            case JsonValueKind.Null or JsonValueKind.Undefined:
                return null;
            default:
                return JsonValue.Create(element.Clone(), NodeOptions);
        }
    }
}
