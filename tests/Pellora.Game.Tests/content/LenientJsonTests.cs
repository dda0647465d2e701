/*
 * Shows how LenientJson reads configuration text whose values may have the wrong type, be missing
 * or not parse at all. Parse gives a value that can be indexed by key or position without checks
 * in between, and the As methods convert at the end or return a zero value. TryParse is for
 * callers that must know whether the text was JSON.
 */
namespace Pellora.Game.Tests;

public class LenientJsonTests
{
    /// <summary>
    /// Mixes types on purpose and includes a trailing comma and a comment, which strict JSON
    /// forbids.
    /// </summary>
    private const string VersionFile = """
        {
          "android": { "version_name": "1.4.2", "version_code": "14" },
          "ads": { "banner_top_loader": true, "banner_bottom_loader": "true", "banner_top_search": "True",
                   "banner_top_result": 1, "gameover_video_counter": 3.9, },
          // the api block is optional
          "api": { "api_version": 2 }
        }
        """;

    [Fact]
    public void Configuration_values_read_whatever_json_type_they_came_as()
    {
        var json = LenientJson.Parse(VersionFile);

        // Conversions go both ways: the text "14" gives 14 and the number 2 gives "2". The number
        // 1 counts as true, and 3.9 is cut to 3, not rounded to 4.
        Assert.Equal("1.4.2", json["android"]["version_name"].AsString());
        Assert.Equal(14, json["android"]["version_code"].AsInt());
        Assert.True(json["ads"]["banner_top_loader"].AsBool());
        Assert.True(json["ads"]["banner_bottom_loader"].AsBool());
        Assert.True(json["ads"]["banner_top_result"].AsBool());
        Assert.Equal(3, json["ads"]["gameover_video_counter"].AsInt());
        Assert.Equal("2", json["api"]["api_version"].AsString());
    }

    [Fact]
    public void Yes_given_as_text_counts_only_when_exactly_true()
    {
        // The file has "True" with a capital letter, which reads as false, while "true" is
        // accepted in the test above.
        Assert.False(LenientJson.Parse(VersionFile)["ads"]["banner_top_search"].AsBool());
    }

    [Theory]
    [InlineData("""{ "ads": {} }""")]
    [InlineData("""{ "ads": null }""")]
    [InlineData("""{ "ads": [ 1, 2 ] }""")]
    [InlineData("[]")]
    [InlineData("not json at all")]
    [InlineData("")]
    public void Missing_or_misshapen_values_read_as_false_zero_or_empty(string text)
    {
        // The chain of keys must not throw when ads is null, an array or absent, or when the text
        // is broken. Each case ends in a value whose Exists is false.
        var value = LenientJson.Parse(text)["ads"]["banner_top_loader"];

        Assert.False(value.Exists);
        Assert.False(value.AsBool());
        Assert.Equal(0, value.AsInt());
        Assert.Equal(0L, value.AsLong());
        Assert.Equal(0f, value.AsFloat());
        Assert.Equal("", value.AsString());
    }

    /// <summary>
    /// A trailing comma is accepted, but a key without a value and empty text are not.
    /// </summary>
    [Theory]
    [InlineData("{}", true)]
    [InlineData("[1, 2,]", true)]
    [InlineData("{ \"a\": }", false)]
    [InlineData("", false)]
    public void TryParse_tells_broken_text_from_json(string text, bool parsed)
    {
        Assert.Equal(parsed, LenientJson.TryParse(text, out _));
    }

    [Fact]
    public void A_key_given_twice_keeps_its_last_value()
    {
        Assert.Equal(2, LenientJson.Parse("""{ "a": 1, "a": 2 }""")["a"].AsInt());
    }

    [Fact]
    public void Arrays_are_walked_by_index_and_out_of_range_reads_empty()
    {
        var json = LenientJson.Parse("""[ { "id": 5 }, { "id": "6" } ]""");

        Assert.Equal(2, json.Count);
        Assert.Equal([5, 6], json.Items.Select(i => i["id"].AsInt()));
        // An index past the end or below zero gives a missing value instead of an exception.
        Assert.False(json[2].Exists);
        Assert.False(json[-1].Exists);
    }

    [Fact]
    public void Large_whole_numbers_keep_their_value_and_out_of_range_ints_read_zero()
    {
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so a detour through double
        // would end in 992. It is also far beyond int, and AsInt then gives 0, not a cut-off
        // number.
        var json = LenientJson.Parse("""{ "big": 9007199254740993, "text": "9007199254740993" }""");

        Assert.Equal(9007199254740993L, json["big"].AsLong());
        Assert.Equal(9007199254740993L, json["text"].AsLong());
        Assert.Equal(0, json["big"].AsInt());
    }
}
