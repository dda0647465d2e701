/*
 * Paints an avatar from an id alone: the id's SHA-256 picks two palette colours, Paint blends them
 * down the rows, lays a white figure over them and cuts the result to a disc through the alpha
 * channel. EncodePng then wraps the finished rows in PNG chunks, using a checksum table built once
 * per process. The same id, width and height give the same pixels. Paint checks no sizes, so its
 * caller has to pass positive ones.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Pellora.Backend.Social;

/// <summary>
/// Draws a profile picture for any id: a person's outline on a round gradient, its colours picked
/// from the id so that each account keeps its own. Written as an RGBA PNG.
/// </summary>
public static class AvatarPainter
{
    private static readonly (byte R, byte G, byte B)[] Palette =
    [
        (0x3A, 0x86, 0xFF), (0xFF, 0x6B, 0x6B), (0x2E, 0xC4, 0xB6), (0xFF, 0xB7, 0x03),
        (0x83, 0x38, 0xEC), (0x06, 0xD6, 0xA0), (0xEF, 0x47, 0x6F), (0x11, 0x8A, 0xB2),
    ];

    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Paint(string id, int width, int height)
    {
        var seed = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        var top = Palette[seed[0] % Palette.Length];
        // The step from the top colour is 1 to 7, so modulo 8 the two colours differ: seed bytes
        // 10 and 9 give index 2 for the top and (10 + 1 + 2) % 8 = 5 for the bottom.
        var bottom = Palette[(seed[0] + 1 + seed[1] % (Palette.Length - 1)) % Palette.Length];
        var size = Math.Min(width, height);
        var (cx, cy) = (width / 2.0, height / 2.0);

        // One filter byte (0, none) before each row, as PNG wants.
        var pixels = new byte[height * (width * 4 + 1)];
        for (var y = 0; y < height; y++)
        {
            var row = y * (width * 4 + 1);
            // A single row would divide 0 by 0, so it takes the top colour.
            var t = height == 1 ? 0 : y / (double)(height - 1);
            for (var x = 0; x < width; x++)
            {
                // Normalised coordinates: the picture's shorter side is 2 units across.
                var (u, v) = ((x + 0.5 - cx) / (size / 2.0), (y + 0.5 - cy) / (size / 2.0));
                var pixelWidth = 2.0 / size;
                var disc = Coverage(1.0 - Math.Sqrt(u * u + v * v), pixelWidth);
                var head = Coverage(0.36 - Math.Sqrt(u * u + (v + 0.22) * (v + 0.22)), pixelWidth);
                // The smaller of two distances intersects two shapes: a circle around v = 0.78 and
                // the area below v = 0.28, which cuts the shoulders flat.
                var shoulders = Coverage(Math.Min(0.66 - Math.Sqrt(u * u / 1.0 + (v - 0.78) * (v - 0.78)), v - 0.28), pixelWidth);
                var figure = Math.Max(head, shoulders) * disc;

                var r = Mix(Mix(top.R, bottom.R, t), 255, figure * 0.92);
                var g = Mix(Mix(top.G, bottom.G, t), 255, figure * 0.92);
                var b = Mix(Mix(top.B, bottom.B, t), 255, figure * 0.92);
                var offset = row + 1 + x * 4;
                pixels[offset] = (byte)r;
                pixels[offset + 1] = (byte)g;
                pixels[offset + 2] = (byte)b;
                pixels[offset + 3] = (byte)Math.Round(255 * disc);
            }
        }

        return EncodePng(width, height, pixels);
    }

    /// <summary>
    /// Turns a distance to an edge, positive inside the shape, into a share from 0 to 1 over one
    /// pixel: on the edge it gives 0.5, half a pixel inside 1, which smooths the outlines.
    /// </summary>
    private static double Coverage(double signedDistance, double pixelWidth) => Math.Clamp(signedDistance / pixelWidth + 0.5, 0, 1);

    private static double Mix(double from, double to, double amount) => Math.Round(from + (to - from) * amount);

    private static byte[] EncodePng(int width, int height, byte[] filteredRows)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(png, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                zlib.Write(filteredRows);
            }

            // Disposing the compressor first writes its last block and checksum; the array would
            // be cut short otherwise.
            WriteChunk(png, "IDAT", compressed.ToArray());
        }

        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream stream, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        stream.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        stream.Write(typeBytes);
        stream.Write(data);
        // The checksum covers type and data but not the length. Chaining two calls avoids joining
        // the arrays, and the inversion at the start and end belongs here because Crc does
        // neither.
        var crc = Crc(Crc(0xFFFFFFFF, typeBytes), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        stream.Write(number);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var value in data)
        {
            crc = CrcTable[(crc ^ value) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
