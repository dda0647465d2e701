/// <summary>The content server's list of song archives with their versions.</summary>
public class ZUN_AssetVersionResponse : ResponseStrapi
{
    public List<ZUN_AssetVersionModel> assets = [];
}
