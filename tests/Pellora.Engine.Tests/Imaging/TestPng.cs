/*
 * Turns samples into packed, filtered rows, pass by pass, then compresses them and wraps them in
 * chunks. Build does the whole job and ends in Assemble, which adds the signature, lengths and
 * checksums. Tests also call Assemble and Compress directly to make files that are wrong in one
 * chosen way. Arguments are not checked, so a caller can ask for combinations that PNG forbids.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pellora.Engine.Tests.Imaging;

/// <summary>
/// Writes PNG files of any colour type, bit depth, filter and interlacing from raw samples, so the
/// decoder is checked against files it did not write itself.
/// </summary>
internal static class TestPng
{
    /// <summary>
    /// Start column and row, then column and row step, of the seven interlace passes. The file
    /// stores the passes in this order, so the entries must not be rearranged.
    /// </summary>
    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
    [
        (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2),
    ];

    /// <param name="samples">The raw samples of pixel (x, y): one per channel, at <paramref name="depth"/> bits.</param>
    public static byte[] Build(
        int width,
        int height,
        int depth,
        int colorType,
        Func<int, int, int[]> samples,
        byte[]? palette = null,
        byte[]? transparency = null,
        bool interlaced = false,
        int filter = 0)
    {
        // The samples callback must return this many values per pixel, because the row size below
        // is computed from it.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var raw = new MemoryStream();
        var passes = interlaced ? Adam7 : [(0, 0, 1, 1)];
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Counts the columns x0, x0 + dx and so on below width, rounding up. With x0 = 4 and
            // dx = 8, width 5 gives 8 / 8 = 1 and width 1 gives 4 / 8 = 0.
            var passWidth = (width - x0 + dx - 1) / dx;
            var passHeight = (height - y0 + dy - 1) / dy;
            // An empty pass leaves no trace in the data, not even filter bytes.
            if (passWidth <= 0 || passHeight <= 0)
            {
                continue;
            }

            // Rows are padded to whole bytes: five 1-bit pixels give (5 + 7) / 8 = 1.
            var stride = ((passWidth * channels * depth) + 7) / 8;
            // Starts again as zeros in each pass, since a pass is filtered as a picture of its own
            // and its first row has nothing above it.
            var previous = new byte[stride];
            for (var row = 0; row < passHeight; row++)
            {
                var line = new byte[stride];
                var bit = 0;
                for (var i = 0; i < passWidth; i++)
                {
                    foreach (var sample in samples(x0 + (i * dx), y0 + (row * dy)))
                    {
                        if (depth == 16)
                        {
                            BinaryPrimitives.WriteUInt16BigEndian(line.AsSpan(bit / 8), (ushort)sample);
                        }
                        else
                        {
                            // Fills a byte from its high bits down. At depth 2 the second pixel
                            // has bit = 2 and shifts by 8 - 2 - 2 = 4. Samples must fit the depth,
                            // or the OR would spill into a neighbour.
                            line[bit / 8] |= (byte)(sample << (8 - depth - (bit % 8)));
                        }

                        bit += depth;
                    }
                }

                raw.WriteByte((byte)filter);
                // Filters look back one whole pixel in bytes, but at least one byte: 8 for 16-bit
                // RGBA, 1 for 1-bit grey.
                raw.Write(Filter(filter, line, previous, Math.Max(1, channels * depth / 8)));
                // Keeps the unfiltered row, because prediction works on the original bytes that a
                // decoder has restored.
                previous = line;
            }
        }

        // Bytes 10 and 11, the compression and filter methods, stay 0, the one value PNG defines
        // for them.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)depth;
        header[9] = (byte)colorType;
        header[12] = (byte)(interlaced ? 1 : 0);
        var chunks = new List<(string, byte[])> { ("IHDR", header) };
        // PLTE has to come before tRNS, and both before the image data.
        if (palette is not null)
        {
            chunks.Add(("PLTE", palette));
        }

        if (transparency is not null)
        {
            chunks.Add(("tRNS", transparency));
        }

        // The lower-case first letter marks the chunk as optional, so a decoder has to skip it
        // without an error.
        chunks.Add(("tEXt", "Comment\0ignored"u8.ToArray()));
        var compressed = Compress(raw.ToArray());
        // Split the data over two chunks: decoders must join consecutive IDAT chunks.
        chunks.Add(("IDAT", compressed[..(compressed.Length / 2)]));
        chunks.Add(("IDAT", compressed[(compressed.Length / 2)..]));
        chunks.Add(("IEND", []));
        return Assemble(chunks);
    }

    /// <summary>
    /// Writes the chunks exactly as given, without checking order or presence, so callers can leave
    /// out IDAT or add an unknown type.
    /// </summary>
    public static byte[] Assemble(IEnumerable<(string Type, byte[] Body)> chunks)
    {
        var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, body) in chunks)
        {
            var word = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
            file.Write(word);
            // Type and body are joined first because the checksum covers both, but not the length.
            var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
            file.Write(typed);
            BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
            file.Write(word);
        }

        return file.ToArray();
    }

    public static byte[] Compress(byte[] data)
    {
        var output = new MemoryStream();
        // The stream must be disposed before the bytes are read, since that writes the last block
        // and the zlib checksum.
        using (var z = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(data);
        }

        return output.ToArray();
    }

    private static byte[] Filter(int filter, byte[] line, byte[] above, int distance)
    {
        var result = new byte[line.Length];
        for (var i = 0; i < line.Length; i++)
        {
            // Neighbours left of the first pixel count as 0. The row above needs no such test, as
            // it is a zero row at the top of a pass.
            int a = i >= distance ? line[i - distance] : 0, b = above[i], c = i >= distance ? above[i - distance] : 0;
            var predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                _ => PaethPredictor(a, b, c),
            };
            // The cast wraps modulo 256, which the decoder's addition undoes: 10 - 20 is stored as
            // 246, and 246 + 20 gives 10 again.
            result[i] = (byte)(line[i] - predictor);
        }

        return result;
    }

    private static int PaethPredictor(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, then c, and the decoder must agree. For a = 10, b = 20, c = 10, p
        // is 20, the distances are 10, 0 and 10, and b is chosen.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static uint Crc(byte[] data)
    {
        // Standard CRC-32, one bit at a time with the low bit first: it starts from all ones and
        // is inverted at the end, as PNG requires.
        var crc = 0xFFFFFFFFu;
        foreach (var d in data)
        {
            crc ^= d;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }
}
