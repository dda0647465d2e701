/*
 * Checks how a player record is read, written and filled with defaults. The local form goes
 * through the UserProfile constructor and ExportAsJSON, and holds only a few fields, with its
 * numbers as text. The server form goes through GameJson and matches fields by name. Both fall
 * back to a guest name where none is given, but a new guest's number is drawn at random while a
 * server player's follows from the id.
 */
using System.Text.Json;

namespace Pellora.Game.Tests.Profile;

/// <summary>The player record's two JSON forms and its guest default.</summary>
public sealed class UserProfileTests
{
    /// <summary>
    /// The level fits one more than the full tens of correct answers: 9 gives 1, 10 gives 2 and 25
    /// gives 3. Missing keys read as 0, which is level 1.
    /// </summary>
    [Theory]
    [InlineData("{\"correctAnswers\": \"25\"}", 25, 0, 3)]
    [InlineData("{\"correctAnswers\": 9, \"currentScore\": \"120\"}", 9, 120, 1)]
    [InlineData("{\"correctAnswers\": \"10\", \"currentScore\": 7}", 10, 7, 2)]
    [InlineData("{}", 0, 0, 1)]
    public void The_local_form_reads_numbers_as_text_or_number_and_derives_the_level(string json, int corrects, int best, int level)
    {
        var profile = new UserProfile(json);

        Assert.Equal(corrects, profile.correctAnswers);
        Assert.Equal(best, profile.currentScore);
        Assert.Equal(level, profile.level);
    }

    [Fact]
    public void The_local_form_keeps_exactly_its_five_keys_and_reads_back()
    {
        // Coins and trophy are set although the local form has no key for them, so the exact
        // comparison below would show them if they leaked in.
        var profile = new UserProfile { id = "p7", displayname = "សុខ Guest", fbID = "", currentScore = 120, correctAnswers = 31, coins = 999, trophy = 4 };

        var json = profile.ExportAsJSON();

        Assert.Equal("{\"id\":\"p7\",\"displayname\":\"សុខ Guest\",\"fbID\":\"\",\"currentScore\":\"120\",\"correctAnswers\":\"31\"}", json);
        var back = new UserProfile(json);
        // The level comes back as 4, derived from 31 correct answers, and coins as 0 because they
        // were not stored.
        Assert.Equal(("p7", "សុខ Guest", 120, 31, 4, 0), (back.id, back.displayname, back.currentScore, back.correctAnswers, back.level, back.coins));
        // The login name is not among the five keys, so reading back gives a guest name instead.
        Assert.StartsWith("Guest", back.username);
        Assert.Contains("\"id\":null", new UserProfile { id = null! }.ExportAsJSON());
    }

    [Fact]
    public void Guests_get_independent_numbers_from_100_to_998()
    {
        var numbers = Enumerable.Range(0, 3000).Select(_ => new UserProfile()).Select(p =>
        {
            Assert.Equal(p.username, p.displayname);
            Assert.Equal(1, p.level);
            return int.Parse(p.username["Guest".Length..]);
        }).ToArray();

        Assert.All(numbers, n => Assert.InRange(n, 100, 998));
        // The range holds 899 numbers, so 3000 independent draws pass 500 distinct ones almost
        // surely, while a fixed or repeating number would fail.
        Assert.True(numbers.Distinct().Count() > 500, "numbers are drawn afresh for each guest");
    }

    [Fact]
    public void The_server_form_fills_every_field_by_name_and_never_writes_the_picture()
    {
        const string json = "{\"id\":\"a1\",\"username\":\"ann\",\"displayname\":\"Ann\",\"topics\":[3,7],\"level\":5,\"trophy\":2,"
            + "\"correctAnswers\":44,\"coins\":80,\"fbID\":\"f9\",\"currentScore\":12,\"newScore\":3,\"email\":\"x@y\"}";

        var profile = GameJson.Read<UserProfile>(json)!;
        // The picture is set after reading; without one, its absence from the written JSON would
        // prove little.
        profile.avatar = new Pellora.Engine.UI.Sprite(new Pellora.Engine.PixelImage(1, 1));

        Assert.Equal(("a1", "ann", "Ann", 5, 2, 44, 80, "f9", 12, 3), (profile.id, profile.username, profile.displayname, profile.level,
            profile.trophy, profile.correctAnswers, profile.coins, profile.fbID, profile.currentScore, profile.newScore));
        Assert.Equal([3, 7], profile.topics);
        using var written = JsonDocument.Parse(GameJson.Write(profile));
        Assert.False(written.RootElement.TryGetProperty("avatar", out _));
    }

    [Fact]
    public void A_server_record_without_a_display_name_shows_a_guest_name_that_stays_with_the_player_and_never_the_login_name()
    {
        UserProfile Read(string id, string username) => GameJson.Read<UserProfile>(
            "{\"id\":\"" + id + "\",\"username\":\"" + username + "\",\"displayname\":\"\",\"coins\":5}")!;

        // Both records share an id and differ only in the login name. Equal guest names therefore
        // show that the name depends on the id, so other players see the same one and learn
        // nothing of the login.
        var own = Read("0aa89f74724a993c3833d63d", "secret-login");
        var seenByOthers = Read("0aa89f74724a993c3833d63d", "");
        var numbers = Enumerable.Range(0, 2000).Select(i => Read("p" + i, "")).Select(p => int.Parse(p.displayname["Guest".Length..])).ToArray();

        Assert.StartsWith("Guest", own.displayname);
        Assert.Equal(own.displayname, seenByOthers.displayname);
        Assert.Equal("secret-login", own.username);
        // The lower bound is 1 here, not 100 as for a new guest, so these numbers may have fewer
        // than three digits.
        Assert.All(numbers, n => Assert.InRange(n, 1, 998));
        Assert.True(numbers.Distinct().Count() > 500, "players get different guest names");
        Assert.Equal("Ann", GameJson.Read<UserProfile>("{\"id\":\"a\",\"displayname\":\"Ann\"}")!.displayname);
    }
}
