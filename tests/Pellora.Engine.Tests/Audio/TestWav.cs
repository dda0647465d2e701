/*
 * Writes RIFF/WAVE bytes field by field for the decoder, mixer, player and archive tests. Constant
 * repeats one level and hands it to Pcm16, which encodes the samples and calls Build for the
 * container. Other sample formats go straight to Build with data already encoded.
 */
using System.Buffers.Binary;

namespace Pellora.Engine.Tests.Audio;

/// <summary>Builds small WAV files in memory, so each test states the exact samples it expects.</summary>
internal static class TestWav
{
    public static byte[] Pcm16(int channels, int sampleRate, params short[] samples)
    {
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        }

        return Build(1, channels, sampleRate, 16, data);
    }

    /// <summary>A mono 16-bit clip of <paramref name="seconds"/> of a constant level.</summary>
    public static byte[] Constant(double seconds, int sampleRate = 1000, short level = 1000) =>
        Pcm16(1, sampleRate, Enumerable.Repeat(level, (int)Math.Round(seconds * sampleRate)).ToArray());

    /// <summary>
    /// Does not check that data fits the format, so tests can describe encodings a decoder must
    /// refuse.
    /// </summary>
    public static byte[] Build(ushort format, int channels, int sampleRate, int bits, byte[] data, byte[]? extraChunk = null)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is filled in once the total length is known.
        writer.Write(0);
        writer.Write("WAVE"u8);
        if (extraChunk is not null)
        {
            // An odd-sized chunk before "fmt " checks that readers honour the pad byte.
            writer.Write("LIST"u8);
            // The stated length leaves out the pad byte: three bytes are stated as 3 but take up
            // 4.
            writer.Write(extraChunk.Length);
            writer.Write(extraChunk);
            if (extraChunk.Length % 2 == 1)
            {
                writer.Write((byte)0);
            }
        }

        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write(format);
        writer.Write((ushort)channels);
        writer.Write(sampleRate);
        // Bytes per second, then bytes per frame: 24-bit stereo at 8000 Hz gives 48000 and 6.
        writer.Write(sampleRate * channels * bits / 8);
        writer.Write((ushort)(channels * bits / 8));
        writer.Write((ushort)bits);
        writer.Write("data"u8);
        writer.Write(data.Length);
        writer.Write(data);
        writer.Flush();
        var bytes = stream.ToArray();
        // The RIFF size excludes its own eight-byte header, so a 544-byte file states 536.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
