/*
 * Asks the content server itself for its archive list, giving tests an expected value that does
 * not come from the game.
 */
namespace Pellora.Game.Tests.Support;

/// <summary>What the live content server publishes, read straight over HTTP.</summary>
public static class ContentLists
{
    private static readonly HttpClient Client = new();

    /// <summary>
    /// Blocks until the answer is in; Task.Run keeps the request's continuations off the caller's
    /// synchronization context.
    /// </summary>
    public static string Text(Uri address) => Task.Run(() => Client.GetStringAsync(address)).GetAwaiter().GetResult();

    public static ZUN_AssetVersionResponse AssetVersions(LiveBackend backend) =>
        GameJson.Read<ZUN_AssetVersionResponse>(Text(new Uri(backend.Running.ContentAddress, "assetversions")))
        ?? throw new InvalidOperationException("The content server gave no version list.");

    /// <summary>
    /// Single throws when the name is missing or listed twice.
    /// </summary>
    public static ZUN_AssetVersionModel Asset(LiveBackend backend, string name) =>
        AssetVersions(backend).assets.Single(a => a.assetName == name);
}
