/*
 * Turns the bytes of a RIFF/WAVE file into an AudioClip of float samples. Decode checks the
 * signature, walks the chunks from byte 12 and remembers what the format chunk declares; the first
 * data chunk ends the walk and goes through ToFloat, which scales its samples to -1..1. The format
 * chunk must therefore come before the data, and chunks after the data are not read. No state is
 * kept between calls, and input that fails a check raises InvalidDataException.
 */
using System.Buffers.Binary;

namespace Pellora.Engine;

/// <summary>Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32/64-bit float.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool LooksLikeWav(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static AudioClip Decode(string name, ReadOnlySpan<byte> data)
    {
        if (!LooksLikeWav(data))
        {
            throw new InvalidDataException($"Audio \"{name}\" is not a WAV file.");
        }

        ushort format = 0;
        int channels = 0, sampleRate = 0, bits = 0;
        var haveFormat = false;
        var position = 12;
        // A chunk header takes 8 bytes, so a shorter tail is ignored. A next position capped at
        // int.MaxValue also ends the loop here.
        while (position <= data.Length - 8)
        {
            var id = data.Slice(position, 4);
            // The declared size, not the clipped one, moves the walk on: a chunk at 12 with size 5
            // has its body at 20 and the next header at 26.
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(position + 4, 4));
            var bodyStart = position + 8;
            // A writer that was cut off leaves a data size past the end; keep what is there.
            var available = (int)Math.Min(size, (uint)(data.Length - bodyStart));
            var body = data.Slice(bodyStart, available);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                {
                    throw new InvalidDataException($"Audio \"{name}\" has a short format chunk.");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                // Read as signed, so a rate above int.MaxValue turns negative and ToFloat refuses
                // it.
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // Reading the code at offset 24 needs 26 bytes; a shorter extensible chunk keeps
                // 0xFFFE, which ToFloat refuses as unsupported.
                if (format == FormatExtensible && body.Length >= 26)
                {
                    // The first two bytes of the sub-format GUID carry the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException($"Audio \"{name}\" has its data before its format.");
                }

                return new AudioClip(name, channels, sampleRate, ToFloat(name, body, format, channels, sampleRate, bits));
            }

            // Chunks are padded to an even length.
            position = (int)Math.Min(bodyStart + (long)size + (size & 1), int.MaxValue);
        }

        throw new InvalidDataException($"Audio \"{name}\" has no data chunk.");
    }

    private static float[] ToFloat(string name, ReadOnlySpan<byte> body, ushort format, int channels, int sampleRate, int bits)
    {
        if (channels <= 0 || sampleRate <= 0)
        {
            throw new InvalidDataException($"Audio \"{name}\" declares {channels} channels at {sampleRate} Hz.");
        }

        var bytesPerSample = bits / 8;
        var supported = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        // Must come before the frame arithmetic, because fewer than 8 bits would make frameBytes
        // zero and the division fail.
        if (!supported)
        {
            throw new InvalidDataException($"Audio \"{name}\" uses an unsupported WAV encoding (format {format}, {bits} bits).");
        }

        var frameBytes = bytesPerSample * channels;
        // Only whole frames count: 10 bytes of 16-bit stereo give 10 / 4 = 2 frames, so 4 samples,
        // and the last 2 bytes are dropped.
        var count = body.Length / frameBytes * channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = body.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit PCM is unsigned around 128, so 0 becomes -1 and 128 becomes 0. The 24-bit case
            // fills the top three bytes of an int and shifts back by 8 to carry the sign: FF FF FF
            // gives -1, not 16777215.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648d),
                (_, 32) => Level(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => Level((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }

        return samples;
    }

    // Float files may hold any value, damaged ones even NaN; the mixer expects levels in -1..1.
    private static float Level(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
}
