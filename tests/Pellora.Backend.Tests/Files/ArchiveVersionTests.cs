/*
 * Checks that the listed version of an archive follows its bytes: it goes up by one when they
 * change, whether through ArchiveLibrary.PublishAsync or by replacing the file while the host is
 * down, and otherwise stays put. ListedVersionsAsync reads the versions over HTTP before and after
 * a change, and the tests compare the two. The restart tests depend on a test database whose
 * DataDirectory holds the archive folder and outlives a single host.
 */
using System.Text.Json;
using Pellora.Backend.Files;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Files;

public abstract class ArchiveVersionTests
{
    protected abstract DatabaseKind Kind { get; }

    /// <summary>
    /// ToDictionary throws on a repeated key, so an archive listed twice fails the test here.
    /// </summary>
    private static async Task<Dictionary<string, uint>> ListedVersionsAsync(TestBackend backend)
    {
        using var list = JsonDocument.Parse(await backend.Client.GetStringAsync("content/assetversions"));
        return list.RootElement.GetProperty("assets").EnumerateArray()
            .ToDictionary(a => a.GetProperty("assetName").GetString()!, a => a.GetProperty("version").GetUInt32());
    }

    [SkippableFact]
    public async Task Publishing_new_bytes_raises_the_listed_version_and_serves_them()
    {
        await using var backend = await TestBackend.StartAsync(Kind);
        var before = await ListedVersionsAsync(backend);
        var oldEtag = (await backend.Client.GetAsync("files/assetbundles/old7")).Headers.ETag;
        var library = backend.Backend.Services.GetRequiredService<ArchiveLibrary>();
        var replacement = TestContent.Demo.FindArchive("old8")!.ZipBytes;

        await library.PublishAsync("old7", replacement);
        // Publishes the bytes old6 already has; its version must not move, or clients would
        // download the same archive again.
        await library.PublishAsync("old6", TestContent.Demo.FindArchive("old6")!.ZipBytes);

        var after = await ListedVersionsAsync(backend);
        Assert.Equal(before["old7"] + 1, after["old7"]);
        Assert.Equal(before["old6"], after["old6"]);
        using var download = await backend.Client.GetAsync("files/assetbundles/old7");
        Assert.Equal(replacement, await download.Content.ReadAsByteArrayAsync());
        // The tag has to change along with the bytes, otherwise a client that sends the old one
        // would be told its copy is still current.
        Assert.NotEqual(oldEtag, download.Headers.ETag);
    }

    [SkippableFact]
    public async Task Temporary_files_left_by_a_stopped_publish_are_removed_at_start_and_other_files_stay()
    {
        await using var database = await TestDatabases.CreateAsync(Kind);
        var folder = Directory.CreateDirectory(Path.Combine(database.DataDirectory, ArchiveNames.Folder)).FullName;
        // Both names have the form dot, archive name, token, ".part", but the tokens differ in
        // length, so the cleanup cannot depend on a full Guid.
        var leftovers = new[] { ".modern7." + Guid.NewGuid().ToString("N") + ".part", ".old6.0123.part" };
        foreach (var leftover in leftovers)
        {
            await File.WriteAllBytesAsync(Path.Combine(folder, leftover), new byte[4096]);
        }

        await File.WriteAllBytesAsync(Path.Combine(folder, "bonus1"), [1, 2, 3]);

        // The cleanup happens during start, so the files must be in place before this call.
        await using var backend = await TestBackend.RestartOnAsync(database);

        Assert.All(leftovers, leftover => Assert.False(File.Exists(Path.Combine(folder, leftover)), leftover));
        Assert.True(File.Exists(Path.Combine(folder, "bonus1")));
        Assert.Contains("modern7", await ListedVersionsAsync(backend));
    }

    [SkippableFact]
    public async Task A_file_changed_while_the_host_was_down_is_a_new_version_after_the_restart()
    {
        // Not declared with await using, because its database must remain usable after this host
        // stops. The second host is disposed at the end of the try block, before finally disposes
        // the first.
        var first = await TestBackend.StartAsync(Kind);
        var database = first.Database;
        try
        {
            var before = await ListedVersionsAsync(first);
            await first.Backend.StopAsync();
            var path = Path.Combine(database.DataDirectory, ArchiveNames.Folder, "modern7");
            await File.WriteAllBytesAsync(path, TestContent.Demo.FindArchive("modern8")!.ZipBytes);
            await File.WriteAllBytesAsync(Path.Combine(database.DataDirectory, ArchiveNames.Folder, "bonus1"), [1, 2, 3]);

            await using var second = await TestBackend.RestartOnAsync(database);

            var after = await ListedVersionsAsync(second);
            Assert.Equal(before["modern7"] + 1, after["modern7"]);
            Assert.Equal(1u, after["bonus1"]);
            // All other archives must keep their versions and their place in the list; only the
            // changed file and the added one are left out.
            Assert.Equal(before.Where(v => v.Key != "modern7"), after.Where(v => v.Key is not ("modern7" or "bonus1")));
        }
        finally
        {
            await first.DisposeAsync();
        }
    }
}

public sealed class SqliteArchiveVersionTests : ArchiveVersionTests
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresArchiveVersionTests : ArchiveVersionTests
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
