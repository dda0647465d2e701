/*
 * Checks PngDecoder on pictures that TestPng builds in memory. Cases pairs one-row pictures with
 * the RGBA pixels they must give, and Broken pairs damaged files with a piece of the expected
 * error message. For filters and interlacing, Pattern supplies the samples and AssertPattern calls
 * it again to work out the expected pixels, so picture and check cannot drift apart.
 */
namespace Pellora.Engine.Tests.Imaging;

public class PngDecoderTests
{
    // A 4 x 2 palette picture: entries red, green, blue, white; only the first two are listed in tRNS.
    private static readonly byte[] Palette = [255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255];
    /// <summary>
    /// Palette entries 2 and 3 have no alpha here, and the short tRNS case expects them to come out
    /// opaque.
    /// </summary>
    private static readonly byte[] PaletteAlpha = [0, 128];

    /// <summary>
    /// The lambdas give raw samples, before scaling. Low depths are stretched to 0..255, so a 2-bit
    /// 1 becomes 1 * 255 / 3 = 85 and a 4-bit 5 becomes 5 * 255 / 15 = 85. 16-bit samples keep the
    /// high byte, so 0x8000 becomes 128. A colour key is compared with the raw sample, which is why
    /// the 4-bit case lists 5 and not 85, stored as two bytes per channel.
    /// </summary>
    public static TheoryData<string, byte[], (byte R, byte G, byte B, byte A)[]> Cases() => new()
    {
        {
            "grey 1-bit",
            TestPng.Build(4, 1, 1, 0, (x, _) => [x % 2]),
            [(0, 0, 0, 255), (255, 255, 255, 255), (0, 0, 0, 255), (255, 255, 255, 255)]
        },
        {
            "grey 2-bit scales 1 to 85",
            TestPng.Build(4, 1, 2, 0, (x, _) => [x]),
            [(0, 0, 0, 255), (85, 85, 85, 255), (170, 170, 170, 255), (255, 255, 255, 255)]
        },
        {
            "grey 4-bit with colour key 5",
            TestPng.Build(3, 1, 4, 0, (x, _) => [x * 5], transparency: [0, 5]),
            [(0, 0, 0, 255), (85, 85, 85, 0), (170, 170, 170, 255)]
        },
        {
            "grey 16-bit keeps the high byte",
            TestPng.Build(2, 1, 16, 0, (x, _) => [x == 0 ? 0xABCD : 0x0102]),
            [(0xAB, 0xAB, 0xAB, 255), (1, 1, 1, 255)]
        },
        {
            "truecolour 8-bit with colour key",
            TestPng.Build(2, 1, 8, 2, (x, _) => x == 0 ? [10, 20, 30] : [1, 2, 3], transparency: [0, 1, 0, 2, 0, 3]),
            [(10, 20, 30, 255), (1, 2, 3, 0)]
        },
        {
            "truecolour 16-bit",
            TestPng.Build(1, 1, 16, 2, (_, _) => [0x1234, 0x5678, 0x9ABC]),
            [(0x12, 0x56, 0x9A, 255)]
        },
        {
            "palette 2-bit with a short tRNS",
            TestPng.Build(4, 1, 2, 3, (x, _) => [x], Palette, PaletteAlpha),
            [(255, 0, 0, 0), (0, 255, 0, 128), (0, 0, 255, 255), (255, 255, 255, 255)]
        },
        {
            "palette 8-bit",
            TestPng.Build(2, 1, 8, 3, (x, _) => [3 - x], Palette),
            [(255, 255, 255, 255), (0, 0, 255, 255)]
        },
        {
            "grey and alpha 8-bit",
            TestPng.Build(1, 1, 8, 4, (_, _) => [200, 50]),
            [(200, 200, 200, 50)]
        },
        {
            "grey and alpha 16-bit",
            TestPng.Build(1, 1, 16, 4, (_, _) => [0xFF00, 0x8000]),
            [(255, 255, 255, 128)]
        },
        {
            "RGBA 16-bit",
            TestPng.Build(1, 1, 16, 6, (_, _) => [0x0100, 0x0200, 0x0300, 0x0400]),
            [(1, 2, 3, 4)]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryColourTypeAndDepthDecodesToStraightRgba(string label, byte[] png, (byte R, byte G, byte B, byte A)[] expected)
    {
        var image = PngDecoder.Decode(png);

        // The pictures are one row high, so the width must equal the number of expected pixels.
        // The label names the failing case.
        Assert.True(image.Width == expected.Length, label);
        Assert.Equal(expected, Enumerable.Range(0, image.Width).Select(x => image.GetPixel(x, 0)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryRowFilterIsUndone(int filter)
    {
        // Five rows and seven columns give the filters real neighbours to the left and above,
        // beyond the zeros assumed at the edges. The same filter is used on all rows.
        var png = TestPng.Build(7, 5, 8, 6, Pattern, filter: filter);

        AssertPattern(PngDecoder.Decode(png));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(9, 10)]
    public void InterlacedPicturesOfAnySizeMatchTheirPlainForm(int width, int height)
    {
        // At 1 x 1 six of the seven passes are empty and must be skipped; 9 x 10 reaches past a
        // single 8 x 8 block. Filter 4 looks at the row above, so a decoder that carried a row
        // over from the previous pass would fail.
        var png = TestPng.Build(width, height, 8, 6, Pattern, interlaced: true, filter: 4);

        AssertPattern(PngDecoder.Decode(png));
    }

    [Fact]
    public void InterlacedSubBytePalettePicturesDecode()
    {
        // A checkerboard at one bit per pixel: even x + y is entry 0, red, and odd is entry 1,
        // green. Pass rows are shorter than a byte, so the decoder must handle padding bits in
        // each pass. Pixel (3, 4) has the sum 7 and is green.
        var png = TestPng.Build(5, 5, 1, 3, (x, y) => [(x + y) % 2], Palette, interlaced: true);

        var image = PngDecoder.Decode(png);

        Assert.Equal((255, 0, 0, 255), image.GetPixel(0, 0));
        Assert.Equal((0, 255, 0, 255), image.GetPixel(3, 4));
    }

    public static TheoryData<string, byte[], string> Broken()
    {
        var good = TestPng.Build(3, 3, 8, 6, Pattern);
        var badCrc = (byte[])good.Clone();
        // Byte 20 lies in the IHDR body, which starts at 16 after the 8-byte signature, the length
        // and the type. Changing it leaves the stored checksum out of step.
        badCrc[20] ^= 0xFF;
        var header = good[8..33];
        byte[] ihdr(int depth, int type) => [0, 0, 0, 1, 0, 0, 0, 1, (byte)depth, (byte)type, 0, 0, 0];
        // good[16..29] is the 13-byte IHDR body of the 3 x 3 RGBA picture, which needs 3 * (1 +
        // 12) = 39 unpacked bytes, so three are too few. Cutting 20 bytes removes the 12-byte IEND
        // and the last 8 of the IDAT before it. The huge picture declares 65536 x 65536. Assemble
        // writes correct checksums, so its files fail for their own reason and not for a bad
        // checksum.
        return new()
        {
            { "no signature", "GIF89a and more bytes"u8.ToArray(), "signature" },
            { "damaged header", badCrc, "checksum" },
            { "cut off", good[..(good.Length - 20)], "truncated" },
            { "no image data", TestPng.Assemble([("IHDR", good[16..29]), ("IEND", [])]), "no image data" },
            { "depth not allowed", TestPng.Assemble([("IHDR", ihdr(4, 2)), ("IEND", [])]), "bit depth 4" },
            { "short image data", TestPng.Assemble([("IHDR", good[16..29]), ("IDAT", TestPng.Compress([0, 1, 2])), ("IEND", [])]), "truncated" },
            { "not zlib", TestPng.Assemble([("IHDR", good[16..29]), ("IDAT", [1, 2, 3, 4, 5]), ("IEND", [])]), "damaged" },
            { "palette index past the end", TestPng.Build(1, 1, 8, 3, (_, _) => [9], Palette), "palette entry 9" },
            { "palette picture without palette", TestPng.Build(1, 1, 8, 3, (_, _) => [0]), "no PLTE" },
            { "unknown critical chunk", TestPng.Assemble([("IHDR", good[16..29]), ("ABCD", []), ("IEND", [])]), "critical chunk ABCD" },
            { "huge declared size", TestPng.Assemble([("IHDR", [0, 1, 0, 0, 0, 1, 0, 0, 8, 6, 0, 0, 0]), ("IEND", [])]), "larger than" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenFilesAreRefusedWithAClearError(string label, byte[] png, string expected)
    {
        // Assert.Throws wants exactly this type, so an index error escaping from the decoder fails
        // the test.
        var error = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png));

        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{label}: {error.Message}");
    }

    /// <summary>
    /// The channels follow different formulas, so swapped channels or shifted pixels show up. The
    /// last one stays within a byte up to x = 12, where it is 15; the widest picture in this class
    /// ends at x = 8.
    /// </summary>
    internal static int[] Pattern(int x, int y) => [(x * 37) & 255, (y * 53) & 255, (x * y * 11) & 255, 255 - (x * 20)];

    private static void AssertPattern(PixelImage image)
    {
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var p = Pattern(x, y);
                Assert.Equal(((byte)p[0], (byte)p[1], (byte)p[2], (byte)p[3]), image.GetPixel(x, y));
            }
        }
    }
}
