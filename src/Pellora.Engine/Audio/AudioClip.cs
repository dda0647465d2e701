namespace Pellora.Engine;

/// <summary>
/// A decoded sound: interleaved float samples in -1..1, kept whole in memory so that any number of
/// voices can play it at once and seek anywhere without touching the source file again.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, int channels, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels.", nameof(samples));
        }

        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Interleaved samples, <see cref="Channels"/> per frame.</summary>
    public float[] Samples { get; }

    /// <summary>Number of sample frames.</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public double Length => (double)Frames / SampleRate;

    /// <summary>Decodes a WAV or OGG Vorbis file, told apart by its first bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are neither, or are damaged.</exception>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> data)
    {
        if (WavDecoder.LooksLikeWav(data))
        {
            return WavDecoder.Decode(name, data);
        }

        if (OggDecoder.LooksLikeOgg(data))
        {
            return OggDecoder.Decode(name, data.ToArray());
        }

        throw new InvalidDataException($"Audio \"{name}\" is neither WAV nor OGG.");
    }

    /// <summary>Decodes a WAV or OGG Vorbis file held in an array of its own (an OGG is read from it without a copy).</summary>
    /// <exception cref="InvalidDataException">The bytes are neither, or are damaged.</exception>
    public static AudioClip Decode(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return OggDecoder.LooksLikeOgg(data) ? OggDecoder.Decode(name, data) : Decode(name, (ReadOnlySpan<byte>)data);
    }

    public static AudioClip FromWav(string name, ReadOnlySpan<byte> data) => WavDecoder.Decode(name, data);

    public static AudioClip FromOgg(string name, byte[] data) => OggDecoder.Decode(name, data);
}
