/*
 * Walks the chunks of a PNG held in memory, checks each checksum, and gathers the IDAT bodies into
 * one stream that is inflated only after IEND. Decode drives the work: ReadHeader validates the
 * size and format before the image is allocated, ReadPass inflates and unfilters one row at a
 * time, and RowContext turns each row into RGBA at its place in the picture. An interlaced file
 * runs ReadPass once per non-empty pass on the same inflater, so the passes must be read in their
 * stored order.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pellora.Engine;

/// <summary>
/// Decodes PNG files into <see cref="PixelImage"/>: every colour type and bit depth, palette and
/// colour-key transparency, and interlaced files. 16-bit channels keep their high byte.
/// </summary>
public static class PngDecoder
{
    /// <summary>Refuses pictures above this many pixels, so a hostile header cannot demand gigabytes.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>
    /// First pixel and step of each interlace pass, in stored order. In an 8 x 8 picture the passes
    /// hold 1, 1, 2, 4, 8, 16 and 32 pixels, which together cover all 64 once.
    /// </summary>
    private static readonly (int X, int Y, int StepX, int StepY)[] Adam7 =
    [
        (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2),
    ];

    internal static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Compares only the leading signature, so shorter data gives false, and true does not promise
    /// that Decode will succeed.
    /// </summary>
    public static bool LooksLikePng(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    /// <exception cref="InvalidDataException">The bytes are not a PNG file this decoder can read.</exception>
    public static PixelImage Decode(ReadOnlySpan<byte> data)
    {
        if (!LooksLikePng(data))
        {
            throw new InvalidDataException("Not a PNG file: the signature is missing.");
        }

        Header? header = null;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        var position = Signature.Length;
        var ended = false;
        while (!ended)
        {
            // Twelve bytes is the smallest chunk: length, type and checksum of four bytes each
            // around an empty body.
            if (position + 12 > data.Length)
            {
                throw new InvalidDataException("PNG file is truncated: it ends before its IEND chunk.");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(data[position..]);
            // Adding the unsigned length to an int is done in 64 bits, so a huge length cannot
            // wrap past this test. The casts to int below depend on it.
            if (length > int.MaxValue || position + 12 + length > data.Length)
            {
                throw new InvalidDataException("PNG file is truncated: a chunk runs past the end of the file.");
            }

            var type = data.Slice(position + 4, 4);
            var body = data.Slice(position + 8, (int)length);
            var storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data[(position + 8 + (int)length)..]);
            // The checksum covers the type and the body but not the length field, hence the slice
            // from position + 4.
            if (Crc32.Compute(data.Slice(position + 4, 4 + (int)length)) != storedCrc)
            {
                throw new InvalidDataException($"PNG chunk {ChunkName(type)} is damaged (checksum mismatch).");
            }

            position += 12 + (int)length;
            var name = ChunkName(type);
            // IEND alone ends the loop and cannot get past this test without a header, which is
            // why header is never null after the loop.
            if (header is null && name != "IHDR")
            {
                throw new InvalidDataException("PNG file does not start with an IHDR chunk.");
            }

            switch (name)
            {
                case "IHDR":
                    header = ReadHeader(body);
                    break;
                case "PLTE":
                    // Three bytes per entry, 1 to 256 entries.
                    if (body.Length % 3 != 0 || body.Length == 0 || body.Length > 256 * 3)
                    {
                        throw new InvalidDataException("PNG palette has an invalid length.");
                    }

                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // Kept raw because its meaning depends on the colour type: one alpha byte per
                    // palette entry for type 3, a colour key for types 0 and 2. Types 4 and 6 do
                    // not read it.
                    transparency = body.ToArray();
                    break;
                case "IDAT":
                    // The IDAT bodies are slices of a single zlib stream and may be cut anywhere,
                    // even inside a row, so they are joined in file order before inflating.
                    compressed.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // Bit 5 of the first letter marks chunks a decoder may skip.
                    if ((type[0] & 0x20) == 0)
                    {
                        throw new InvalidDataException($"PNG file has an unknown critical chunk {name}.");
                    }

                    break;
            }
        }

        var h = header!.Value;
        if (h.ColorType == 3 && palette is null)
        {
            throw new InvalidDataException("PNG palette image has no PLTE chunk.");
        }

        if (compressed.Length == 0)
        {
            throw new InvalidDataException("PNG file has no image data.");
        }

        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        compressed.Position = 0;
        var image = new PixelImage(h.Width, h.Height);
        var context = new RowContext(h, palette, transparency, image);
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        try
        {
            if (h.Interlaced)
            {
                foreach (var (x0, y0, stepX, stepY) in Adam7)
                {
                    // Rounds up the number of columns from x0 on. With x0 = 4 and a step of 8,
                    // width 5 gives (5 - 4 + 7) / 8 = 1 and width 4 gives 0. An empty pass has no
                    // bytes in the stream, not even filter bytes, so it must be skipped.
                    var passWidth = (h.Width - x0 + stepX - 1) / stepX;
                    var passHeight = (h.Height - y0 + stepY - 1) / stepY;
                    if (passWidth > 0 && passHeight > 0)
                    {
                        ReadPass(inflater, context, passWidth, passHeight, x0, y0, stepX, stepY);
                    }
                }
            }
            else
            {
                ReadPass(inflater, context, h.Width, h.Height, 0, 0, 1, 1);
            }
        }
        catch (EndOfStreamException e)
        {
            // Comes from ReadExactly when the stream ends inside a row; callers then only need to
            // handle InvalidDataException for bad data.
            throw new InvalidDataException("PNG image data is truncated.", e);
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("PNG", StringComparison.Ordinal))
        {
            // The filter above lets this class's own messages through unchanged and wraps only
            // those raised by the inflater. A new error thrown while reading rows should therefore
            // also start with "PNG".
            throw new InvalidDataException($"PNG image data is damaged: {e.Message}", e);
        }

        return image;
    }

    private static string ChunkName(ReadOnlySpan<byte> type) =>
        string.Create(4, type.ToArray(), (chars, bytes) =>
        {
            for (var i = 0; i < 4; i++)
            {
                chars[i] = (char)bytes[i];
            }
        });

    private static Header ReadHeader(ReadOnlySpan<byte> body)
    {
        if (body.Length != 13)
        {
            throw new InvalidDataException("PNG IHDR chunk has the wrong length.");
        }

        var width = BinaryPrimitives.ReadUInt32BigEndian(body);
        var height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        int depth = body[8], colorType = body[9];
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue)
        {
            throw new InvalidDataException($"PNG size {width} x {height} is invalid.");
        }

        // Multiplies as long because the product can exceed 32 bits. A picture of 8192 x 8192 is
        // exactly at the limit and passes. The limit also keeps every RGBA byte offset, at most
        // four per pixel, within an int.
        if ((long)width * height > MaxPixels)
        {
            throw new InvalidDataException($"PNG size {width} x {height} is larger than this decoder accepts.");
        }

        // Samples stored per pixel; a palette pixel has one, its index.
        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {colorType} is invalid."),
        };
        // Only the single-sample types may pack several pixels into a byte. The last arm serves
        // types 2, 4 and 6, since others were rejected above.
        var depthAllowed = colorType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        if (!depthAllowed)
        {
            throw new InvalidDataException($"PNG bit depth {depth} is invalid for colour type {colorType}.");
        }

        if (body[10] != 0 || body[11] != 0 || body[12] > 1)
        {
            throw new InvalidDataException("PNG file uses an unknown compression, filter or interlace method.");
        }

        return new Header((int)width, (int)height, depth, colorType, channels, body[12] == 1);
    }

    /// <summary>
    /// Reads one pass, or the whole picture when it is not interlaced. Width and height count the
    /// pass's own pixels, while the offsets and steps place them in the full image.
    /// </summary>
    private static void ReadPass(Stream inflater, RowContext context, int width, int height, int x0, int y0, int stepX, int stepY)
    {
        var h = context.Header;
        var bitsPerPixel = h.Channels * h.Depth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes. The bit
        // count needs a long, as a very wide 64-bit-per-pixel row can exceed an int.
        var stride = checked((int)(((long)width * bitsPerPixel + 7) / 8));
        // Filters work on bytes, not pixels, so pixels smaller than a byte use a distance of 1.
        var filterDistance = Math.Max(1, bitsPerPixel / 8);
        // Starts as zeros because the first row of each pass has nothing above it. Afterwards the
        // two buffers swap roles, so this one holds the last row already unfiltered.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var row = 0; row < height; row++)
        {
            var filter = inflater.ReadByte();
            if (filter < 0)
            {
                throw new InvalidDataException("PNG image data is truncated.");
            }

            inflater.ReadExactly(current);
            Unfilter(filter, current, previous, filterDistance);
            context.StoreRow(current, width, y0 + (row * stepY), x0, stepX);
            (previous, current) = (current, previous);
        }
    }

    /// <summary>
    /// Rebuilds the row in place, adding to each byte a prediction from its neighbours. It must run
    /// left to right, since the left neighbour has to be rebuilt first. Sums wrap at 256: 200 + 100
    /// gives 44.
    /// </summary>
    private static void Unfilter(int filter, Span<byte> row, ReadOnlySpan<byte> above, int distance)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                // The first pixel has no left neighbour and stays as stored.
                for (var i = distance; i < row.Length; i++)
                {
                    row[i] += row[i - distance];
                }

                break;
            case 2:
                for (var i = 0; i < row.Length; i++)
                {
                    row[i] += above[i];
                }

                break;
            case 3:
                for (var i = 0; i < row.Length; i++)
                {
                    var left = i >= distance ? row[i - distance] : 0;
                    // The sum is halved before it is narrowed to a byte, so 255 and 255 average to
                    // 255 rather than wrapping.
                    row[i] += (byte)((left + above[i]) >> 1);
                }

                break;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    var left = i >= distance ? row[i - distance] : 0;
                    var upperLeft = i >= distance ? above[i - distance] : 0;
                    row[i] += Paeth(left, above[i], upperLeft);
                }

                break;
            default:
                throw new InvalidDataException($"PNG row uses the unknown filter {filter}.");
        }
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper left (c) lies nearest to a + b - c; for 10,
    /// 20 and 15 the estimate is 15, so c wins. Ties go to a, then b. PngEncoder uses it too, and
    /// both sides must break ties alike.
    /// </summary>
    internal static byte Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    private readonly record struct Header(int Width, int Height, int Depth, int ColorType, int Channels, bool Interlaced);

    private sealed class RowContext(Header header, byte[]? palette, byte[]? transparency, PixelImage image)
    {
        public Header Header { get; } = header;

        /// <summary>
        /// Stores one unfiltered row. The y given is already an image row, while pixel i lands in
        /// column x0 + i * stepX: with x0 = 4 and a step of 8, pixel 1 goes to column 12.
        /// </summary>
        public void StoreRow(ReadOnlySpan<byte> row, int width, int y, int x0, int stepX)
        {
            var rgba = image.Rgba;
            var depth = Header.Depth;
            for (var i = 0; i < width; i++)
            {
                var o = ((y * image.Width) + x0 + (i * stepX)) * 4;
                switch (Header.ColorType)
                {
                    case 0:
                    {
                        var raw = Sample(row, i, depth);
                        var gray = Scale(raw, depth);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = gray;
                        // The key is compared with the raw sample, because scaling drops the low
                        // byte of 16-bit values and would make 0x1234 and 0x1235 look equal.
                        rgba[o + 3] = KeyMatches(0, raw) ? (byte)0 : (byte)255;
                        break;
                    }

                    case 2:
                    {
                        int r = Sample(row, i * 3, depth), g = Sample(row, (i * 3) + 1, depth), b = Sample(row, (i * 3) + 2, depth);
                        rgba[o] = Scale(r, depth);
                        rgba[o + 1] = Scale(g, depth);
                        rgba[o + 2] = Scale(b, depth);
                        // The key holds two bytes per channel, and a pixel turns transparent only
                        // when all three match.
                        rgba[o + 3] = KeyMatches(0, r) && KeyMatches(2, g) && KeyMatches(4, b) ? (byte)0 : (byte)255;
                        break;
                    }

                    case 3:
                    {
                        var index = Sample(row, i, depth);
                        // A 6-byte palette holds entries 0 and 1; index 2 gives 8 >= 6 and is
                        // refused.
                        if ((index * 3) + 2 >= palette!.Length)
                        {
                            throw new InvalidDataException($"PNG pixel uses palette entry {index}, beyond the palette.");
                        }

                        rgba[o] = palette[index * 3];
                        rgba[o + 1] = palette[(index * 3) + 1];
                        rgba[o + 2] = palette[(index * 3) + 2];
                        // The alpha list may be shorter than the palette; entries past its end are
                        // opaque.
                        rgba[o + 3] = transparency is not null && index < transparency.Length ? transparency[index] : (byte)255;
                        break;
                    }

                    case 4:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = Scale(Sample(row, i * 2, depth), depth);
                        rgba[o + 3] = Scale(Sample(row, (i * 2) + 1, depth), depth);
                        break;
                    // Only type 6 gets here, as ReadHeader refuses unknown types.
                    default:
                        for (var c = 0; c < 4; c++)
                        {
                            rgba[o + c] = Scale(Sample(row, (i * 4) + c, depth), depth);
                        }

                        break;
                }
            }
        }

        /// <summary>
        /// The index counts samples, not pixels. Packed samples start at the high bits: at depth 2,
        /// index 5 begins at bit 10, so byte 1 is shifted right by 8 - 2 - 2 = 4 and masked with 3.
        /// </summary>
        private static int Sample(ReadOnlySpan<byte> row, int index, int depth) => depth switch
        {
            8 => row[index],
            16 => (row[index * 2] << 8) | row[(index * 2) + 1],
            _ => (row[index * depth / 8] >> (8 - depth - (index * depth % 8))) & ((1 << depth) - 1),
        };

        /// <summary>
        /// Stretches small depths over the full range, so depth 2 gives 0, 85, 170 and 255.
        /// </summary>
        private static byte Scale(int value, int depth) => depth switch
        {
            8 => (byte)value,
            16 => (byte)(value >> 8),
            _ => (byte)(value * 255 / ((1 << depth) - 1)),
        };

        // The colour key of grey and truecolour pictures holds 16-bit samples at the picture's depth.
        private bool KeyMatches(int offset, int value) =>
            transparency is not null && transparency.Length >= offset + 2
            && ((transparency[offset] << 8) | transparency[offset + 1]) == value;
    }
}
