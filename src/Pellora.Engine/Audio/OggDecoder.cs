using NVorbis;

namespace Pellora.Engine;

/// <summary>Decodes OGG Vorbis files completely into memory.</summary>
internal static class OggDecoder
{
    private const long MaxReservedSamples = 16 * 1024 * 1024;

    public static bool LooksLikeOgg(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    public static AudioClip Decode(string name, byte[] data)
    {
        var length = OggPages.WholePagesLength(name, data);
        OggPages.CheckCommentHeader(name, data.AsSpan(0, length));
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, 0, length, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var expected = reader.TotalSamples > 0 ? reader.TotalSamples * channels : 0;
            // The length comes from the file's last page and may be a lie: it sizes the first buffer only up to
            // a few minutes of sound, so a small damaged file cannot make us reserve gigabytes. When it is
            // right (it nearly always is), the samples are decoded into the clip's own array, with no copy.
            var samples = new float[expected is > 0 ? (int)Math.Min(expected, MaxReservedSamples) : 4096 * channels];
            var count = 0;
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                // Damaged audio packets decode to NaN or far past full scale; the mixer expects -1..1.
                for (var i = 0; i < read; i++)
                {
                    var sample = buffer[i];
                    buffer[i] = float.IsNaN(sample) ? 0f : Math.Clamp(sample, -1f, 1f);
                }

                if (count + read > samples.Length)
                {
                    Array.Resize(ref samples, (int)Math.Min(Math.Max(samples.Length * 2L, count + (long)read), Array.MaxLength));
                }

                buffer.AsSpan(0, read).CopyTo(samples.AsSpan(count));
                count += read;
            }

            // A stream cut off mid-frame can end on a partial frame; drop it so frames stay whole.
            var whole = count - (count % channels);
            var result = samples;
            if (whole != samples.Length)
            {
                Array.Resize(ref result, whole);
            }

            return new AudioClip(name, channels, reader.SampleRate, result);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"Audio \"{name}\" is not a readable OGG Vorbis file: {e.Message}", e);
        }
    }
}
