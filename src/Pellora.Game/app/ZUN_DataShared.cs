namespace Pellora;

/// <summary>
/// The content texts of this run, held in memory until start-up writes them to files, and the names
/// of the song archives found ready on the device. A question is playable only when its archive is
/// ready.
/// </summary>
public class ZUN_DataShared
{
    private static readonly EngineLocal<ZUN_DataShared> Shared = new(() => new ZUN_DataShared());

    /// <summary>The archive version list in force: fresh from the content server, or the stored fallback.</summary>
    public ZUN_AssetVersionResponse? assetVersionResponse;

    /// <summary>Raw text of the fresh version list, kept to be written to the version file.</summary>
    public string assetVersionJson = "";

    /// <summary>Raw text of the fresh question list, kept to be written to the question file.</summary>
    public string quizzesJson = "";

    /// <summary>Names of the archives found ready on the device in this run.</summary>
    public List<string> loadedBundleNames = [];

    private ZUN_DataShared()
    {
    }

    public static ZUN_DataShared Instance => Shared.Value;

    /// <summary>Whether the clip of this question can be played: its archive is ready on the device.</summary>
    public bool IsPlayable(Question question) => loadedBundleNames.Contains(question.bundle);
}
