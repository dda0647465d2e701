using System.IO.Compression;

namespace Pellora.Engine;

/// <summary>
/// An opened archive of clips: a zip whose WAV and OGG entries are clips named by their entry name
/// without extension (with or without the folders inside the zip).
/// </summary>
public sealed class ClipArchive : IDisposable
{
    private static readonly string[] ClipExtensions = [".wav", ".ogg"];

    /// <summary>Entries up to this size are read into an array of their stated length.</summary>
    private const long MaxSizedRead = 64L * 1024 * 1024;

    private readonly ZipArchive zip;
    private readonly Dictionary<string, ZipArchiveEntry> byName = new(StringComparer.Ordinal);
    private readonly object gate = new();

    internal ClipArchive(string name, uint version, string path)
    {
        Name = name;
        Version = version;
        zip = ZipFile.OpenRead(path);
        foreach (var entry in zip.Entries)
        {
            if (!ClipExtensions.Contains(Path.GetExtension(entry.Name), StringComparer.OrdinalIgnoreCase))
            {
                continue;
            }

            var fullName = entry.FullName.Replace('\\', '/');
            var withoutExtension = fullName[..^Path.GetExtension(fullName).Length];
            byName.TryAdd(withoutExtension, entry);
            byName.TryAdd(Path.GetFileNameWithoutExtension(entry.Name), entry);
        }

        ClipNames = zip.Entries
            .Where(e => byName.ContainsValue(e))
            .Select(e => Path.GetFileNameWithoutExtension(e.Name))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    public string Name { get; }

    public uint Version { get; }

    /// <summary>The names of the clips inside, sorted.</summary>
    public IReadOnlyList<string> ClipNames { get; }

    public bool Contains(string clipName) => Find(clipName) is not null;

    /// <summary>Decodes the clip called <paramref name="clipName"/>, or gives null when there is none or it is damaged.</summary>
    public AudioClip? LoadClip(string clipName)
    {
        ArgumentNullException.ThrowIfNull(clipName);
        var entry = Find(clipName);
        if (entry is null)
        {
            return null;
        }

        try
        {
            byte[] bytes;
            // Entries of one zip share its file stream, so reads are taken one at a time.
            lock (gate)
            {
                bytes = ReadWhole(entry);
            }

            return AudioClip.Decode(clipName, bytes);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Error($"Clip \"{clipName}\" of archive \"{Name}\" cannot be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// An entry's bytes. Its stated length sizes the array, so a clip is read in one piece: a
    /// growing copy would leave several large arrays behind for every question played. A length
    /// that is not the real one is a damaged entry.
    /// </summary>
    private static byte[] ReadWhole(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        if (entry.Length is > 0 and <= MaxSizedRead)
        {
            var bytes = new byte[entry.Length];
            stream.ReadExactly(bytes);
            if (stream.ReadByte() >= 0)
            {
                throw new InvalidDataException($"the entry holds more than the {entry.Length} bytes it states");
            }

            return bytes;
        }

        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public void Dispose() => zip.Dispose();

    private ZipArchiveEntry? Find(string clipName)
    {
        var key = clipName.Replace('\\', '/');
        if (byName.TryGetValue(key, out var entry))
        {
            return entry;
        }

        return byName.FirstOrDefault(p => string.Equals(p.Key, key, StringComparison.OrdinalIgnoreCase)).Value;
    }
}
