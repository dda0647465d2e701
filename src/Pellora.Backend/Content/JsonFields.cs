/*
 * Each reader copies one key of a JSON object into the caller's ref variable and returns whether
 * the write can go on. An absent key returns true and leaves the variable alone, so callers
 * preload it with the stored or default value. A present key of the wrong kind, JSON null
 * included, returns false with a message and leaves the variable unchanged.
 */
using System.Text.Json;

namespace Pellora.Backend.Content;

/// <summary>Typed reads of optional keys of a written JSON object, with messages that name the key.</summary>
internal static class JsonFields
{
    public static bool TryInt(JsonElement item, string key, ref int value, ref string error)
    {
        if (!item.TryGetProperty(key, out var property))
        {
            return true;
        }

        // TryGetInt32 also refuses numbers outside the int range, so 3000000000 gets the same
        // message as a text.
        if (property.ValueKind == JsonValueKind.Number && property.TryGetInt32(out var number))
        {
            value = number;
            return true;
        }

        error = $"\"{key}\" must be a whole number.";
        return false;
    }

    public static bool TryText(JsonElement item, string key, ref string value, ref string error, int maxLength = 4000)
    {
        if (!item.TryGetProperty(key, out var property))
        {
            return true;
        }

        if (property.ValueKind == JsonValueKind.String && property.GetString() is { } text && text.Length <= maxLength)
        {
            value = text;
            return true;
        }

        error = $"\"{key}\" must be a text of at most {maxLength} characters.";
        return false;
    }

    public static bool TryFlag(JsonElement item, string key, ref bool value, ref string error)
    {
        if (!item.TryGetProperty(key, out var property))
        {
            return true;
        }

        if (property.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            value = property.GetBoolean();
            return true;
        }

        error = $"\"{key}\" must be true or false.";
        return false;
    }
}
