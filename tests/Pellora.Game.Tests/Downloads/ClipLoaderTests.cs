/*
 * Requests song clips through ZUN_AssetBundleLoader.GetClip and checks whether the cache or the
 * server supplies them. The shared version list, filled in the constructor, decides which archives
 * are known and which version is wanted. Load wraps the callback in a wait and returns the clip,
 * or null when there is none.
 */
using Pellora.Engine;
using Pellora.Game.Tests.Support;

namespace Pellora.Game.Tests.Downloads;

/// <summary>Song clips taken from archives through the cache.</summary>
public sealed class ClipLoaderTests : IDisposable
{
    private readonly LiveBackend backend = LiveBackend.Start();
    private readonly AppHost app;

    public ClipLoaderTests()
    {
        app = new AppHost(backend.AppOptions());
        app.Run.Shared.assetVersionResponse = ContentLists.AssetVersions(backend);
    }

    public void Dispose()
    {
        app.Dispose();
        backend.Dispose();
    }

    [Fact]
    public void An_archive_not_in_the_list_answers_none_at_once_without_the_network()
    {
        var calls = 0;
        AudioClip? clip = null;

        ZUN_AssetBundleLoader.GetClip("old6_01", "old99", c => (calls, clip) = (calls + 1, c));

        // Checked without running a frame, so the answer must come inside the call.
        Assert.Equal(1, calls);
        Assert.Null(clip);
        Assert.Equal(0, app.Run.Web.PendingCount);
    }

    [Fact]
    public void A_cached_archive_gives_its_clip_with_the_network_off_and_a_missing_clip_gives_none()
    {
        Assert.NotNull(Load("old6_01", "old6"));
        // The load above cached the whole old6 archive, so another of its songs is still available
        // offline. modern6 was not loaded before and gives null.
        app.Run.Web.Offline = true;

        Assert.NotNull(Load("old6_02", "old6"));
        Assert.Null(Load("no_such_song", "old6"));
        Assert.Null(Load("modern6_01", "modern6"));
    }

    [Fact]
    public void A_raised_version_is_downloaded_on_the_next_request()
    {
        var before = app.Run.Shared.assetVersionResponse!.assets.Single(a => a.assetName == "old6").version;
        Assert.NotNull(Load("old6_01", "old6"));
        backend.PublishArchive("old6", LiveBackend.DemoContent.Archives.Single(a => a.Name == "old7").ZipBytes);
        // The list has to be read again after publishing, since the wanted version comes from it.
        // Getting old7_01 out of old6 then proves that the new contents were used.
        app.Run.Shared.assetVersionResponse = ContentLists.AssetVersions(backend);
        var after = app.Run.Shared.assetVersionResponse.assets.Single(a => a.assetName == "old6").version;

        Assert.NotNull(Load("old7_01", "old6"));
        Assert.True(app.Run.Archives.IsCached("old6", after));
        Assert.True(app.Run.Archives.IsCached("old6", before));
    }

    private AudioClip? Load(string song, string bundle)
    {
        var calls = 0;
        AudioClip? clip = null;
        ZUN_AssetBundleLoader.GetClip(song, bundle, c => (calls, clip) = (calls + 1, c));
        Assert.True(app.Run.RunUntil(() => calls > 0));
        // Three more frames give a wrongly repeated callback the chance to show before the count
        // is checked.
        app.Run.Host.Step(3);
        Assert.Equal(1, calls);
        return clip;
    }
}
