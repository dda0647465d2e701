using System.Security.Cryptography;
using Pellora.Backend.Store;

namespace Pellora.Backend.Files;

/// <summary>
/// The archive files in the data folder and their rows in the store. Whoever changes an archive's
/// bytes goes through here, so that the stored hash, and with it the published version, follows.
/// </summary>
public sealed class ArchiveLibrary
{
    private const string TemporarySuffix = ".part";

    private readonly IPelloraStore store;
    private readonly string folder;
    private readonly Lock swapGate = new();
    private IReadOnlyDictionary<string, ArchiveFile>? files;
    private long generation;

    public ArchiveLibrary(IPelloraStore store, string dataDirectory)
    {
        this.store = store;
        folder = Path.Combine(Path.GetFullPath(dataDirectory), ArchiveNames.Folder);
        store.ContentChanged += (_, _) =>
        {
            lock (swapGate)
            {
                generation++;
                files = null;
            }
        };
    }

    /// <summary>
    /// Brings the store in line with the folder: a new file is a new archive, a file whose bytes
    /// differ from the stored hash is a new version of its archive.
    /// </summary>
    public async Task SynchroniseAsync(CancellationToken cancellationToken = default)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        // A process stopped halfway through a publish leaves its temporary file behind; nothing else will
        // ever rename or remove it.
        foreach (var leftover in Directory.EnumerateFiles(folder, "." + "*" + TemporarySuffix))
        {
            File.Delete(leftover);
        }

        foreach (var path in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            if (ArchiveNames.IsValid(name))
            {
                await store.SaveArchiveAsync(name, RelativeFile(name), await HashFileAsync(path, cancellationToken), cancellationToken);
            }
        }
    }

    /// <summary>Writes an archive's bytes (replacing the file atomically) and records them.</summary>
    public async Task<ArchiveRecord> PublishAsync(string name, ReadOnlyMemory<byte> bytes, CancellationToken cancellationToken = default)
    {
        if (!ArchiveNames.IsValid(name))
        {
            throw new ArgumentException("Archive names are letters, digits, '_' and '-'.", nameof(name));
        }

        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, name);
        var temporary = Path.Combine(folder, "." + name + "." + Guid.NewGuid().ToString("N") + TemporarySuffix);
        await File.WriteAllBytesAsync(temporary, bytes.ToArray(), cancellationToken);
        // A download in progress keeps reading the old file; the rename only changes what the next one opens.
        File.Move(temporary, target, overwrite: true);
        return await store.SaveArchiveAsync(name, RelativeFile(name), Convert.ToHexStringLower(SHA256.HashData(bytes.Span)), cancellationToken);
    }

    /// <summary>The file of an archive that can be downloaded; null when there is none.</summary>
    public async ValueTask<ArchiveFile?> FindAsync(string name, CancellationToken cancellationToken)
    {
        IReadOnlyDictionary<string, ArchiveFile>? snapshot;
        long before;
        lock (swapGate)
        {
            snapshot = files;
            before = generation;
        }

        if (snapshot is null)
        {
            snapshot = await LoadAsync(cancellationToken);
            lock (swapGate)
            {
                if (generation == before)
                {
                    files = snapshot;
                }
            }
        }

        return snapshot.TryGetValue(name, out var file) && File.Exists(file.FullPath) ? file : null;
    }

    private async Task<Dictionary<string, ArchiveFile>> LoadAsync(CancellationToken cancellationToken)
    {
        var loaded = new Dictionary<string, ArchiveFile>(StringComparer.Ordinal);
        foreach (var archive in await store.GetArchivesAsync(cancellationToken))
        {
            if (archive.File.Length > 0)
            {
                var tag = "\"" + archive.ContentHash[..Math.Min(32, archive.ContentHash.Length)] + "\"";
                loaded[archive.Name] = new ArchiveFile(archive.Name, Path.Combine(Path.GetDirectoryName(folder)!, archive.File), tag, archive.UpdatedAt);
            }
        }

        return loaded;
    }

    private static string RelativeFile(string name) => ArchiveNames.Folder + "/" + name;

    private static async Task<string> HashFileAsync(string path, CancellationToken cancellationToken)
    {
        await using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(await SHA256.HashDataAsync(stream, cancellationToken));
    }
}
