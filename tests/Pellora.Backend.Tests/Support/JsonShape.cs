/*
 * Asserts the shape of JSON answers. Has does the basic check of keys and value kinds, and the two
 * envelope methods build on it to check a success or a refusal.
 */
using System.Text.Json;

namespace Pellora.Backend.Tests.Support;

/// <summary>Checks a JSON object's exact keys and the kind of each value.</summary>
public static class JsonShape
{
    public static void Has(JsonElement item, params (string Key, JsonValueKind Kind)[] fields)
    {
        Assert.Equal(JsonValueKind.Object, item.ValueKind);
        // Sorting both sides ignores the order of keys but still catches a missing, extra or
        // repeated one.
        Assert.Equal(fields.Select(f => f.Key).Order(StringComparer.Ordinal), item.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));
        foreach (var (key, kind) in fields)
        {
            var actual = item.GetProperty(key).ValueKind;
            // JSON has separate kinds for true and false, so an expected True accepts either. As a
            // result, Has cannot demand the value true itself.
            var matches = kind == JsonValueKind.True ? actual is JsonValueKind.True or JsonValueKind.False : actual == kind;
            Assert.True(matches, $"\"{key}\" is {actual}, expected {(kind == JsonValueKind.True ? "a boolean" : kind)}");
        }
    }

    /// <summary>Stands for "true or false" in <see cref="Has"/>.</summary>
    public const JsonValueKind Flag = JsonValueKind.True;

    /// <summary>
    /// Success is an error object with id 0 and an empty message, and no other keys.
    /// </summary>
    public static void IsSuccessEnvelope(JsonElement error)
    {
        Has(error, ("id", JsonValueKind.Number), ("message", JsonValueKind.String));
        Assert.Equal(0, error.GetProperty("id").GetInt32());
        Assert.Equal("", error.GetProperty("message").GetString());
    }

    /// <summary>A refusal: the envelope with a non-empty message; returns the message.</summary>
    public static async Task<string> RefusalAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(text);
        Has(document.RootElement, ("error", JsonValueKind.Object));
        var error = document.RootElement.GetProperty("error");
        Has(error, ("id", JsonValueKind.Number), ("message", JsonValueKind.String));
        // The id in the body must repeat the HTTP status, so a 404 answer carries id 404.
        Assert.Equal((int)response.StatusCode, error.GetProperty("id").GetInt32());
        var message = error.GetProperty("message").GetString();
        Assert.False(string.IsNullOrWhiteSpace(message));
        // The message is an ordinary string, so it stays valid after the document is disposed on
        // return.
        return message!;
    }
}
