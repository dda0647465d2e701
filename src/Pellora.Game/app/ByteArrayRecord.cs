using System.Buffers.Binary;

namespace Pellora;

/// <summary>
/// The binary file form: one byte array wrapped in the published binary record format (MS-NRBF):
/// a serialization header, a single-dimension primitive array of bytes, and the message end.
/// </summary>
public static class ByteArrayRecord
{
    private const byte SERIALIZED_STREAM_HEADER = 0x00;
    private const byte ARRAY_SINGLE_PRIMITIVE = 0x0F;
    private const byte PRIMITIVE_TYPE_BYTE = 0x02;
    private const byte MESSAGE_END = 0x0B;

    /// <summary>Bytes before the payload.</summary>
    public const int HEADER_SIZE = 27;

    public static byte[] Wrap(ReadOnlySpan<byte> payload)
    {
        var record = new byte[HEADER_SIZE + payload.Length + 1];
        var span = record.AsSpan();
        span[0] = SERIALIZED_STREAM_HEADER;
        BinaryPrimitives.WriteInt32LittleEndian(span[1..], 1);   // root id
        BinaryPrimitives.WriteInt32LittleEndian(span[5..], -1);  // header id
        BinaryPrimitives.WriteInt32LittleEndian(span[9..], 1);   // major version
        BinaryPrimitives.WriteInt32LittleEndian(span[13..], 0);  // minor version
        span[17] = ARRAY_SINGLE_PRIMITIVE;
        BinaryPrimitives.WriteInt32LittleEndian(span[18..], 1);  // object id
        BinaryPrimitives.WriteInt32LittleEndian(span[22..], payload.Length);
        span[26] = PRIMITIVE_TYPE_BYTE;
        payload.CopyTo(span[HEADER_SIZE..]);
        span[^1] = MESSAGE_END;
        return record;
    }

    /// <summary>The wrapped bytes, or none when the data is not exactly one wrapped byte array.</summary>
    public static byte[]? Unwrap(ReadOnlySpan<byte> record)
    {
        if (record.Length < HEADER_SIZE + 1
            || record[0] != SERIALIZED_STREAM_HEADER
            || BinaryPrimitives.ReadInt32LittleEndian(record[9..]) != 1
            || BinaryPrimitives.ReadInt32LittleEndian(record[13..]) != 0
            || record[17] != ARRAY_SINGLE_PRIMITIVE
            || BinaryPrimitives.ReadInt32LittleEndian(record[18..]) != BinaryPrimitives.ReadInt32LittleEndian(record[1..])
            || record[26] != PRIMITIVE_TYPE_BYTE)
        {
            return null;
        }

        var length = BinaryPrimitives.ReadInt32LittleEndian(record[22..]);
        if (length < 0 || length != record.Length - HEADER_SIZE - 1 || record[^1] != MESSAGE_END)
        {
            return null;
        }

        return record.Slice(HEADER_SIZE, length).ToArray();
    }
}
