/*
 * Checks AudioClip.Decode on WAV and OGG bytes: sample formats, length, channel order and the
 * refusal of input it cannot read. WAV input mostly comes from TestWav, so expected levels follow
 * from bytes written here, while OGG input comes from a recorded fixture. Refusals must be
 * InvalidDataException, whichever format the input resembles.
 */
using System.Buffers.Binary;

namespace Pellora.Engine.Tests.Audio;

public class AudioClipTests
{
    public static TheoryData<string, ushort, int, byte[]> Encodings()
    {
        // Each row encodes the samples -1, -0.5, 0 and 0.5 in one WAV sample format.
        var pcm24 = new byte[] { 0x00, 0x00, 0x80, 0x00, 0x00, 0xC0, 0, 0, 0, 0x00, 0x00, 0x40 };
        var pcm32 = new byte[16];
        var float32 = new byte[16];
        var float64 = new byte[32];
        float[] values = [-1f, -0.5f, 0f, 0.5f];
        for (var i = 0; i < 4; i++)
        {
            // Scaling by 2 to the 31st maps -1 to the lowest int and 0.5 to 1073741824. A value of
            // 1 would not fit, which is why the samples stop at 0.5.
            BinaryPrimitives.WriteInt32LittleEndian(pcm32.AsSpan(i * 4), (int)(values[i] * 2147483648d));
            BinaryPrimitives.WriteSingleLittleEndian(float32.AsSpan(i * 4), values[i]);
            BinaryPrimitives.WriteDoubleLittleEndian(float64.AsSpan(i * 8), values[i]);
        }

        // 8-bit WAV is unsigned with silence at 128, so 64 means (64 - 128) / 128 = -0.5. The
        // wider integer formats are signed and little-endian. Code 1 marks integer samples and 3
        // floating point.
        return new()
        {
            { "8-bit", 1, 8, [0, 64, 128, 192] },
            { "16-bit", 1, 16, [0x00, 0x80, 0x00, 0xC0, 0, 0, 0x00, 0x40] },
            { "24-bit", 1, 24, pcm24 },
            { "32-bit", 1, 32, pcm32 },
            { "float", 3, 32, float32 },
            { "double", 3, 64, float64 },
        };
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void WavSampleFormatsDecodeToTheSameLevels(string label, ushort format, int bits, byte[] data)
    {
        // Four samples in two channels make two frames, hence a length of 2 / 8000 seconds. The
        // three-byte extra chunk puts a pad byte ahead of the format chunk.
        var clip = AudioClip.Decode(label, TestWav.Build(format, 2, 8000, bits, data, extraChunk: [1, 2, 3]));

        Assert.Equal(2, clip.Channels);
        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal(2, clip.Frames);
        Assert.Equal(2 / 8000.0, clip.Length, 9);
        Assert.Equal([-1f, -0.5f, 0f, 0.5f], clip.Samples);
    }

    [Fact]
    public void WavCutOffInsideItsDataKeepsTheWholeFrames()
    {
        var wav = TestWav.Pcm16(2, 1000, 100, 200, 300, 400, 500, 600);
        // Three stereo frames take 12 bytes. Cutting 3 leaves 9, which is two whole frames and one
        // stray byte that must be dropped.
        var cut = wav[..^3];

        var clip = AudioClip.Decode("cut", cut);

        Assert.Equal(2, clip.Frames);
    }

    /// <summary>
    /// The second text passes as a RIFF/WAVE file, but the four bytes after that are too few for a
    /// chunk header.
    /// </summary>
    [Theory]
    [InlineData("not audio at all", "neither WAV nor OGG")]
    [InlineData("RIFF\0\0\0\0WAVEjunk", "no data chunk")]
    public void UnreadableBytesAreRefusedWithAClearError(string text, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("bad", System.Text.Encoding.ASCII.GetBytes(text)));

        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void CompressedWavEncodingsAreRefused()
    {
        // The container is well formed, so the refusal has to come from format code 2.
        var adpcm = TestWav.Build(2, 1, 8000, 4, new byte[16]);

        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("adpcm", adpcm));

        Assert.Contains("unsupported WAV encoding", error.Message);
    }

    [Fact]
    public void OggVorbisDecodesWithItsLengthAndChannels()
    {
        var clip = AudioClip.Decode("tone", Fixtures.StereoToneOgg);

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1.0, clip.Length, 2);
        // The two channels carry different tones, so a mix-up of the interleaving shows here.
        Assert.True(clip.Samples.Max() > 0.2f);
        // Samples alternate between channels, so 200 and 201 are the left and right values of
        // frame 100.
        Assert.NotEqual(clip.Samples[200], clip.Samples[201]);
    }

    [Fact]
    public void DamagedOggIsRefusedAsInvalidData()
    {
        var ogg = Fixtures.StereoToneOgg;
        // Keeps the first 40 bytes, so the data still starts like an OGG file, and replaces the
        // rest with zeros.
        var damaged = ogg[..40].Concat(new byte[200]).ToArray();

        Assert.Throws<InvalidDataException>(() => AudioClip.Decode("damaged", damaged));
    }
}
