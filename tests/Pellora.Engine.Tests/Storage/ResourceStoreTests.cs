/*
 * Resource lookup is tested against real files in a temporary folder. The constructor writes text,
 * pictures and sound below assets/Resources, plus one file outside it, and then opens the store on
 * that folder. The tests ask for resources by path without extension and check the loaded content,
 * or the null and error line given on failure. xUnit creates a new instance for each test case, so
 * no case sees another's files.
 */
using Pellora.Engine.Tests.Audio;

namespace Pellora.Engine.Tests.Storage;

public class ResourceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ResourceStore resources;

    public ResourceStoreTests()
    {
        // The text starts with a byte order mark, which LoadText must strip: the test expects the
        // string to begin at the brace.
        Write("Settings/ApplicationCfg.json", "\uFEFF{\"port\": 5}"u8.ToArray());
        Write("Configs/runtime-config.txt", "build 7"u8.ToArray());
        var avatar = new PixelImage(2, 1);
        avatar.SetPixel(1, 0, 9, 8, 7, 255);
        Write("Sprites/DefaultAvatar.png", PngEncoder.Encode(avatar));
        // Three bytes cannot form a PNG, so the file is found but fails to decode.
        Write("Sprites/Broken.png", [1, 2, 3]);
        Write("music/english/Hello World.wav", TestWav.Constant(0.5));
        Write("music/english/second.ogg", Fixtures.StereoToneOgg);
        // A text and a picture under one name: each loader takes the file of its kind.
        Write("Mixed/logo.txt", "words"u8.ToArray());
        Write("Mixed/logo.png", PngEncoder.Encode(avatar));
        // This file lies two levels above Resources, exactly where "../../secret" would lead.
        File.WriteAllText(folder.File("secret.txt"), "outside");
        resources = new ResourceStore(Path.Combine(folder.Path, "assets", "Resources"));
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ResourcesAreFoundByPathWithoutExtension()
    {
        Assert.Equal("{\"port\": 5}", resources.LoadText("Settings/ApplicationCfg"));
        Assert.Equal("build 7"u8.ToArray(), resources.LoadBytes("Configs/runtime-config"));
        Assert.Equal((9, 8, 7, 255), resources.LoadImage("Sprites/DefaultAvatar")!.GetPixel(1, 0));
        Assert.Equal(0.5, resources.LoadClip("music/english/Hello World")!.Length, 6);
        Assert.Equal("second", resources.LoadClip("music/english/second")!.Name);
        Assert.Equal("words", resources.LoadText("Mixed/logo"));
        Assert.NotNull(resources.LoadImage("Mixed/logo"));
        Assert.Equal(["music/english/Hello World", "music/english/second"], resources.List("music/english"));
    }

    /// <summary>
    /// The cases are a missing file in a real folder, a real file name in a missing folder, and a
    /// folder named as if it were a resource.
    /// </summary>
    [Theory]
    [InlineData("Settings/Missing")]
    [InlineData("Nowhere/ApplicationCfg")]
    [InlineData("Settings")]
    public void MissingResourcesGiveNull(string path)
    {
        Assert.Null(resources.LoadText(path));
        Assert.Null(resources.LoadImage(path));
        Assert.False(resources.Exists(path));
    }

    [Theory]
    [InlineData("../../secret")]
    [InlineData("Settings/../../../secret")]
    [InlineData("Settings\\..\\..\\..\\secret")]
    public void PathsCannotLeaveTheResourcesFolder(string path)
    {
        using var log = Log.Capture();

        Assert.Null(resources.LoadText(path));
        Assert.Null(resources.LoadBytes(path));
        // A merely missing file also gives null, so the error line is what proves the path was
        // refused.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("outside the resources folder"));
    }

    [Fact]
    public void DamagedPictureGivesNullAndAnErrorLine()
    {
        using var log = Log.Capture();

        Assert.Null(resources.LoadImage("Sprites/Broken"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Resource \"Sprites/Broken\" cannot be loaded"));
    }

    /// <summary>
    /// Missing folders are created first, because WriteAllBytes does not create them.
    /// </summary>
    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(folder.Path, "assets", "Resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
