namespace Pellora.Engine;

/// <summary>
/// The two folders of the app on disk: its private data folder (writable, kept between runs) and the
/// streaming folder of files shipped beside the app (read-only).
/// </summary>
public sealed class StorageFolders
{
    public StorageFolders(string dataFolder, string streamingFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentException.ThrowIfNullOrEmpty(streamingFolder);
        DataFolder = Path.GetFullPath(dataFolder);
        StreamingFolder = Path.GetFullPath(streamingFolder);
        Directory.CreateDirectory(DataFolder);
    }

    /// <summary>The private data folder, created if missing.</summary>
    public string DataFolder { get; }

    /// <summary>The folder of files shipped with the app.</summary>
    public string StreamingFolder { get; }
}
