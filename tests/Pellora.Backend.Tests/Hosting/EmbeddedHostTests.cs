/*
 * Starts real hosts and checks what a program embedding one relies on: the address it gets,
 * seeding, shutdown, and what an unseeded store and the settings file look like over HTTP. The
 * first test runs two hosts in turn on one data directory, so what the first stored decides what
 * the second does. The other two start an unseeded TestBackend and compare whole JSON texts, so
 * names and property order count as much as values.
 */
using System.Net;
using Pellora.Backend.Store;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Hosting;

public sealed class EmbeddedHostTests
{
    [Fact]
    public async Task An_embedded_host_takes_a_free_loopback_port_seeds_once_and_stops()
    {
        await using var database = new SqliteTestDatabase();
        // Both factories below raise this one captured counter, so 1 at the end means that the
        // second start did not even build the demo content.
        var builds = 0;
        var options = BackendOptions.Embedded(database.DataDirectory) with { ConsoleLog = false };
        Uri address;
        await using (var first = await BackendHost.StartAsync(options, demoContent: () => { builds++; return TestContent.Demo; }))
        {
            address = first.BaseAddress;
            Assert.True(first.Services.GetRequiredService<Pellora.Backend.Seeding.DemoContentSeeder>().Seeded);
            Assert.Equal("127.0.0.1", address.Host);
            Assert.NotEqual(0, address.Port);
            Assert.Equal(new Uri(address, "content/"), first.ContentAddress);
            Assert.Equal(new Uri(address, "files/"), first.FilesAddress);
            using var client = new HttpClient();
            Assert.Equal(HttpStatusCode.NoContent, (await client.GetAsync(new Uri(address, "ping"))).StatusCode);
            // The host is stopped here and then disposed at the end of the block, so disposal has
            // to cope with a host that has already stopped.
            await first.StopAsync();

            await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(new Uri(address, "ping")));
        }

        // The same options mean the same data directory: the questions counted below can only be
        // those that the first host stored.
        await using (var second = await BackendHost.StartAsync(options, demoContent: () => { builds++; return TestContent.Demo; }))
        {
            Assert.False(second.Services.GetRequiredService<Pellora.Backend.Seeding.DemoContentSeeder>().Seeded);
            var store = second.Services.GetRequiredService<IPelloraStore>();
            Assert.Equal(TestContent.Demo.Questions.Count, (await store.GetQuestionsAsync(null)).Count);
        }

        Assert.Equal(1, builds);
    }

    [Fact]
    public async Task Without_seeding_the_store_stays_empty_and_the_lists_are_empty()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite, seed: false);

        var versions = await backend.Client.GetStringAsync("content/assetversions");

        Assert.Equal("""{"assets":[],"error":{"id":0,"message":""}}""", versions);
        Assert.Equal("[]", await backend.Client.GetStringAsync("content/gameversions"));
    }

    [Fact]
    public async Task The_configuration_file_carries_the_server_settings()
    {
        // Banner switches left out here are expected as true below, so the text pins their
        // defaults too.
        var settings = new AppConfigurationSettings { VersionName = "2.4.1", VersionCode = 241, BannerTopSearch = false, GameoverVideoCounter = 7, ApiVersion = "-v2" };
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite, seed: false, configure: o => o with { AppConfiguration = settings });

        var text = await backend.Client.GetStringAsync("files/games/corvane/configs/currentversion.json");

        Assert.Equal(
            """{"android":{"version_name":"2.4.1","version_code":241},"ads":{"banner_top_loader":true,"banner_bottom_loader":true,"banner_top_search":false,"banner_top_result":true,"banner_bottom_history":true,"banner_bottom_request":true,"banner_bottom_leaderboard":true,"gameover_video_counter":7},"api":{"api_version":"-v2"}}""",
            text);
    }
}
