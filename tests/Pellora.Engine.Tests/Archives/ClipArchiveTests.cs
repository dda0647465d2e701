/*
 * Checks that ClipArchive compares the length a zip entry states with the data it really holds.
 * Each case packs one sound, rewrites the stated length by a given amount, writes the zip to a
 * temporary folder and loads the clip. An honest entry must match a direct decode of the same
 * bytes, and a false one must give null and a log line.
 */
using System.IO.Compression;
using Pellora.Engine.Tests.Audio;

namespace Pellora.Engine.Tests.Archives;

public sealed class ClipArchiveTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pellora-clip-archive-" + Guid.NewGuid().ToString("N"));

    public ClipArchiveTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    // entry, level, change to the length the zip states (0: the true one)
    [InlineData("song.wav", CompressionLevel.NoCompression, 0)]
    [InlineData("song.ogg", CompressionLevel.Optimal, 0)]
    [InlineData("song.wav", CompressionLevel.NoCompression, -100)]
    [InlineData("song.ogg", CompressionLevel.Optimal, 100)]
    public void AClipIsReadWholeAtItsStatedLengthAndAnEntryThatStatesAnotherLengthIsDamaged(string entry, CompressionLevel level, int lie)
    {
        var bytes = entry.EndsWith(".wav", StringComparison.Ordinal) ? TestWav.Constant(0.25) : Fixtures.StereoToneOgg;
        var path = Path.Combine(folder, "songs.zip");
        // A lie of 0 writes the true length back. For the 544-byte WAV, -100 states 444, so a
        // reader that trusted it would lose the last 50 samples.
        File.WriteAllBytes(path, StateLength(Zip(entry, bytes, level), bytes.Length + lie));
        var expected = AudioClip.Decode("song", bytes);
        // Capture starts before the archive is opened, so messages from both opening and loading
        // are collected.
        using var log = Log.Capture();

        using var archive = new ClipArchive("songs", 1, path);
        var clip = archive.LoadClip("song");

        if (lie == 0)
        {
            Assert.NotNull(clip);
            Assert.Equal(expected.Samples, clip.Samples);
        }
        else
        {
            // A clip cut short (or running on) must not play as if it were whole.
            Assert.Null(clip);
            Assert.Contains(log.Lines, l => l.Text.Contains("Clip \"song\" of archive \"songs\" cannot be loaded", StringComparison.Ordinal));
        }
    }

    private static byte[] Zip(string name, byte[] bytes, CompressionLevel level)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Declared inside the zip's block, so the entry is closed before the archive finishes.
            using var entry = zip.CreateEntry(name, level).Open();
            entry.Write(bytes);
        }

        return stream.ToArray();
    }

    /// <summary>Writes another uncompressed length into the entry's local and central headers.</summary>
    private static byte[] StateLength(byte[] zip, int length)
    {
        var patched = (byte[])zip.Clone();
        // Looks at each byte offset, because header positions depend on name and data lengths. The
        // bound keeps the four-byte read inside the array.
        for (var i = 0; i + 4 <= patched.Length; i++)
        {
            var signature = BitConverter.ToUInt32(patched, i);
            if (signature == 0x04034b50)
            {
                BitConverter.TryWriteBytes(patched.AsSpan(i + 22, 4), length);
            }
            else if (signature == 0x02014b50)
            {
                // The central header holds the uncompressed length at offset 24, two bytes later
                // than the local one. Both are changed so that they agree with each other and
                // disagree only with the data.
                BitConverter.TryWriteBytes(patched.AsSpan(i + 24, 4), length);
            }
        }

        return patched;
    }
}
