/*
 * Turns an image into a complete PNG in memory: signature, IHDR, one IDAT and IEND. Encode first
 * scans the alpha bytes to choose three or four channels, then has Filter try all five filters on
 * each row and deflates the one with the lowest score. WriteChunk frames each chunk with its
 * length and checksum, and the Paeth prediction is shared with PngDecoder so that both sides
 * agree.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pellora.Engine;

/// <summary>
/// Writes <see cref="PixelImage"/>s as 8-bit PNG (truecolour, with alpha only when some pixel is
/// not opaque), choosing each row's filter by the smallest sum of residuals.
/// </summary>
public static class PngEncoder
{
    public static byte[] Encode(PixelImage image, CompressionLevel level = CompressionLevel.Optimal)
    {
        ArgumentNullException.ThrowIfNull(image);
        var opaque = true;
        for (var i = 3; i < image.Rgba.Length; i += 4)
        {
            if (image.Rgba[i] != 255)
            {
                opaque = false;
                break;
            }
        }

        var channels = opaque ? 3 : 4;
        var output = new MemoryStream();
        output.Write(PngDecoder.Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        header[8] = 8;
        // Must agree with channels, since a reader derives the row length from the colour type.
        header[9] = (byte)(opaque ? 2 : 6);
        WriteChunk(output, "IHDR"u8, header);

        var compressed = new MemoryStream();
        // Disposing the deflater writes the end of the zlib stream, so this block must close
        // before compressed is read; leaveOpen keeps that stream usable.
        using (var deflater = new ZLibStream(compressed, level, leaveOpen: true))
        {
            var stride = image.Width * channels;
            // Zeros stand in for the row above the first one. Later it holds the unfiltered
            // previous row, which is what a decoder has rebuilt by then.
            var previous = new byte[stride];
            var current = new byte[stride];
            var candidate = new byte[stride];
            var best = new byte[stride + 1];
            for (var y = 0; y < image.Height; y++)
            {
                var source = image.Rgba.AsSpan(y * image.Width * 4, image.Width * 4);
                for (var x = 0; x < image.Width; x++)
                {
                    // Copies three or four bytes of each pixel, which drops alpha from opaque
                    // images.
                    source.Slice(x * 4, channels).CopyTo(current.AsSpan(x * channels));
                }

                var bestScore = long.MaxValue;
                for (var filter = 0; filter <= 4; filter++)
                {
                    var score = Filter(filter, current, previous, channels, candidate);
                    // Strictly less, so a tie keeps the lower filter number; an all-zero row keeps
                    // filter 0.
                    if (score < bestScore)
                    {
                        bestScore = score;
                        best[0] = (byte)filter;
                        candidate.CopyTo(best, 1);
                    }
                }

                deflater.Write(best);
                (previous, current) = (current, previous);
            }
        }

        // The buffer can be larger than what was written, so it is cut to Length.
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    /// <summary>
    /// Writes the filtered row to result and returns its score. Distance is the number of bytes per
    /// pixel; neighbours left of the row count as zero.
    /// </summary>
    private static long Filter(int filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, int distance, Span<byte> result)
    {
        long score = 0;
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= distance ? row[i - distance] : 0;
            int upperLeft = i >= distance ? above[i - distance] : 0;
            var value = filter switch
            {
                0 => row[i],
                1 => row[i] - left,
                2 => row[i] - above[i],
                3 => row[i] - ((left + above[i]) >> 1),
                _ => row[i] - PngDecoder.Paeth(left, above[i], upperLeft),
            };
            // Differences wrap to a byte: 5 - 10 is stored as 251, and decoding adds 10 + 251 =
            // 261, which wraps back to 5.
            result[i] = (byte)value;
            // Read as signed, 251 counts as 5, so small steps down score as low as small steps up.
            int residual = (sbyte)(byte)value;
            score += residual < 0 ? -residual : residual;
        }

        return score;
    }

    /// <summary>
    /// The length counts only the body, while the checksum runs over type and body.
    /// </summary>
    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        output.Write(type);
        output.Write(body);
        var crc = Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, type), body));
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }
}
