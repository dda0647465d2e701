using System.Globalization;
using System.Runtime.Versioning;
using System.Text.Json;

namespace Pellora.Engine;

/// <summary>
/// The key-value settings of the app (ints, floats and texts). Every write is visible to the next
/// read and is written through to one file at once: a new file is written and flushed beside the old
/// one and then renamed over it, so a crash at any moment leaves either the old or the new settings.
/// </summary>
public sealed class SettingsStore
{
    private const UnixFileMode OwnerFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>Opens the store kept in <paramref name="filePath"/>, creating it with the first write.</summary>
    public SettingsStore(string filePath)
        : this(filePath, ownerOnly: false)
    {
    }

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/>; with <paramref name="ownerOnly"/> its file
    /// can be read and written by the user running the app only (see <see cref="OwnerOnly"/>).
    /// </summary>
    public SettingsStore(string filePath, bool ownerOnly)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        OwnerOnly = ownerOnly;
        RestrictExistingFile();
        Load();
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    public string FilePath { get; }

    /// <summary>
    /// Whether the file is kept private to its owner: on Unix it is written with mode 0600, a file of
    /// an earlier run is narrowed to that when the store opens, and a folder the store has to create
    /// gets 0700. Folders that already exist are left as they are. Windows keeps its own per-user rights.
    /// </summary>
    public bool OwnerOnly { get; }

    /// <summary>Every key currently set.</summary>
    public IReadOnlyCollection<string> Keys => entries.Keys.ToArray();

    /// <summary>Runs after the new file is flushed and before it replaces the old one (tests stage a crash there).</summary>
    internal Action? BeforeReplace { get; set; }

    private string TempPath => FilePath + ".tmp";

    [UnsupportedOSPlatformGuard("windows")]
    private bool Restricted => OwnerOnly && !OperatingSystem.IsWindows();

    public bool HasKey(string key) => entries.ContainsKey(Checked(key));

    /// <summary>The int under <paramref name="key"/>; the default when it is absent or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(Checked(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(Checked(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(Checked(key), out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        if (entries.Remove(Checked(key)))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        entries.Clear();
        Save();
    }

    private static string Checked(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private void Set(string key, Entry entry)
    {
        if (entries.TryGetValue(Checked(key), out var old) && old == entry)
        {
            return;
        }

        entries[key] = entry;
        Save();
    }

    private void RestrictExistingFile()
    {
        if (!Restricted)
        {
            return;
        }

        try
        {
            // A file written before the option was on may hold the secret readable by everyone.
            if (File.Exists(FilePath) && (File.GetUnixFileMode(FilePath) & ~OwnerFileMode) != 0)
            {
                File.SetUnixFileMode(FilePath, OwnerFileMode);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file \"{FilePath}\" could not be made private to its owner: {e.Message}");
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file \"{FilePath}\" cannot be read, starting with empty settings: {e.Message}");
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            entries.Clear();
            // Keep the damaged file for inspection rather than letting the next write erase it.
            var aside = FilePath + ".corrupt";
            try
            {
                File.Move(FilePath, aside, overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                aside = FilePath;
            }

            Log.Error($"Settings file \"{FilePath}\" is corrupt (kept as \"{aside}\"), starting with empty settings: {e.Message}");
        }
    }

    private void Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the file does not hold an object");
        }

        foreach (var property in document.RootElement.EnumerateObject())
        {
            var kind = property.Name switch
            {
                "ints" => Kind.Int,
                "floats" => Kind.Float,
                "strings" => Kind.String,
                _ => throw new InvalidDataException($"unknown section \"{property.Name}\""),
            };
            foreach (var item in property.Value.EnumerateObject())
            {
                entries[item.Name] = kind switch
                {
                    Kind.Int => new Entry(Kind.Int, item.Value.GetInt32(), 0f, null),
                    // Floats are kept as round-trip text so that NaN and infinities survive too.
                    Kind.Float => new Entry(Kind.Float, 0, float.Parse(TextOf(item.Value), NumberStyles.Float, CultureInfo.InvariantCulture), null),
                    _ => new Entry(Kind.String, 0, 0f, TextOf(item.Value)),
                };
            }
        }
    }

    private static string TextOf(JsonElement value) =>
        value.GetString() ?? throw new InvalidDataException("a text value is null");

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var kind in new[] { Kind.Int, Kind.Float, Kind.String })
            {
                writer.WriteStartObject(kind switch { Kind.Int => "ints", Kind.Float => "floats", _ => "strings" });
                foreach (var (key, entry) in entries.Where(e => e.Value.Kind == kind).OrderBy(e => e.Key, StringComparer.Ordinal))
                {
                    switch (kind)
                    {
                        case Kind.Int:
                            writer.WriteNumber(key, entry.Int);
                            break;
                        case Kind.Float:
                            writer.WriteString(key, entry.Float.ToString("R", CultureInfo.InvariantCulture));
                            break;
                        default:
                            writer.WriteString(key, entry.Text);
                            break;
                    }
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Save()
    {
        try
        {
            var folder = Path.GetDirectoryName(FilePath)!;
            if (Restricted)
            {
                Directory.CreateDirectory(folder, OwnerFolderMode);
            }
            else
            {
                Directory.CreateDirectory(folder);
            }

            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (Restricted)
            {
                options.UnixCreateMode = OwnerFileMode;
            }

            using (var file = new FileStream(TempPath, options))
            {
                // A temporary file left by a crashed run is reused as it is, with whatever mode it had;
                // the secret must not pass through it readable by others even for a moment.
                if (Restricted)
                {
                    File.SetUnixFileMode(file.SafeFileHandle, OwnerFileMode);
                }

                file.Write(Serialize());
                file.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke();
            File.Move(TempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays readable in memory for this run; the app goes on without its file.
            Log.Error($"Settings could not be written to \"{FilePath}\": {e.Message}");
        }
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
