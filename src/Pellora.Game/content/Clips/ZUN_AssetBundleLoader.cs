using Pellora.Engine;
using Pellora.ZUNServer;

namespace Pellora;

/// <summary>
/// Hands out song clips from the archives: the archive is opened from the cache when its listed
/// version is there (no network), otherwise downloaded into the cache first. The instance created
/// last is the one in use; requests may overlap.
/// </summary>
public class ZUN_AssetBundleLoader : Component
{
    private static readonly EngineLocal<ZUN_AssetBundleLoader?> Singleton = new();

    /// <summary>The instance created last, or none.</summary>
    public static ZUN_AssetBundleLoader? singleton => Singleton.Value.Alive();

    /// <summary>
    /// Delivers the clip <paramref name="songName"/> of the archive <paramref name="bundleName"/>
    /// exactly once: at once with none when the archive is not in the version list (or there is no
    /// loader), otherwise when the archive request has finished.
    /// </summary>
    public static void GetClip(string songName, string bundleName, Action<AudioClip?> callBack)
    {
        if (singleton is { } loader)
        {
            loader.Load(songName, bundleName, callBack);
        }
        else
        {
            callBack(null);
        }
    }

    protected override void OnCreate()
    {
        Singleton.Value = this;
        GameObject.DontDestroyOnLoad();
    }


    private void Load(string songName, string bundleName, Action<AudioClip?> callBack)
    {
        var entry = ZUN_DataShared.Instance.assetVersionResponse?.assets.FirstOrDefault(a => a.assetName == bundleName);
        if (entry is null)
        {
            callBack(null);
            return;
        }

        var request = Engine.GetService<ArchiveCache>().LoadClip(
            ZUN_ServerAPI.rootAsset + Uri.EscapeDataString(entry.assetName), entry.assetName, entry.version, songName);
        request.Completed += finished =>
        {
            // A request is a task of the loader's object and ends with it.
            if (!IsAlive)
            {
                return;
            }

            if (finished.Clip is null && finished.Error is not null)
            {
                Log.Warning(finished.Error);
            }

            callBack(finished.Clip);
        };
    }
}
