/*
 * Checks PngEncoder by decoding its output with PngDecoder and comparing the RGBA bytes, and by
 * reading the colour type it chose from the file header.
 */
namespace Pellora.Engine.Tests.Imaging;

public class PngEncoderTests
{
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(17, 9, false)]
    [InlineData(64, 48, true)]
    public void EncodedPicturesDecodeToTheSamePixels(int width, int height, bool opaque)
    {
        var image = new PixelImage(width, height);
        // The seed comes from the size, 17009 for 17 x 9, so a failing picture is the same on the
        // next run.
        var random = new Random(width * 1000 + height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Smooth gradients with noise: rows favour different filters.
                image.SetPixel(x, y, (byte)(x * 4), (byte)(y * 5), (byte)random.Next(256), opaque ? (byte)255 : (byte)random.Next(256));
            }
        }

        var decoded = PngDecoder.Decode(PngEncoder.Encode(image));

        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        Assert.Equal(image.Rgba, decoded.Rgba);
    }

    [Theory]
    [InlineData(255, 2)]
    [InlineData(254, 6)]
    public void AlphaIsWrittenOnlyWhenSomePixelNeedsIt(byte alpha, byte colourType)
    {
        var image = new PixelImage(3, 2);
        for (var i = 0; i < image.Rgba.Length; i++)
        {
            image.Rgba[i] = 255;
        }

        // The last pixel is the one that varies and the rest are opaque white, so the encoder must
        // look through the whole picture before dropping alpha.
        image.SetPixel(2, 1, 10, 20, 30, alpha);

        var png = PngEncoder.Encode(image);

        // Offset 25 is the IHDR colour type: 8 bytes of signature, 8 of length and type, then 9
        // into the body. 2 is RGB and 6 is RGBA.
        Assert.Equal(colourType, png[25]);
        Assert.Equal(image.Rgba, PngDecoder.Decode(png).Rgba);
    }
}
