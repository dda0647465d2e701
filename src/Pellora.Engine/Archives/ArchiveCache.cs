using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Pellora.Engine;

/// <summary>
/// Downloaded archives of clips, kept on disk per archive name and version. A download goes to a
/// temporary file and moves into the cache only once it is complete and every entry reads back with
/// its checksum, so a cut-off or damaged download is never taken for a cached archive.
/// </summary>
public sealed class ArchiveCache
{
    private const string ArchiveExtension = ".zip";
    private const string PartialExtension = ".part";

    private readonly WebService web;

    public ArchiveCache(string folder, WebService web)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        this.web = web ?? throw new ArgumentNullException(nameof(web));
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
        RemoveLeftovers();
    }

    public string Folder { get; }

    /// <summary>
    /// True when this version is cached and its file opens as an archive. An entry that does not (a
    /// folder in the file's place, a dangling link, a file the user may not read, a file cut short) is
    /// removed on the way, so that the next request fetches it again instead of failing on it for good.
    /// </summary>
    public bool IsCached(string name, uint version) => IsReadableOrRemoved(ArchivePath(name, version)) && OpensOrRemoved(name, version);

    /// <summary>The versions of <paramref name="name"/> in the cache, lowest first.</summary>
    public IReadOnlyList<uint> CachedVersions(string name)
    {
        var directory = NameFolder(name);
        if (!Directory.Exists(directory))
        {
            return [];
        }

        return Directory.EnumerateFiles(directory, "*" + ArchiveExtension)
            .Select(f => uint.TryParse(Path.GetFileNameWithoutExtension(f), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? (uint?)v : null)
            .OfType<uint>()
            .Order()
            .ToArray();
    }

    /// <summary>Deletes every cached version of <paramref name="name"/> except <paramref name="keepVersion"/>.</summary>
    /// <returns>How many versions were removed.</returns>
    public int RemoveOtherVersions(string name, uint keepVersion)
    {
        var removed = 0;
        foreach (var version in CachedVersions(name).Where(v => v != keepVersion))
        {
            if (TryDelete(ArchivePath(name, version)))
            {
                removed++;
            }
        }

        return removed;
    }

    /// <summary>Empties the whole cache.</summary>
    public void Clear()
    {
        foreach (var directory in Directory.EnumerateDirectories(Folder))
        {
            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not clear the archive cache folder \"{directory}\": {e.Message}");
            }
        }
    }

    /// <summary>
    /// Makes sure the archive is cached in this version: at once from the cache when it is there
    /// (no network is used), otherwise by downloading it from <paramref name="url"/>. Completes on
    /// the main thread in a later frame.
    /// </summary>
    public ArchiveRequest Request(string url, string name, uint version)
    {
        ArgumentNullException.ThrowIfNull(url);
        var finalPath = ArchivePath(name, version);
        if (IsReadableOrRemoved(finalPath) && OpensOrRemoved(name, version))
        {
            var cached = new ArchiveRequest(this, name, version, download: null);
            web.Defer(() => cached.Finish(null, fromCache: true));
            return cached;
        }

        Directory.CreateDirectory(NameFolder(name));
        var temp = $"{finalPath}.{Guid.NewGuid():N}{PartialExtension}";
        var download = web.Start(HttpMethod.Get, url, null, null, temp, () => AcceptDownload(name, temp, finalPath));
        var request = new ArchiveRequest(this, name, version, download);
        download.Completed += d => request.Finish(d.Error, fromCache: false);
        return request;
    }

    /// <summary>Opens a cached archive, or gives null when it is not cached or cannot be read.</summary>
    public ClipArchive? Open(string name, uint version)
    {
        var path = ArchivePath(name, version);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return new ClipArchive(name, version, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Removed, so that the next request for this version downloads it again.
            Log.Error($"Archive \"{name}\" version {version} cannot be opened and is removed from the cache: {e.Message}");
            RemoveEntry(path);
            return null;
        }
    }

    /// <summary>
    /// Loads one clip from the archive, downloading the archive first if this version is not cached;
    /// reading and decoding happen off the main thread. Completes in a later frame.
    /// </summary>
    public ClipRequest LoadClip(string url, string name, uint version, string clipName)
    {
        ArgumentNullException.ThrowIfNull(clipName);
        var result = new ClipRequest(name, version, clipName);
        var archive = Request(url, name, version);
        archive.Completed += a =>
        {
            if (!a.Success)
            {
                result.Finish(null, a.Error);
                return;
            }

            AudioClip? clip = null;
            string? error = null;
            web.RunInBackground(
                () =>
                {
                    using var opened = Open(name, version);
                    clip = opened?.LoadClip(clipName);
                    error = opened is null ? $"Archive \"{name}\" version {version} cannot be opened"
                        : clip is null ? $"Archive \"{name}\" has no clip \"{clipName}\""
                        : null;
                },
                () => result.Finish(clip, error));
        };
        return result;
    }

    /// <summary>
    /// Archive names come from the content server, so each becomes a folder name that cannot
    /// leave the cache: only letters, digits, '-' and '_' stay, everything else is %-escaped.
    /// </summary>
    internal static string SafeName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var builder = new StringBuilder(name.Length);
        foreach (var b in Encoding.UTF8.GetBytes(name))
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9' or (byte)'-' or (byte)'_')
            {
                builder.Append((char)b);
            }
            else
            {
                builder.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
            }
        }

        return builder.ToString();
    }

    /// <summary>Reads every entry back against its checksum; null when the archive is sound.</summary>
    internal static string? Verify(string path)
    {
        try
        {
            using var zip = ZipFile.OpenRead(path);
            var buffer = new byte[64 * 1024];
            foreach (var entry in zip.Entries)
            {
                using var stream = entry.Open();
                var crc = Crc32.Start;
                int read;
                while ((read = stream.Read(buffer)) > 0)
                {
                    crc = Crc32.Append(crc, buffer.AsSpan(0, read));
                }

                if (Crc32.Finish(crc) != entry.Crc32)
                {
                    return $"entry \"{entry.FullName}\" fails its checksum";
                }
            }

            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            return e.Message;
        }
    }

    private static string? AcceptDownload(string name, string temp, string finalPath)
    {
        var problem = Verify(temp);
        if (problem is not null)
        {
            TryDelete(temp);
            return $"The download of archive \"{name}\" is not a readable archive: {problem}";
        }

        // Two requests may fetch the same version at once; the first one in wins and stays in
        // place, since an open archive cannot be replaced everywhere.
        if (IsReadableOrRemoved(finalPath))
        {
            TryDelete(temp);
            return null;
        }

        File.Move(temp, finalPath, overwrite: true);
        return null;
    }

    // A file cut short by a full disk or a crash is still readable, but its directory is gone: such an
    // entry is fetched again now instead of being reported ready and failing at the first clip.
    private bool OpensOrRemoved(string name, uint version)
    {
        using var archive = Open(name, version);
        return archive is not null;
    }

    /// <summary>True when a readable file is at <paramref name="path"/>; anything else found there is removed.</summary>
    private static bool IsReadableOrRemoved(string path)
    {
        var entry = new FileInfo(path);
        if (!entry.Exists && !Directory.Exists(path) && entry.LinkTarget is null)
        {
            return false;
        }

        if (entry.Exists)
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The cached archive \"{path}\" cannot be read and is removed: {e.Message}");
            }
        }
        else
        {
            Log.Warning($"The cached archive \"{path}\" is not a file and is removed");
        }

        RemoveEntry(path);
        return false;
    }

    private static void RemoveEntry(string path)
    {
        try
        {
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null)
            {
                Directory.Delete(path, recursive: true);
            }
            else
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove \"{path}\" from the archive cache: {e.Message}");
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete \"{path}\": {e.Message}");
            return false;
        }
    }

    private string NameFolder(string name) => Path.Combine(Folder, SafeName(name));

    private string ArchivePath(string name, uint version) =>
        Path.Combine(NameFolder(name), version.ToString(CultureInfo.InvariantCulture) + ArchiveExtension);

    // Downloads cut off by an earlier exit leave their temporary files behind.
    private void RemoveLeftovers()
    {
        foreach (var file in Directory.EnumerateFiles(Folder, "*" + PartialExtension, SearchOption.AllDirectories))
        {
            TryDelete(file);
        }
    }
}
