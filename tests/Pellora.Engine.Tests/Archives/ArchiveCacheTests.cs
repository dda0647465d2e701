/*
 * Exercises ArchiveCache against a real temporary folder and a local HTTP server. A test puts zip
 * bytes into hosted under the last part of an address, and Fetch sends a request through the cache
 * and steps frames until the request is done. Serve answers from hosted, and with a 404 or a
 * broken connection when the address asks for one. The assertions then compare the request's
 * outcome with what the cache reports, the files on disk and the requests the server saw.
 */
using System.IO.Compression;
using System.Net;
using Pellora.Engine.Tests.Audio;
using Pellora.Engine.Tests.Storage;
using Pellora.Engine.Tests.Web;

namespace Pellora.Engine.Tests.Archives;

public sealed class ArchiveCacheTests : IDisposable
{
    /// <summary>
    /// Static, so the tests of this class share one client and Dispose leaves it open.
    /// </summary>
    private static readonly HttpClient Client = new();
    private readonly TempFolder folder = new();
    private readonly WebService web = new(Client);
    private readonly FrameDriver frames;
    private readonly LocalHttpServer server;
    private readonly ArchiveCache cache;
    /// <summary>
    /// Zip bytes by the last segment of the request path. It is a plain Dictionary that Serve reads
    /// while answering, so a test must write an entry before it sends the request that needs it.
    /// </summary>
    private readonly Dictionary<string, byte[]> hosted = new();

    public ArchiveCacheTests()
    {
        // Both the frame driver and the cache use the same web service, so stepping frames moves
        // the cache's downloads on. The field initializers have already run here, so hosted exists
        // before the server can call Serve.
        frames = new FrameDriver(web);
        server = new LocalHttpServer(Serve);
        cache = new ArchiveCache(folder.File("archives"), web);
    }

