/// <summary>State of one song archive as the content server reports it; carried, never acted on.</summary>
public enum AssetStatus
{
    UNCACHED = 0,
    CACHED = 1,
    NEED_UPDATE = 2,
}
