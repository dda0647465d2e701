/*
 * Builds a whole zip in memory and returns its bytes. Write checks the names first, then makes one
 * pass over the entries: each gets a local header, its name and its data in the output, while the
 * matching directory record goes to a second buffer. That buffer is appended after the last entry
 * and a closing record points back to it. The bytes depend only on the names, the data and the
 * order of the entries, so callers must pass them in a stable order.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pellora.ContentBuilder;

/// <summary>
/// Writes a zip with stored (uncompressed) entries. The framework's zip writer stamps the host
/// platform into every entry, so the same clips would hash differently on Windows and Linux and the
/// backend would raise archive versions for nothing; this writer has no such field. WAV audio hardly
/// deflates, so storing costs little space and makes clip loading a plain copy.
/// </summary>
internal static class StoredZipWriter
{
    // 1 January 2020, 00:00 in MS-DOS form: a fixed stamp keeps the bytes independent of the build time.
    private const ushort DosTime = 0;
    /// <summary>
    /// The year since 1980 sits above bit 9, the month above bit 5 and the day below: 40 * 512 + 32
    /// + 1 = 20513.
    /// </summary>
    private const ushort DosDate = ((2020 - 1980) << 9) | (1 << 5) | 1;

    public static byte[] Write(IEnumerable<(string Name, byte[] Data)> entries)
    {
        // The entries are walked twice and counted, so a lazy sequence is run once here.
        var list = entries.ToList();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, _) in list)
        {
            // Names are compared by ordinal, so two that differ only in case both pass.
            if (!names.Add(name))
            {
                throw new ArgumentException($"Duplicate zip entry \"{name}\".", nameof(entries));
            }
        }

        using var output = new MemoryStream();
        var central = new MemoryStream();
        Span<byte> local = stackalloc byte[30];
        Span<byte> entry = stackalloc byte[46];
        foreach (var (name, data) in list)
        {
            var nameBytes = Encoding.ASCII.GetBytes(name);
            var crc = Crc32.Compute(data);
            // Taken before the header is written, because the directory record must point at the
            // start of the local header. The checked casts throw an OverflowException where a
            // size, offset or count outgrows its field, as no Zip64 records are written.
            var offset = checked((uint)output.Position);

            BinaryPrimitives.WriteUInt32LittleEndian(local, 0x04034b50);
            BinaryPrimitives.WriteUInt16LittleEndian(local[4..], 10);
            BinaryPrimitives.WriteUInt16LittleEndian(local[6..], 0);
            // Method 0 means stored, which is why the compressed and uncompressed sizes below are
            // the same number.
            BinaryPrimitives.WriteUInt16LittleEndian(local[8..], 0);
            BinaryPrimitives.WriteUInt16LittleEndian(local[10..], DosTime);
            BinaryPrimitives.WriteUInt16LittleEndian(local[12..], DosDate);
            BinaryPrimitives.WriteUInt32LittleEndian(local[14..], crc);
            BinaryPrimitives.WriteUInt32LittleEndian(local[18..], checked((uint)data.Length));
            BinaryPrimitives.WriteUInt32LittleEndian(local[22..], checked((uint)data.Length));
            BinaryPrimitives.WriteUInt16LittleEndian(local[26..], checked((ushort)nameBytes.Length));
            BinaryPrimitives.WriteUInt16LittleEndian(local[28..], 0);
            output.Write(local);
            output.Write(nameBytes);
            output.Write(data);

            BinaryPrimitives.WriteUInt32LittleEndian(entry, 0x02014b50);
            // The high byte names the host system and stays 0 on every platform; the low byte is
            // the zip version, 2.0.
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 10);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[8..], 0);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[10..], 0);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[12..], DosTime);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[14..], DosDate);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[16..], crc);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[20..], checked((uint)data.Length));
            BinaryPrimitives.WriteUInt32LittleEndian(entry[24..], checked((uint)data.Length));
            BinaryPrimitives.WriteUInt16LittleEndian(entry[28..], checked((ushort)nameBytes.Length));
            BinaryPrimitives.WriteUInt16LittleEndian(entry[30..], 0);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[32..], 0);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[34..], 0);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[36..], 0);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[38..], 0);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[42..], offset);
            central.Write(entry);
            central.Write(nameBytes);
        }

        // Read before the copy, while the position still marks where the directory will start.
        var centralOffset = checked((uint)output.Position);
        // CopyTo starts at the current position, which is at the end after the writes; without the
        // rewind it would copy nothing.
        central.Position = 0;
        central.CopyTo(output);

        Span<byte> end = stackalloc byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end[4..], 0);
        BinaryPrimitives.WriteUInt16LittleEndian(end[6..], 0);
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], checked((ushort)list.Count));
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], checked((ushort)list.Count));
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], checked((uint)central.Length));
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], centralOffset);
        BinaryPrimitives.WriteUInt16LittleEndian(end[20..], 0);
        output.Write(end);
        return output.ToArray();
    }
}