    public void Dispose()
    {
        server.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void DownloadedArchiveIsCachedAndLaterServedWithoutNetwork()
    {
        hosted["old6"] = SongArchive();

        var first = Fetch("old6", 3);
        Assert.True(first.Success, first.Error);
        Assert.False(first.FromCache);
        Assert.Equal(1f, first.Progress);
        Assert.True(cache.IsCached("old6", 3));
        Assert.False(cache.IsCached("old6", 4));

        // From here a download could not succeed, so the second request has to be answered from
        // disk. The request count below, still one, confirms it.
        web.Offline = true;
        var second = Fetch("old6", 3);

        Assert.True(second.Success);
        Assert.True(second.FromCache);
        Assert.Single(server.Requests);
        using var archive = second.Open();
        Assert.Equal(["song1", "song2"], archive!.ClipNames);
    }

    [Fact]
    public void NewVersionIsFetchedBesideTheOldUntilTheOldOnesAreRemoved()
    {
        hosted["modern7"] = SongArchive();
        Fetch("modern7", 1);
        Fetch("modern7", 2);
        hosted["english"] = SongArchive();
        Fetch("english", 1);

        Assert.Equal([1u, 2u], cache.CachedVersions("modern7"));
        // Both versions came from the same address. The version is not part of the URL; it only
        // tells the cached copies apart.
        Assert.Equal(2, server.Requests.Count(r => r.Path == "/assetbundles/modern7"));

        // The return value counts what was removed: version 1 goes and version 2 stays. The
        // archive "english" also has a version 1, which must survive because the removal is
        // limited to one name.
        Assert.Equal(1, cache.RemoveOtherVersions("modern7", 2));

        Assert.Equal([2u], cache.CachedVersions("modern7"));
        Assert.False(cache.IsCached("modern7", 1));
        Assert.True(cache.IsCached("english", 1));
    }

    public static TheoryData<string> BadDownloads() => ["garbage", "truncated zip", "flipped entry byte", "connection cut", "not found"];

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void BrokenDownloadFailsAndLeavesNothingInTheCache(string kind)
    {
        var good = SongArchive();
        // "connection cut" and "not found" fall to the last arm and host a good zip. Their failure
        // comes from the path chosen below, not from the bytes.
        hosted["old8"] = kind switch
        {
            "garbage" => "this is not a zip file at all"u8.ToArray(),
            "truncated zip" => good[..(good.Length * 2 / 3)],
            "flipped entry byte" => FlipFirstEntryByte(good),
            _ => good,
        };

        var request = Fetch("old8", 1, path: kind switch
        {
            "connection cut" => "cut/old8",
            "not found" => "nothing/old8",
            _ => "assetbundles/old8",
        });

        Assert.False(request.Success);
        Assert.NotNull(request.Error);
        Assert.Equal(0f, request.Progress);
        Assert.False(cache.IsCached("old8", 1));
        Assert.Null(request.Open());
        // The search is recursive and takes any file name, so a partial download left behind would
        // fail here as surely as a finished entry. EnumerateFiles throws on a missing folder, so
        // the cache folder itself must still exist.
        Assert.Empty(Directory.EnumerateFiles(cache.Folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void ClipsAreLoadedByNameFromAnOpenedArchive()
    {
        hosted["old9"] = SongArchive();
        using var archive = Fetch("old9", 1).Open()!;

        // A clip is found by its file name without folder or extension, by its path without
        // extension, and in any letter case. "readme" is in the zip but yields null, because a
        // text entry is not offered as a clip.
        Assert.Equal(0.25, archive.LoadClip("song1")!.Length, 6);
        Assert.Equal(2, archive.LoadClip("song2")!.Channels);
        Assert.NotNull(archive.LoadClip("music/song2"));
        Assert.NotNull(archive.LoadClip("SONG1"));
        Assert.Null(archive.LoadClip("song3"));
        Assert.Null(archive.LoadClip("readme"));
    }

    [Fact]
    public void ClipRequestDownloadsWhenNeededAndAnswersInALaterFrame()
    {
        hosted["old10"] = SongArchive();
        var started = frames.Frame;

        var found = cache.LoadClip(server.BaseUrl + "assetbundles/old10", "old10", 5, "song2");
        var missing = cache.LoadClip(server.BaseUrl + "assetbundles/old10", "old10", 5, "nope");
        // Version 6 is asked for because version 5 could come from the cache. The web service
        // stays online: the failure is the 404 that Serve gives for the folder "nothing".
        var offline = cache.LoadClip(server.BaseUrl + "nothing/old10", "old10", 6, "song2");
        // Checked before any frame is stepped: even a request that will succeed must not be
        // complete when LoadClip returns.
        Assert.False(found.IsDone);
        frames.StepUntil(() => found.IsDone && missing.IsDone && offline.IsDone);

        Assert.Equal("song2", found.Clip!.Name);
        Assert.Null(missing.Clip);
        Assert.Contains("no clip \"nope\"", missing.Error);
        Assert.Null(offline.Clip);
        Assert.True(frames.Frame > started);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void ArchiveNamesStayInsideTheCacheFolder(string name)
    {
        hosted["x"] = SongArchive();

        // The hostile-looking name serves only as the cache key. The download uses a plain
        // address, so the server's path handling plays no part.
        Assert.True(Fetch(name, 1, path: "assetbundles/x").Success);

        // Searches the whole temporary folder, not just the cache, so a file that escaped to the
        // parent would be found. The next checks require exactly one folder level between the
        // cache folder and the file, so "a/b" may not become two nested folders.
        var file = Assert.Single(Directory.EnumerateFiles(folder.Path, "*", SearchOption.AllDirectories));
        Assert.StartsWith(cache.Folder + Path.DirectorySeparatorChar, file);
        Assert.Equal(cache.Folder, Path.GetDirectoryName(Path.GetDirectoryName(file)));
        Assert.True(cache.IsCached(name, 1));
    }

    public static TheoryData<string> UnreadableEntries() => ["folder", "folder with files", "dangling link", "link to a folder"];

    [Theory]
    [MemberData(nameof(UnreadableEntries))]
    public void CachedEntryThatCannotBeReadIsRemovedAndFetchedAgain(string kind)
    {
        hosted["old7"] = SongArchive();
        // Repeats the cache's own layout, name/version.zip. If that layout changes, this path must
        // change too, or the obstacle lies where the cache never looks and the test passes without
        // testing it.
        var entry = Path.Combine(cache.Folder, "old7", "4.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(entry);
                break;
            case "folder with files":
                Directory.CreateDirectory(Path.Combine(entry, "inner"));
                File.WriteAllBytes(Path.Combine(entry, "inner", "x"), [1]);
                break;
            case "dangling link":
                // The target is never created, so the link exists while the file it names does
                // not. Creating symbolic links can need extra rights on Windows.
                File.CreateSymbolicLink(entry, Path.Combine(folder.Path, "nowhere.zip"));
                break;
            case "link to a folder":
                Directory.CreateSymbolicLink(entry, Directory.CreateDirectory(folder.File("elsewhere")).FullName);
                break;
        }

        // Read before Fetch, because a successful fetch replaces the obstacle and the answer would
        // then be true.
        var seenCached = cache.IsCached("old7", 4);
        var fetched = Fetch("old7", 4);

        Assert.False(seenCached);
        Assert.True(fetched.Success, fetched.Error);
        Assert.False(fetched.FromCache);
        using var archive = fetched.Open();
        Assert.Equal(["song1", "song2"], archive!.ClipNames);
        Assert.True(cache.IsCached("old7", 4));
    }

    [Fact]
    public void CachedFileThatDoesNotOpenAsAnArchiveIsFetchedAgainInsteadOfReportedReady()
    {
        hosted["old5"] = SongArchive();
        var entry = Path.Combine(cache.Folder, "old5", "2.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        File.WriteAllBytes(entry, "not an archive"u8.ToArray());

        var first = Fetch("old5", 2);
        // The second request shows that the fresh download replaced the bad file; otherwise it
        // would be fetched once more and FromCache would be false.
        var second = Fetch("old5", 2);

        Assert.False(first.FromCache);
        using (var archive = first.Open())
        {
            Assert.NotNull(archive);
        }

        Assert.True(second.FromCache);
    }

    [Fact]
    public void LeftoverPartialDownloadsAreClearedWhenTheCacheOpens()
    {
        var leftover = Path.Combine(cache.Folder, "old6", "3.zip.1234.part");
        Directory.CreateDirectory(Path.GetDirectoryName(leftover)!);
        File.WriteAllBytes(leftover, [1, 2, 3]);

        // The cache built in the constructor was opened before the leftover existed. Clearing
        // happens on opening, so a second instance over the same folder is needed.
        var reopened = new ArchiveCache(cache.Folder, web);

        Assert.False(File.Exists(leftover));
        Assert.False(reopened.IsCached("old6", 3));
    }

    private static byte[] SongArchive()
    {
        using var stream = new MemoryStream();
        // The inner block must end before ToArray, because ZipArchive writes its central directory
        // when it is disposed.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Must stay first and uncompressed: FlipFirstEntryByte finds its target by counting
            // from the start of the zip.
            Add(zip, "song1.wav", TestWav.Constant(0.25), CompressionLevel.NoCompression);
            Add(zip, "music/song2.ogg", Fixtures.StereoToneOgg, CompressionLevel.Optimal);
            Add(zip, "readme.txt", "not a clip"u8.ToArray(), CompressionLevel.Optimal);
        }

        return stream.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        using var entry = zip.CreateEntry(name, level).Open();
        entry.Write(bytes);
    }

    // The first entry is stored uncompressed, so this changes its content but not the zip's layout.
    private static byte[] FlipFirstEntryByte(byte[] zip)
    {
        var damaged = (byte[])zip.Clone();
        var nameLength = BitConverter.ToUInt16(damaged, 26);
        var extraLength = BitConverter.ToUInt16(damaged, 28);
        // The local header takes 30 bytes, followed by the name and the extra field. For
        // "song1.wav" without an extra field the offset is 30 + 9 + 0 + 100 = 139. Byte 100 of the
        // WAV lies past its 44-byte header, so a sample changes while the WAV still parses, and it
        // takes the zip's checksum to notice.
        damaged[30 + nameLength + extraLength + 100] ^= 0x55;
        return damaged;
    }

    /// <summary>
    /// Returns once the request is done, whether it succeeded or not, so callers check Success
    /// themselves. Passing path separates the address from the cache name.
    /// </summary>
    private ArchiveRequest Fetch(string name, uint version, string? path = null)
    {
        var request = cache.Request(server.BaseUrl + (path ?? "assetbundles/" + name), name, version);
        frames.StepUntil(() => request.IsDone);
        return request;
    }

    private async Task Serve(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath.Trim('/').Split('/');
        // The word "or" belongs to the pattern, so both folder names still need a two-part path
        // and a hosted entry.
        if (path.Length == 2 && hosted.TryGetValue(path[1], out var bytes) && path[0] is "assetbundles" or "cut")
        {
            context.Response.ContentType = "application/octet-stream";
            // States the full length even when half is sent, which lets the client tell a cut
            // connection from a complete answer.
            context.Response.ContentLength64 = bytes.Length;
            if (path[0] == "cut")
            {
                await context.Response.OutputStream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                // Flushes the first half before the abort, so the client has received part of the
                // body when the connection breaks.
                await context.Response.OutputStream.FlushAsync();
                context.Response.Abort();
                return;
            }

            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
            return;
        }

        await LocalHttpServer.Reply(context, 404, "no such archive");
    }
}
