/*
 * Decodes the generated PNG pictures and checks size, variety of colour and transparent corners,
 * then checks that the bots and the default avatar have their pictures. Initials, the text helper
 * of PictureArtist, is tested with plain names and needs no picture.
 */
using Pellora.Engine;

namespace Pellora.ContentBuilder.Tests;

[Collection(DemoContentCollection.Name)]
public sealed class PictureTests(DemoContentFixture fixture)
{
    [Fact]
    public void EveryPictureDecodesAsADrawnSquarePicture()
    {
        foreach (var (name, png) in fixture.Content.Pictures)
        {
            Assert.EndsWith(".png", name, StringComparison.Ordinal);
            var image = PngDecoder.Decode(png);
            Assert.Equal((256, 256), (image.Width, image.Height));
            var colours = new HashSet<(byte, byte, byte, byte)>();
            // Sampling every fourth pixel both ways looks at 64 x 64 = 4096 points, enough to
            // count colours cheaply.
            for (var y = 0; y < image.Height; y += 4)
            {
                for (var x = 0; x < image.Width; x += 4)
                {
                    colours.Add(image.GetPixel(x, y));
                }
            }

            Assert.True(colours.Count > 50, $"{name} looks flat ({colours.Count} colours)");
            // Round avatars and rounded tiles leave their corners see-through.
            Assert.Equal(0, image.GetPixel(0, 0).A);
            Assert.Equal(255, image.GetPixel(128, 128).A);
        }
    }

    [Fact]
    public void SixteenBotsEachHaveAPictureNamedAfterThemAndTheDefaultAvatarExists()
    {
        var bots = fixture.Content.BotNames;
        Assert.Equal(16, bots.Count);
        Assert.Equal(16, bots.Distinct().Count());
        Assert.All(bots, b => Assert.True(fixture.Content.Pictures.ContainsKey(b.Replace(" ", string.Empty) + ".png"), $"no picture for {b}"));
        // At least one name needs a space, otherwise the removal of spaces in the file names would
        // go untested.
        Assert.Contains(bots, b => b.Contains(' '));
        Assert.True(fixture.Content.Pictures.ContainsKey(DemoContentBuilder.DefaultAvatarPicture));
        // Arrays compare by reference, so the bytes are turned into hex text for Distinct to find
        // two bots with the same picture.
        var distinct = bots.Select(b => Convert.ToHexString(fixture.Content.Pictures[BotRoster.PictureFileName(b)])).Distinct().Count();
        Assert.Equal(16, distinct);
    }

    /// <summary>
    /// The double space in the third case must not count as an empty word, and its lower-case
    /// letters come out as capitals. A third word is ignored.
    /// </summary>
    [Theory]
    [InlineData("Sok Dara", "SD")]
    [InlineData("Sokha", "S")]
    [InlineData("mey  lin", "ML")]
    [InlineData("Anna Maria Lee", "AM")]
    public void InitialsTakeTheFirstLetterOfUpToTwoWords(string name, string initials) =>
        Assert.Equal(initials, PictureArtist.Initials(name));
}
