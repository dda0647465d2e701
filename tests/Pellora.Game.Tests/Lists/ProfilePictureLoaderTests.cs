/*
 * Exercises ProfilePictureLoader through a headless client whose cache lies in a temporary folder,
 * while one backend serves the whole class. A test first puts the cache in some state, then calls
 * Load on a profile that holds just an fbID. Where a download is expected, it runs frames until
 * the callback has set done. The provider's picture is 150 wide and the seeded ones are 2 or 3
 * wide, so the width tells which source was used.
 */
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Server;

namespace Pellora.Game.Tests.Lists;

/// <summary>Other players' pictures: the default, the device cache, the provider's picture and what is kept of it.</summary>
public sealed class ProfilePictureLoaderTests : IClassFixture<ListsBackend>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so a picture cached by one test cannot be found
    /// by the next.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly ClientHost client;

    public ProfilePictureLoaderTests(ListsBackend backend)
    {
        // The static loader is never handed a folder, yet its files land in this one, so the
        // client has to exist before a test touches the loader.
        client = new ClientHost(backend.BaseAddress, folder.Path);
    }

    public void Dispose()
    {
        // The client goes first because its data lives in the folder deleted next.
        client.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void A_cached_picture_is_used_in_the_same_call_without_any_request()
    {
        ProfilePictureLoader.WriteCache("123", Image(3, 2));
        var profile = new UserProfile { fbID = "123" };
        UserProfile? done = null;

        ProfilePictureLoader.Load(profile, p => done = p);

        // No frame has run since Load, so the callback must have been called inside it.
        Assert.Same(profile, done);
        Assert.Equal((3, 2), (profile.avatar!.Width, profile.avatar.Height));
        Assert.Equal(0, client.Web.PendingCount);
        Assert.True(File.Exists(Path.Combine(folder.Path, "FacebookProfile", "profile123")));
    }

    [Fact]
    public void A_picture_not_on_the_device_is_downloaded_once_and_kept_in_the_binary_form()
    {
        var profile = new UserProfile { fbID = "1000000000000002" };
        UserProfile? done = null;

        ProfilePictureLoader.Load(profile, p => done = p);
        // Before any frame runs the callback is still silent and exactly one request is under way.
        Assert.Null(done);
        Assert.Equal(1, client.Web.PendingCount);
        Assert.True(client.RunUntil(() => done is not null));

        Assert.Equal(150, profile.avatar!.Width);
        var kept = File.ReadAllBytes(Path.Combine(folder.Path, "FacebookProfile", "profile1000000000000002"));
        // A PNG starts with 0x89, so a first byte of 0x00 shows the file is not a bare picture.
        // The PNG check passes only after the record around it is unwrapped.
        Assert.Equal(0x00, kept[0]);
        Assert.Equal(0x0B, kept[^1]);
        Assert.True(PngDecoder.LooksLikePng(ByteArrayRecord.Unwrap(kept)));

        // A new profile object with the same id has no picture of its own, so a width of 150 with
        // no frame run and nothing pending can only come from the cache.
        var again = new UserProfile { fbID = "1000000000000002" };
        ProfilePictureLoader.Load(again, null);
        Assert.Equal(150, again.avatar!.Width);
        Assert.Equal(0, client.Web.PendingCount);
    }

    [Fact]
    public void A_player_without_a_social_account_gets_the_built_in_picture_and_nothing_is_asked_or_kept()
    {
        var profile = new UserProfile { fbID = "" };

        ProfilePictureLoader.Load(profile, null);

        Assert.Equal(global::Pellora.Auth.AuthManager.DEFAULT_AVATAR, profile.avatar!.Name);
        Assert.Equal(0, client.Web.PendingCount);
        // The folder itself is absent, which shows that no write got as far as creating it.
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "FacebookProfile")));
    }

    [Fact]
    public void A_damaged_cache_file_is_logged_as_a_miss_and_replaced_by_the_download()
    {
        var path = Path.Combine(folder.Path, "FacebookProfile", "profile77");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The record around the bytes is well formed, so it is the content that cannot be read as
        // a picture.
        File.WriteAllBytes(path, ByteArrayRecord.Wrap("not a picture"u8));
        using var log = Log.Capture();
        var profile = new UserProfile { fbID = "77" };
        UserProfile? done = null;

        ProfilePictureLoader.Load(profile, p => done = p);
        Assert.True(client.RunUntil(() => done is not null));

        // The length check demands some detail after the fixed prefix.
        Assert.Contains(log.Texts, t => t.StartsWith(ProfilePictureLoader.LOAD_ERROR, StringComparison.Ordinal) && t.Length > ProfilePictureLoader.LOAD_ERROR.Length);
        Assert.Equal(150, profile.avatar!.Width);
        // A readable cache entry now proves the damaged file was overwritten.
        Assert.NotNull(ProfilePictureLoader.ReadCache("77"));
    }

    [Fact]
    public void A_failed_download_gives_the_default_picture_and_keeps_nothing()
    {
        // Points the provider at a local port where this test starts no server, so the request
        // fails.
        global::Pellora.Social.SocialLogin.ProviderUrl = "http://127.0.0.1:9/social/";
        var profile = new UserProfile { fbID = "555" };
        UserProfile? done = null;

        ProfilePictureLoader.Load(profile, p => done = p);
        Assert.True(client.RunUntil(() => done is not null));

        Assert.Equal(global::Pellora.Auth.AuthManager.DEFAULT_AVATAR, profile.avatar!.Name);
        Assert.False(File.Exists(ProfilePictureLoader.CachePath("555")));
    }

    [Fact]
    public void A_social_id_with_folder_separators_stays_inside_the_cache_folder()
    {
        ProfilePictureLoader.WriteCache("../x/y", Image(2, 2));

        // Each slash becomes a percent sign, so "../x/y" turns into the single file name
        // "profile..%x%y" and the dots no longer climb a folder.
        Assert.True(File.Exists(Path.Combine(folder.Path, "FacebookProfile", "profile..%x%y")));
        Assert.Equal(2, ProfilePictureLoader.ReadCache("../x/y")!.Width);
    }

    [Fact]
    public void Without_the_cache_the_picture_is_downloaded_even_when_one_is_kept()
    {
        ProfilePictureLoader.WriteCache("1000000000000004", Image(3, 3));
        var profile = new UserProfile { fbID = "1000000000000004" };
        UserProfile? done = null;

        ProfilePictureLoader.Load(profile, p => done = p, useCache: false);
        Assert.Equal(1, client.Web.PendingCount);
        Assert.True(client.RunUntil(() => done is not null));

        Assert.Equal(150, profile.avatar!.Width);
        // useCache: false skips only the reading: the 3 wide picture kept before has been replaced
        // by the 150 wide download.
        Assert.Equal(150, ProfilePictureLoader.ReadCache("1000000000000004")!.Width);
    }

    private static PixelImage Image(int width, int height) => new(width, height);
}
