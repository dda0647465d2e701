using System.Text.Json;

namespace Pellora.Engine.Desktop.Text;

/// <summary>
/// The table from font resource paths (what labels name) to the bundled font files. The app's layouts
/// name fonts we do not ship, so each of those paths is mapped to a bundled face here instead.
/// </summary>
public sealed class FontManifest
{
    public const string FileName = "fonts.json";

    public FontManifest(string fallback, IReadOnlyDictionary<string, FontManifestEntry> fonts)
    {
        if (!fonts.ContainsKey(fallback))
        {
            throw new InvalidDataException($"The fallback font \"{fallback}\" is not in the font manifest.");
        }

        Fallback = fallback;
        Fonts = fonts;
    }

    /// <summary>The resource path used for labels whose font is unknown or unset.</summary>
    public string Fallback { get; }

    public IReadOnlyDictionary<string, FontManifestEntry> Fonts { get; }

    /// <exception cref="InvalidDataException">The text is not a manifest of the expected shape.</exception>
    public static FontManifest Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            var fallback = root.GetProperty("fallback").GetString()
                ?? throw new InvalidDataException("The font manifest has no fallback.");
            var fonts = new Dictionary<string, FontManifestEntry>(StringComparer.Ordinal);
            foreach (var font in root.GetProperty("fonts").EnumerateObject())
            {
                var file = font.Value.GetProperty("file").GetString();
                if (string.IsNullOrEmpty(file) || file.Contains('/') || file.Contains('\\') || file.Contains(".."))
                {
                    throw new InvalidDataException($"Font \"{font.Name}\" names no plain file in the fonts folder.");
                }

                var weight = font.Value.TryGetProperty("weight", out var w) ? w.GetInt32() : 400;
                var legacy = font.Value.TryGetProperty("legacy", out var l) && l.GetBoolean();
                fonts[font.Name] = new FontManifestEntry(file, weight, legacy);
            }

            return new FontManifest(fallback, fonts);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"The font manifest cannot be read: {e.Message}", e);
        }
    }
}
