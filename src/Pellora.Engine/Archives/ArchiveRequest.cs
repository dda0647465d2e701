namespace Pellora.Engine;

/// <summary>Fetching one archive version into the cache (or finding it there); a routine can yield it.</summary>
public sealed class ArchiveRequest : IWait, IDisposable
{
    private readonly ArchiveCache cache;
    private readonly WebRequest? download;

    internal ArchiveRequest(ArchiveCache cache, string name, uint version, WebRequest? download)
    {
        this.cache = cache;
        this.download = download;
        Name = name;
        Version = version;
    }

    /// <summary>Raised once on the main thread when the request ends (not after <see cref="Dispose"/>).</summary>
    public event Action<ArchiveRequest>? Completed;

    public string Name { get; }

    public uint Version { get; }

    public bool IsDone { get; private set; }

    /// <summary>True when the archive is in the cache in this version.</summary>
    public bool Success { get; private set; }

    /// <summary>Why the archive could not be had, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>True when the archive was already cached and nothing was downloaded.</summary>
    public bool FromCache { get; private set; }

    /// <summary>0 to 1 while downloading; 1 once it succeeded, 0 after a failure.</summary>
    public float Progress => IsDone ? (Success ? 1f : 0f) : download?.Progress ?? 0f;

    /// <summary>Opens the cached archive after success; null otherwise.</summary>
    public ClipArchive? Open() => Success ? cache.Open(Name, Version) : null;

    /// <summary>Stops a running download and drops the result.</summary>
    public void Dispose()
    {
        Completed = null;
        download?.Dispose();
    }

    internal void Finish(string? error, bool fromCache)
    {
        Error = error;
        Success = error is null;
        FromCache = fromCache;
        IsDone = true;
        var handler = Completed;
        Completed = null;
        handler?.Invoke(this);
    }
}
