using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Pellora.Engine.Tests.Audio;

/// <summary>Downloaded sounds damaged in ways found by fuzzing the decoders.</summary>
public class DamagedAudioTests
{
    public static TheoryData<string, string> DamagedWavs() => new()
    {
        // An unknown chunk that claims almost 2 GB: the next chunk's position ran past the end of the file.
        { "huge chunk", "524946462c000000574156456666666666666d88201000000001000100401f0000a03e10000200100064617461080000000000ff7f00801000" },
    };

    [Theory]
    [MemberData(nameof(DamagedWavs))]
    public void WavWithImpossibleChunkSizesIsRefusedAsInvalidData(string label, string hex)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(label, Convert.FromHexString(hex)));

        Assert.Contains("no data chunk", error.Message);
    }

    [Fact]
    public void FloatWavLevelsStayWithinFullScale()
    {
        // Found by fuzzing: a float file whose data holds 8.6e11 and NaN; the mixer would carry them to the speakers.
        var data = new byte[16];
        float[] values = [8.645635E+11f, float.NaN, -3f, 0.25f];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(i * 4), values[i]);
        }

        var clip = AudioClip.Decode("loud", TestWav.Build(3, 1, 8000, 32, data));

        Assert.Equal([1f, 0f, -1f, 0.25f], clip.Samples);
    }

    [Fact]
    public async Task OggWithADamagedPageIsRefusedInsteadOfDecodedForever()
    {
        var damaged = File.ReadAllBytes(Path.Combine(Folder(), "Fixtures", "damaged-codebook.ogg"));

        // The old decoder never returned on this file: a bounded wait turns a regression into a failure, not a hung run.
        var decoding = Task.Run(() => AudioClip.Decode("damaged", damaged));
        await Assert.ThrowsAsync<InvalidDataException>(() => decoding.WaitAsync(TimeSpan.FromSeconds(60)));
    }

    [Fact]
    public async Task OggWhoseCommentHeaderClaimsMoreCommentsThanItHoldsIsRefusedAtOnce()
    {
        // Found by fuzzing: whole pages with good checksums, but a comment count of 695 million in a 68-byte
        // header; the decoder walked them all for many seconds before it refused the file.
        var damaged = File.ReadAllBytes(Path.Combine(Folder(), "Fixtures", "damaged-comment-header.ogg"));

        var decoding = Task.Run(() => AudioClip.Decode("damaged", damaged));
        var error = await Assert.ThrowsAsync<InvalidDataException>(() => decoding.WaitAsync(TimeSpan.FromSeconds(60)));

        Assert.Contains("comment header", error.Message);
    }

    [Fact]
    public void OggWithAChangedByteInAWholePageIsRefusedByItsChecksum()
    {
        var ogg = Fixtures.StereoToneOgg;
        ogg[^500] ^= 0x20;

        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("flipped", ogg));

        Assert.Contains("wrong checksum", error.Message);
    }

    [Fact]
    public void OggWithDamagedAudioPacketsDecodesToLevelsWithinFullScale()
    {
        var damaged = File.ReadAllBytes(Path.Combine(Folder(), "Fixtures", "damaged-audio-page.ogg"));

        var clip = AudioClip.Decode("damaged", damaged);

        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
    }

    [Fact]
    public void WholeOggFixtureKeepsAllItsPages()
    {
        var ogg = Fixtures.StereoToneOgg;

        Assert.Equal(ogg.Length, OggPages.WholePagesLength("tone", ogg));
    }

    private static string Folder([CallerFilePath] string source = "") => Path.GetDirectoryName(source)!;
}
