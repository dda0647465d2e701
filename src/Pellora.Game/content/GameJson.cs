using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Pellora;

/// <summary>
/// The game's one JSON reader and writer for records. Records are plain classes with public fields;
/// each JSON key fills the field of exactly that name (case-sensitive), keys that name no field are
/// ignored, and an absent key (or a null for a field that cannot be none) leaves the field's default.
/// </summary>
public static class GameJson
{
    /// <summary>The options every record read and write uses.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>Reads a record, or gives none when the text is empty or does not read as <typeparamref name="T"/>.</summary>
    public static T? Read<T>(string? json)
        where T : class
        => TryRead<T>(json, out var value, out _) ? value : null;

    /// <summary>Reads a record; on failure <paramref name="error"/> says why, for the caller's log.</summary>
    public static bool TryRead<T>(string? json, [NotNullWhen(true)] out T? value, out string error)
        where T : class
    {
        value = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty JSON text";
            return false;
        }

        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }

        if (value is null)
        {
            error = "JSON text holds null";
            return false;
        }

        error = "";
        return true;
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The lenient node-based reader, for texts read key by key.</summary>
    public static LenientJson ReadLenient(string? json) => LenientJson.Parse(json);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,

            // These texts go to files and servers, never into a web page: keep Khmer and rich-text
            // tags readable instead of escaping them.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { KeepDefaultOnNull } },
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>
    /// A JSON null for a field that is declared as never none keeps the field's default (empty text,
    /// empty list, nested record), the same as an absent key, so readers never meet a surprise none.
    /// </summary>
    private static void KeepDefaultOnNull(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (var property in info.Properties)
        {
            if (property.Set is { } set && !property.PropertyType.IsValueType && !property.IsSetNullable)
            {
                property.Set = (target, value) =>
                {
                    if (value is not null)
                    {
                        set(target, value);
                    }
                };
            }
        }
    }
}
