/*
 * Turns a span of doubles into a complete WAV file in memory: one array is allocated at its final
 * size, the header fields go in at fixed little-endian offsets, and the samples follow from byte
 * 44.
 */
using System.Buffers.Binary;

namespace Pellora.ContentBuilder;

/// <summary>Encodes samples as a canonical 44-byte-header PCM WAV: 22.05 kHz, 16-bit, mono.</summary>
internal static class WavWriter
{
    public const int SampleRate = 22050;

    /// <summary>Samples in [-1, 1] (clipped beyond) to WAV bytes, rounded to the nearest step.</summary>
    public static byte[] Encode(ReadOnlySpan<double> samples)
    {
        var dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Scaling by 32767 keeps +1.0 within a short; -1.0 becomes -32767, so -32768 is never
            // written.
            var v = Math.Clamp(samples[i], -1.0, 1.0) * 32767.0;
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], (short)Math.Round(v, MidpointRounding.ToEven));
        }

        return wav;
    }
}
