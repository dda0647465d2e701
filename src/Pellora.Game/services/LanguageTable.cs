using System.Text.RegularExpressions;

namespace Pellora;

/// <summary>
/// Key-to-text table filled from language files: one "key=value" entry per line, lines split at line
/// feeds only. Values are stored as written and unescaped on the way out (regular-expression escape
/// rules), which is how a file carries a line break inside one value.
/// </summary>
public sealed class LanguageTable
{
    /// <summary>Between key and value; values cannot contain it.</summary>
    public const char Separator = '=';

    /// <summary>Folder of the language files among the built-in resources.</summary>
    public const string RESOURCE_FOLDER = "Languages/";

    private readonly Dictionary<string, string> entries = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys => entries.Keys;

    /// <summary>Resource path of a language's file, named after the language ("Languages/Khmer").</summary>
    public static string ResourcePath(GameLanguage language) => RESOURCE_FOLDER + language;

    /// <summary>
    /// Adds the entries of a file's text, replacing earlier values of the same keys. Nothing is
    /// cleared first, so a key the new file lacks keeps the value of the language loaded before.
    /// Anything after a second separator is dropped; a line without separator carries no entry.
    /// A carriage return is kept as part of the value, so the files use line feeds alone.
    /// </summary>
    public void Load(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        foreach (var line in text.Split('\n'))
        {
            var parts = line.Split(Separator);
            if (parts.Length < 2)
            {
                continue;
            }

            entries[parts[0]] = parts[1];
        }
    }

    public bool Contains(string key) => entries.ContainsKey(key);

    /// <summary>The value as written in the file, before unescaping.</summary>
    public string GetRaw(string key) =>
        entries.TryGetValue(key, out var value) ? value : throw new KeyNotFoundException("No text for the key " + key);

    /// <summary>The unescaped text of a key; a key that no loaded file has is an error for the caller.</summary>
    public string Get(string key) => Unescape(GetRaw(key));

    public bool TryGet(string key, out string value)
    {
        if (entries.TryGetValue(key, out var raw))
        {
            value = Unescape(raw);
            return true;
        }

        value = "";
        return false;
    }

    /// <summary>
    /// Regular-expression unescaping ("\n" a line feed, "\\" one backslash, "\u17A2" that code unit).
    /// A value whose escapes are broken is shown as written rather than losing the whole text.
    /// </summary>
    public static string Unescape(string raw)
    {
        if (!raw.Contains('\\'))
        {
            return raw;
        }

        try
        {
            return Regex.Unescape(raw);
        }
        catch (ArgumentException)
        {
            return raw;
        }
    }
}
