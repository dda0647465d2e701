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
