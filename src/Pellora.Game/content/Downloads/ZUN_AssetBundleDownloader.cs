using Pellora.Engine;

namespace Pellora;

/// <summary>
/// One archive download into the archive cache. The archive is not opened: the download only fills
/// the cache, and the clip loader opens it when a song is wanted.
/// </summary>
public class ZUN_AssetBundleDownloader : Component
{
    private ArchiveRequest? request;

    public bool completed;

    public bool success;

    /// <summary>0 before a request exists, the download's share while it runs, 1 once it succeeded, 0 after an error.</summary>
    public float Progress => request is null ? 0f : completed ? (success ? 1f : 0f) : request.Progress;

    public bool Completed => completed;

    public bool Success => success;

    /// <summary>Fetches the archive at <paramref name="url"/> (named by the address's last step) in this version.</summary>
    public void StartTask(string url, uint version)
    {
        Dispose();
        completed = false;
        success = false;
        var archives = Engine.GetService<ArchiveCache>();
        request = archives.Request(url, ArchiveName(url), version);
        request.Completed += OnCompleted;
    }

    /// <summary>Releases the request; a download still running is stopped.</summary>
    public void Dispose()
    {
        request?.Dispose();
        request = null;
    }

    /// <summary>The archive name an address ends in.</summary>
    public static string ArchiveName(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        return Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
    }

    protected override void OnDestroy() => Dispose();

    private void OnCompleted(ArchiveRequest finished)
    {
        if (!ReferenceEquals(finished, request))
        {
            return;
        }

        success = finished.Success;
        if (!success)
        {
            Log.Error(finished.Error ?? "The archive \"" + finished.Name + "\" could not be downloaded");
        }

        completed = true;
    }
}
