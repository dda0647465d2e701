/*
 * Checks what the profile panel writes into its labels and how the local single-play record is
 * kept on disk. The panel tests wire labels by hand and read their text after each update. The
 * record tests go through ProfileManager, whose save and load both pick the file by the GAME_TYPE
 * setting, so that setting must be in place before either call. The HeadlessHost supplies the data
 * folder and is disposed after each test.
 */
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.Game.Tests.ProfilePanel;

/// <summary>The reusable profile panel and the local single-play record behind it.</summary>
public class UserPanelTests : IDisposable
{
    private readonly HeadlessHost host = new();

    private static Label NewLabel(string name) => new GameObject(name).AddComponent<Label>();

    [Fact]
    public void Initialize_fills_what_the_layout_has_and_shows_the_level_caption()
    {
        // Only three labels are wired, and initialize has to cope with a layout that lacks the
        // rest.
        var panel = new GameObject("Panel").AddComponent<UserPanelController>(p =>
        {
            p.username = NewLabel("Name");
            p.level = NewLabel("Level");
            p.score = NewLabel("Score");
        });
        var profile = new UserProfile { displayname = "Sokha", correctAnswers = 1234, level = 3, coins = 50 };

        panel.initialize(profile);

        // The score label shows the correct answers, not the coins, and 1234 has no thousands
        // separator. The caption ends in the level number.
        Assert.Equal(("Sokha", "1234", "kMritTI3"), (panel.username!.Text, panel.score!.Text, panel.level!.Text));
    }

    [Fact]
    public void Score_displays_write_plain_numbers_from_the_field_each_asks_for()
    {
        var panel = new GameObject("Panel").AddComponent<UserPanelController>(p => p.score = NewLabel("Score"));
        var profile = new UserProfile { newScore = 4, currentScore = 12000 };

        panel.UpdateScoreDisplay(12);
        Assert.Equal("12", panel.score!.Text);
        // Given a profile, UpdateScoreDisplay takes newScore, while UpdateHighScoreDisplay takes
        // currentScore. Both write to the same label.
        panel.UpdateScoreDisplay(profile);
        Assert.Equal("4", panel.score.Text);
        panel.UpdateHighScoreDisplay(profile);
        Assert.Equal("12000", panel.score.Text);
    }

    /// <summary>
    /// Types 1 and 2 have files of their own; 0 and the unlisted 7 share the mix file.
    /// </summary>
    [Theory]
    [InlineData(7, "tmp.ab.1.jsonMix Song")]
    [InlineData(0, "tmp.ab.1.jsonMix Song")]
    [InlineData(1, "tmp.ab.1.jsonNew Song")]
    [InlineData(2, "tmp.ab.1.jsonOld Song")]
    public void Each_song_category_keeps_its_record_in_its_own_file(int gameType, string file)
    {
        Settings.Current.SetInt(StoredKeys.GAME_TYPE, gameType);
        ProfileManager.LocalProfile = new UserProfile { displayname = "Guest123", currentScore = 9, correctAnswers = 25 };

        ProfileManager.SaveProfileLocal();

        Assert.True(File.Exists(Path.Combine(host.DataFolder!, file)));
        // The level was not set above, so the 3 is derived on loading from 25 correct answers.
        ProfileManager.LoadLocalProfile();
        Assert.Equal(("Guest123", 9, 25, 3), (ProfileManager.LocalProfile.displayname, ProfileManager.LocalProfile.currentScore,
            ProfileManager.LocalProfile.correctAnswers, ProfileManager.LocalProfile.level));
    }

    [Fact]
    public void Switching_category_loads_that_categorys_record_or_a_new_guest()
    {
        Settings.Current.SetInt(StoredKeys.GAME_TYPE, 1);
        ProfileManager.LocalProfile = new UserProfile { currentScore = 8 };
        ProfileManager.SaveProfileLocal();

        Settings.Current.SetInt(StoredKeys.GAME_TYPE, 2);
        ProfileManager.LoadLocalProfile();
        // Category 2 has no saved file yet, so loading must replace the record in memory with a
        // new guest rather than keep the 8.
        Assert.Equal(0, ProfileManager.LocalProfile.currentScore);
        Assert.StartsWith("Guest", ProfileManager.LocalProfile.displayname, StringComparison.Ordinal);

        Settings.Current.SetInt(StoredKeys.GAME_TYPE, 1);
        ProfileManager.LoadLocalProfile();
        // The 8 returns from category 1's file, which loading the other category left untouched.
        Assert.Equal(8, ProfileManager.LocalProfile.currentScore);
    }

    public void Dispose() => host.Dispose();
}
