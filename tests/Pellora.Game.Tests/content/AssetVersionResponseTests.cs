/*
 * Checks how the server's asset version list is read and written as JSON, and when such an answer
 * counts as a refusal.
 */
namespace Pellora.Game.Tests;

public class AssetVersionResponseTests
{
    /// <summary>
    /// The error id plays no part: id 1 with an empty message is no refusal, while id 0 with
    /// "Forbidden" is. A missing error block is no refusal either.
    /// </summary>
    [Theory]
    [InlineData("""{ "assets": [], "error": { "id": 1, "message": "" } }""", false)]
    [InlineData("""{ "assets": [] }""", false)]
    [InlineData("""{ "assets": [], "error": { "id": 0, "message": "Forbidden" } }""", true)]
    public void Only_a_non_empty_error_message_counts_as_refusal(string json, bool refused)
    {
        var response = GameJson.Read<ZUN_AssetVersionResponse>(json);

        Assert.NotNull(response);
        Assert.Equal(refused, response.HasError());
    }

    [Fact]
    public void Version_list_reads_names_unsigned_versions_and_status_numbers()
    {
        // 4000000000 is above the int maximum of 2147483647, so the version must be unsigned. The
        // second entry has no status and reads as UNCACHED.
        var response = GameJson.Read<ZUN_AssetVersionResponse>("""
            { "assets": [
                { "assetName": "old6", "version": 4000000000, "status": 2 },
                { "assetName": "modern10", "version": 3 }
              ], "error": { "id": 0, "message": "" } }
            """)!;

        Assert.Equal(["old6", "modern10"], response.assets.Select(a => a.GetNameVersion()));
        Assert.Equal(4000000000u, response.assets[0].version);
        Assert.Equal(AssetStatus.NEED_UPDATE, response.assets[0].status);
        Assert.Equal(AssetStatus.UNCACHED, response.assets[1].status);
    }

    [Fact]
    public void Written_version_list_reads_back_the_same()
    {
        var response = new ZUN_AssetVersionResponse
        {
            assets = [new ZUN_AssetVersionModel { assetName = "old6", version = uint.MaxValue, status = AssetStatus.CACHED }],
        };

        // The largest uint shows that writing does not narrow the version. The response sets no
        // error, and none may appear after reading.
        var again = GameJson.Read<ZUN_AssetVersionResponse>(GameJson.Write(response))!;

        Assert.Equal(("old6", uint.MaxValue, AssetStatus.CACHED), (again.assets[0].assetName, again.assets[0].version, again.assets[0].status));
        Assert.False(again.HasError());
    }
}
