/*
 * Pins the file names DataFiles builds, since a changed name would no longer find files saved
 * under the old one.
 */
namespace Pellora.Game.Tests;

public class DataFilesTests
{
    /// <summary>
    /// 2 and 1 pick their own names; other numbers, negative ones included, fall back to the mix
    /// name.
    /// </summary>
    [Theory]
    [InlineData(2, "tmp.ab.1.jsonOld Song")]
    [InlineData(1, "tmp.ab.1.jsonNew Song")]
    [InlineData(0, "tmp.ab.1.jsonMix Song")]
    [InlineData(7, "tmp.ab.1.jsonMix Song")]
    [InlineData(-1, "tmp.ab.1.jsonMix Song")]
    public void Local_profile_file_is_the_prefix_directly_followed_by_the_category(int storedGameType, string fileName)
    {
        Assert.Equal(fileName, DataFiles.LocalProfile(storedGameType));
    }

    /// <summary>
    /// Both kinds of slash become a percent sign, so "../../settings" turns into one file name, not
    /// a path.
    /// </summary>
    [Theory]
    [InlineData("123", "FacebookProfile/profile123")]
    [InlineData("a/b", "FacebookProfile/profilea%b")]
    [InlineData("../../settings", "FacebookProfile/profile..%..%settings")]
    [InlineData("..\\..\\settings", "FacebookProfile/profile..%..%settings")]
    public void Cached_picture_name_never_leaves_the_picture_folder(string fbID, string fileName)
    {
        Assert.Equal(fileName, DataFiles.ProfilePicture(fbID));
    }
}
