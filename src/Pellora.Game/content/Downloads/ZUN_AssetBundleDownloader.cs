using System.Collections;
using Pellora.Engine;
using Pellora.ZUNServer;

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
    public float Progress => completed ? (success ? 1f : 0f) : request?.Progress ?? 0f;

    public bool Completed => completed;

    public bool Success => success;

    /// <summary>Fetches the archive at <paramref name="url"/> (named by the address's last step) in this version.</summary>
    public void StartTask(string url, uint version)
    {
        Dispose();
        completed = false;
        success = false;
        var archives = Engine.GetService<ArchiveCache>();
        var name = ArchiveName(url);

        // An archive cached in this version is ready as it is. The cache would say so only in a
        // later frame, and a start with every archive cached would wait one frame per archive.
        if (archives.IsCached(name, version))
        {
            success = true;
            completed = true;
            return;
        }

        request = archives.Request(url, name, version);
        request.Completed += OnCompleted;
    }

    /// <summary>Releases the request; a download still running is stopped.</summary>
    public void Dispose()
    {
        request?.Dispose();
        request = null;
    }

    /// <summary>
    /// One archive of a download pass, the same for the start scene's and the background
    /// downloader: fetched on a temporary child "Downloader" of <paramref name="parent"/>, its
    /// progress shown every poll; when it is ready only this version stays cached and the archive
    /// counts as ready for play. <paramref name="finished"/> receives whether it succeeded.
    /// </summary>
    internal static IEnumerator FetchOne(GameObject parent, ZUN_AssetVersionModel asset, double pollSeconds, Action<float> showProgress, Action<bool> finished)
    {
        var holder = new GameObject("Downloader", parent);
        var downloader = holder.AddComponent<ZUN_AssetBundleDownloader>();
        downloader.StartTask(ZUN_ServerAPI.rootAsset + Uri.EscapeDataString(asset.assetName), asset.version);
        while (!downloader.Completed)
        {
            showProgress(downloader.Progress);
            yield return new WaitForSeconds(pollSeconds);
        }

        var success = downloader.Success;
        if (success)
        {
            showProgress(1f);
            parent.Engine.GetService<ArchiveCache>().RemoveOtherVersions(asset.assetName, asset.version);
            var loaded = ZUN_DataShared.Instance.loadedBundleNames;
            if (!loaded.Contains(asset.assetName))
            {
                loaded.Add(asset.assetName);
            }
        }

        downloader.Dispose();
        holder.Destroy();
        finished(success);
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
