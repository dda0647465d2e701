/// <summary>One song archive in the content server's version list.</summary>
public class ZUN_AssetVersionModel
{
    /// <summary>Archive name: the key of the archive in the cache, the downloads and the questions' <c>bundle</c>.</summary>
    public string assetName = "";

    /// <summary>Raised by the content server whenever the archive changes.</summary>
    public uint version;

    public AssetStatus status;

    public string GetNameVersion() => assetName;
}
