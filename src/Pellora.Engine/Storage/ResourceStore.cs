namespace Pellora.Engine;

/// <summary>
/// The built-in resources under the app's "assets/Resources" folder, addressed by path without
/// extension ("Settings/ApplicationCfg", "music/english/song1"). Missing or unreadable resources
/// give null, so callers fall back the same way for both.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] ImageExtensions = [".png"];
    private static readonly string[] ClipExtensions = [".wav", ".ogg"];

    public ResourceStore(string rootFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        RootFolder = Path.GetFullPath(rootFolder);
    }

    public string RootFolder { get; }

    public bool Exists(string path) => Find(path, _ => true) is not null;

    /// <summary>The whole text of a text resource (UTF-8; a byte-order mark is dropped).</summary>
    public string? LoadText(string path)
    {
        var file = Find(path, IsNotMedia);
        return file is null ? null : Read(path, () => File.ReadAllText(file));
    }

    public byte[]? LoadBytes(string path)
    {
        var file = Find(path, IsNotMedia) ?? Find(path, _ => true);
        return file is null ? null : Read(path, () => File.ReadAllBytes(file));
    }

    /// <summary>A picture resource (PNG) decoded to pixels.</summary>
    public PixelImage? LoadImage(string path)
    {
        var file = Find(path, f => HasExtension(f, ImageExtensions));
        return file is null ? null : Read(path, () => PngDecoder.Decode(File.ReadAllBytes(file)));
    }

    /// <summary>A sound resource (WAV or OGG) decoded to a clip named after the resource's last segment.</summary>
    public AudioClip? LoadClip(string path)
    {
        var file = Find(path, f => HasExtension(f, ClipExtensions));
        return file is null ? null : Read(path, () => AudioClip.Decode(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)));
    }

    /// <summary>The resource paths (without extension) directly inside <paramref name="folder"/>, sorted.</summary>
    public IReadOnlyList<string> List(string folder)
    {
        var relative = Normalize(folder, allowEmpty: true);
        if (relative is null)
        {
            return [];
        }

        var directory = Path.Combine(RootFolder, relative);
        if (!Directory.Exists(directory))
        {
            return [];
        }

        var prefix = relative.Length == 0 ? string.Empty : relative + "/";
        return Directory.EnumerateFiles(directory)
            .Select(f => prefix + Path.GetFileNameWithoutExtension(f))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    private static bool IsNotMedia(string file) => !HasExtension(file, ImageExtensions) && !HasExtension(file, ClipExtensions);

    private static bool HasExtension(string file, string[] extensions) =>
        extensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Turns a resource path into a relative path below the root, or null when it would leave it:
    /// paths come from content files, so they are never trusted to stay inside on their own.
    /// </summary>
    private static string? Normalize(string path, bool allowEmpty)
    {
        ArgumentNullException.ThrowIfNull(path);
        var segments = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Any(s => s is "." or ".." || s.Contains(':')) || (!allowEmpty && segments.Length == 0))
        {
            return null;
        }

        return string.Join('/', segments);
    }

    private static T? Read<T>(string path, Func<T> read)
        where T : class
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Resource \"{path}\" cannot be loaded: {e.Message}");
            return null;
        }
    }

    private string? Find(string path, Func<string, bool> accept)
    {
        var relative = Normalize(path, allowEmpty: false);
        if (relative is null)
        {
            Log.Error($"Resource path \"{path}\" is outside the resources folder.");
            return null;
        }

        var slash = relative.LastIndexOf('/');
        var directory = Path.Combine(RootFolder, slash < 0 ? string.Empty : relative[..slash]);
        var leaf = relative[(slash + 1)..];
        if (!Directory.Exists(directory))
        {
            return null;
        }

        var candidates = Directory.EnumerateFiles(directory).Where(accept).Order(StringComparer.Ordinal).ToArray();
        // Exact case first; other cases too, since content written on other systems mixes them.
        return candidates.FirstOrDefault(f => Path.GetFileNameWithoutExtension(f) == leaf)
            ?? candidates.FirstOrDefault(f => Path.GetFileName(f) == leaf)
            ?? candidates.FirstOrDefault(f => string.Equals(Path.GetFileNameWithoutExtension(f), leaf, StringComparison.OrdinalIgnoreCase));
    }
}
