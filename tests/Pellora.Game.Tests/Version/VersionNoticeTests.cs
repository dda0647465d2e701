/*
 * Checks the rules behind the update notice without a server: how version text becomes a number,
 * when an online record beats the local build, and whether the built-in build record can be read.
 */
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Support;
using Pellora.ZUNServer;

namespace Pellora.Game.Tests.Version;

public sealed class VersionNoticeTests
{
    /// <summary>
    /// The digits are joined into one number: "1.10" gives 1, 1, 0 and so 110. Text without digits
    /// gives UNREADABLE_VERSION_VALUE.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 123)]
    [InlineData("1.10", 110)]
    [InlineData("1.0.0", 100)]
    [InlineData("beta", VYXAppData.UNREADABLE_VERSION_VALUE)]
    [InlineData("", VYXAppData.UNREADABLE_VERSION_VALUE)]
    public void Version_text_reads_as_its_digits(string text, int value) =>
        Assert.Equal(value, VYXAppData.GetVersionValueFromString(text));

    /// <summary>
    /// The local version is 123 in each row. The build number decides just when the versions are
    /// equal: 124 with build 1 wins over local build 4, while 122 with build 9 loses.
    /// </summary>
    [Theory]
    [InlineData(123, 5, true, 4, true)]     // same version, newer build
    [InlineData(123, 4, true, 4, false)]    // same version, same build
    [InlineData(124, 1, true, 4, true)]     // newer version, older build
    [InlineData(122, 9, true, 4, false)]    // older version never
    [InlineData(124, 9, false, 4, false)]   // switched off
    public void Notice_shows_for_a_newer_build_or_version_when_switched_on(int serverValue, int serverBuild, bool notify, int localBuild, bool shown)
    {
        var online = new VYXGameVersionModel { versionValue = serverValue, buildNumber = serverBuild, shouldNotifyAboutUpdateAvailable = notify };

        Assert.Equal(shown, VYXGameNewVersionAvailable.ShouldNotify(online, VYXAppData.GetVersionValueFromString("1.2.3"), localBuild));
    }

    /// <summary>
    /// The record's version name must equal the one in AppConfig, so the two have to change
    /// together.
    /// </summary>
    [Fact]
    public void Built_in_build_record_is_read()
    {
        var data = new VYXAppData();

        Assert.True(data.BuildValue() > 0);
        Assert.Equal(AppConfig.Instance.currentVersionName, data.Version());
    }
}
