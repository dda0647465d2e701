/*
 * Checks how font paths turn into font sets and which manifests are accepted. Resolve is called on
 * the shared TestFonts.Library, and the tests look at the set's Khmer, Latin and Primary faces and
 * its Legacy flag. Where silence or a warning matters, the log is captured before Resolve is
 * called. The last test gives FontManifest.Parse broken text directly.
 */
using Pellora.Engine.Desktop.Text;

namespace Pellora.Engine.Desktop.Tests;

public class FontLibraryTests
{
    [Theory]
    [InlineData("Fonts/lmnf3", true)]
    [InlineData("Fonts/lmnr1", true)]
    [InlineData("Fonts/lmnf2", true)]
    [InlineData("Fonts/lmnf6", true)]
    [InlineData("Fonts/Fava-black", false)]
    [InlineData("Fonts/impact", false)]
    [InlineData("Fonts/CarterOne", false)]
    [InlineData("Fonts/NotoSans-Regular", false)]
    [InlineData("Fonts/NotoSansKhmer-Bold", false)]
    public void EveryFontPathOfTheAppMapsToAFaceForBothScripts(string path, bool legacy)
    {
        using var capture = Log.Capture();
        var set = TestFonts.Library.Resolve(path);

        Assert.Equal(path, set.ResourcePath);
        Assert.Equal(legacy, set.Legacy);
        // Each set needs a face for both scripts whatever its own script is, so a Latin font such
        // as Fonts/impact must still bring a Khmer face.
        Assert.True(set.Khmer.CoversKhmer, $"{path}: {set.Khmer.Name} has no Khmer");
        Assert.True(set.Latin.CoversLatin, $"{path}: {set.Latin.Name} has no Latin");
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void LegacyFontsAreKhmerFacesAndHeavyEnglishFontsAreBlack()
    {
        // Primary is the Khmer face for a legacy path and the Latin face for the others, so it
        // follows the font's own script.
        Assert.Equal("NotoSansKhmer-Bold.ttf", TestFonts.Library.Resolve("Fonts/lmnf3").Primary.Name);
        Assert.Equal("NotoSansKhmer-Regular.ttf", TestFonts.Library.Resolve("Fonts/lmnr1").Primary.Name);
        Assert.Equal("NotoSans-Black.ttf", TestFonts.Library.Resolve("Fonts/Fava-black").Primary.Name);

        // The Latin partner of a bold Khmer font is the bold Latin face, not the regular one.
        Assert.Equal("NotoSans-Bold.ttf", TestFonts.Library.Resolve("Fonts/lmnf3").Latin.Name);
    }

    /// <summary>
    /// An added extension, different letter case and a backslash must each lead to the entry
    /// Fonts/lmnf3.
    /// </summary>
    [Theory]
    [InlineData("Fonts/lmnf3.ttf")]
    [InlineData("fonts/LMNF3")]
    [InlineData("Fonts\\lmnf3")]
    public void PathsWrittenOtherwiseFindTheSameFont(string path)
    {
        var set = TestFonts.Library.Resolve(path);

        Assert.True(set.Legacy);
        Assert.Equal("NotoSansKhmer-Bold.ttf", set.Primary.Name);
    }

    [Fact]
    public void UnknownFontFallsBackToNotoSansRegularWithOneWarning()
    {
        using var capture = Log.Capture();
        // The library is shared between tests, so the random name makes sure that no earlier call
        // has already used up the single warning.
        var path = "Fonts/NoSuchFont-" + Guid.NewGuid().ToString("N");

        var first = TestFonts.Library.Resolve(path);
        var second = TestFonts.Library.Resolve(path);

        // The second call must return the very same set, and the one captured line below shows
        // that it did not warn again.
        Assert.Same(first, second);
        Assert.Equal("NotoSans-Regular.ttf", first.Primary.Name);
        Assert.False(first.Legacy);
        var warning = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal($"Unknown font \"{path}\": drawn in Fonts/NotoSans-Regular", warning.Text);
    }

    /// <summary>
    /// An empty path gives the same fallback instance as FallbackSet, but unlike an unknown name it
    /// is not worth a warning.
    /// </summary>
    [Fact]
    public void EmptyFontPathIsTheFallbackWithoutWarning()
    {
        using var capture = Log.Capture();

        Assert.Same(TestFonts.Library.FallbackSet, TestFonts.Library.Resolve(""));
        Assert.Empty(capture.Lines);
    }

    /// <summary>
    /// The cases are a file outside the font folder, a file in a subfolder, a fallback that names
    /// no listed font, a manifest with neither fallback nor fonts, and text that is not JSON.
    /// Assert.Throws wants exactly InvalidDataException, so a JSON parser's own exception would not
    /// pass.
    /// </summary>
    [Theory]
    [InlineData("""{ "fallback": "A", "fonts": { "A": { "file": "../../etc/passwd" } } }""")]
    [InlineData("""{ "fallback": "A", "fonts": { "A": { "file": "sub/NotoSans-Regular.ttf" } } }""")]
    [InlineData("""{ "fallback": "B", "fonts": { "A": { "file": "NotoSans-Regular.ttf" } } }""")]
    [InlineData("""{ "fonts": { } }""")]
    [InlineData("not json")]
    public void BrokenManifestsAreRefused(string json) =>
        Assert.Throws<InvalidDataException>(() => FontManifest.Parse(json));
}
