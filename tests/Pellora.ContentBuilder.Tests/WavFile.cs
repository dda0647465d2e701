/*
 * Parses WAV bytes for the audio tests and exposes samples, length and peak. Parse asserts each
 * header field as it goes, so a wrong layout fails the calling test at the field concerned.
 */
using System.Buffers.Binary;

namespace Pellora.ContentBuilder.Tests;

/// <summary>A strict reader of the one WAV layout the builder promises: 44-byte header, PCM, 16-bit mono 22.05 kHz.</summary>
internal sealed record WavFile(short[] Samples)
{
    public double Seconds => Samples.Length / 22050.0;

    public static WavFile Parse(byte[] wav)
    {
        var s = wav.AsSpan();
        Assert.True(wav.Length >= 44, "shorter than a WAV header");
        Assert.True(s[..4].SequenceEqual("RIFF"u8), "no RIFF tag");
        // The RIFF size leaves out the tag and the size field itself, 8 bytes together.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.True(s[8..12].SequenceEqual("WAVE"u8), "no WAVE tag");
        Assert.True(s[12..16].SequenceEqual("fmt "u8), "no fmt chunk");
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        // Bytes per second: 22050 samples of 2 bytes each.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.True(s[36..40].SequenceEqual("data"u8), "no data chunk");
        var bytes = BinaryPrimitives.ReadInt32LittleEndian(s[40..]);
        // The data must fill the rest of the array, so extra chunks after it are refused.
        Assert.Equal(wav.Length - 44, bytes);
        var samples = new short[bytes / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + (2 * i))..]);
        }

        return new WavFile(samples);
    }

    /// <summary>
    /// The cast to int matters: Math.Abs on a short throws for -32768. Max throws when there are no
    /// samples.
    /// </summary>
    public int Peak => Samples.Max(v => Math.Abs((int)v));
}
