namespace Pellora.Engine;

/// <summary>Loading one clip out of an archive; a routine can yield it.</summary>
public sealed class ClipRequest : IWait
{
    internal ClipRequest(string archiveName, uint version, string clipName)
    {
        ArchiveName = archiveName;
        Version = version;
        ClipName = clipName;
    }

    /// <summary>Raised once on the main thread when the request ends.</summary>
    public event Action<ClipRequest>? Completed;

    public string ArchiveName { get; }

    public uint Version { get; }

    public string ClipName { get; }

    public bool IsDone { get; private set; }

    /// <summary>The clip, or null when the archive or the clip could not be had.</summary>
    public AudioClip? Clip { get; private set; }

    /// <summary>Why there is no clip, or null.</summary>
    public string? Error { get; private set; }

    internal void Finish(AudioClip? clip, string? error)
    {
        Clip = clip;
        Error = clip is null ? error ?? "No clip" : null;
        IsDone = true;
        var handler = Completed;
        Completed = null;
        handler?.Invoke(this);
    }
}
