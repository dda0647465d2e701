using System.Security.Cryptography;

namespace Pellora.ContentBuilder;

/// <summary>
/// A song archive: a zip of WAV clips, one entry "&lt;clip name&gt;.wav" per clip, in the given order.
/// </summary>
public sealed record DemoArchive
{
    public DemoArchive(string name, IReadOnlyList<DemoClip> clips)
    {
        Name = name;
        Clips = clips;
        ZipBytes = StoredZipWriter.Write(clips.Select(c => (DemoArchiveLayout.EntryName(c.Name), c.Wav)));
        ContentHash = Convert.ToHexStringLower(SHA256.HashData(ZipBytes));
    }

    public string Name { get; }

    public IReadOnlyList<DemoClip> Clips { get; }

    /// <summary>The same clips always give the same bytes: fixed timestamps, no platform fields, no compression.</summary>
    public byte[] ZipBytes { get; }

    /// <summary>Lower-case hex SHA-256 of <see cref="ZipBytes"/>; a change means the archive's version must go up.</summary>
    public string ContentHash { get; }
}
