using System.Buffers.Binary;

namespace Pellora.Engine;

/// <summary>
/// Checks the page framing of an OGG stream before the Vorbis decoder sees it. The decoder trusts
/// page contents, and a damaged page can send it into a loop that never returns; every page carries
/// a checksum, so damage is caught here and refused as invalid data.
/// </summary>
internal static class OggPages
{
    private const int HeaderSize = 27;

    private static readonly uint[] Table = BuildTable();

    /// <summary>
    /// The length of the stream's whole pages. A last page cut off by an interrupted download is
    /// left out; anything else that is not a well-formed page with a matching checksum is refused.
    /// </summary>
    /// <exception cref="InvalidDataException">A page is damaged, or there is no whole page.</exception>
    public static int WholePagesLength(string name, ReadOnlySpan<byte> data)
    {
        var position = 0;
        while (position < data.Length)
        {
            var rest = data[position..];
            if (rest.Length < HeaderSize || rest.Length < HeaderSize + rest[26])
            {
                break;
            }

            if (!rest.StartsWith("OggS"u8) || rest[4] != 0)
            {
                throw new InvalidDataException($"Audio \"{name}\" has damaged OGG framing at byte {position}.");
            }

            var segments = rest[26];
            var length = HeaderSize + segments;
            foreach (var lace in rest.Slice(HeaderSize, segments))
            {
                length += lace;
            }

            if (rest.Length < length)
            {
                break;
            }

            if (Checksum(rest[..length]) != BinaryPrimitives.ReadUInt32LittleEndian(rest[22..]))
            {
                throw new InvalidDataException($"Audio \"{name}\" has an OGG page with a wrong checksum at byte {position}.");
            }

            position += length;
        }

        if (position == 0)
        {
            throw new InvalidDataException($"Audio \"{name}\" holds no whole OGG page.");
        }

        return position;
    }

    /// <summary>
    /// Checks the comment header (the stream's second packet) against its own length: every comment needs
    /// at least its four-byte length field, so a count or a length running past the packet is damage. The
    /// decoder walks whatever count the header claims, and a damaged one claiming hundreds of millions of
    /// comments held it for many seconds before it refused the file.
    /// </summary>
    /// <exception cref="InvalidDataException">The comment header claims more than it holds.</exception>
    public static void CheckCommentHeader(string name, ReadOnlySpan<byte> data)
    {
        if (SecondPacket(data) is not { } packet || packet.Length < 7 || !packet.AsSpan(0, 7).SequenceEqual("\u0003vorbis"u8))
        {
            // Not a Vorbis comment header where one belongs: the decoder refuses such a stream at once.
            return;
        }

        var position = 7;
        bool Take(out uint value)
        {
            value = 0;
            if (packet.Length - position < 4)
            {
                return false;
            }

            value = BinaryPrimitives.ReadUInt32LittleEndian(packet.AsSpan(position));
            position += 4;
            return true;
        }

        bool Skip(uint length)
        {
            if (length > (uint)(packet.Length - position))
            {
                return false;
            }

            position += (int)length;
            return true;
        }

        if (!Take(out var vendor) || !Skip(vendor) || !Take(out var count) || count > (uint)(packet.Length - position) / 4)
        {
            throw new InvalidDataException($"Audio \"{name}\" has a damaged OGG Vorbis comment header.");
        }

        for (var i = 0u; i < count; i++)
        {
            if (!Take(out var length) || !Skip(length))
            {
                throw new InvalidDataException($"Audio \"{name}\" has a damaged OGG Vorbis comment header.");
            }
        }
    }

    /// <summary>The stream's second packet, put together from its page segments; none when the pages end first.</summary>
    private static byte[]? SecondPacket(ReadOnlySpan<byte> data)
    {
        var packet = new List<byte>();
        var index = 0;
        var position = 0;
        while (data.Length - position >= HeaderSize && data.Length - position >= HeaderSize + data[position + 26])
        {
            var segments = data[position + 26];
            var body = position + HeaderSize + segments;
            for (var s = 0; s < segments; s++)
            {
                var lace = data[position + HeaderSize + s];
                if (body + lace > data.Length)
                {
                    return null;
                }

                if (index == 1)
                {
                    packet.AddRange(data.Slice(body, lace));
                }

                body += lace;
                if (lace < 255 && index++ == 1)
                {
                    return [.. packet];
                }
            }

            position = body;
        }

        return null;
    }

    /// <summary>The page checksum: CRC-32 with polynomial 0x04C11DB7, unreflected, over the page with its checksum field as zero.</summary>
    public static uint Checksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ Table[(byte)(crc >> 24) ^ b];
        }

        return crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++)
            {
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            }

            table[i] = r;
        }

        return table;
    }
}
