namespace Pellora.Engine;

/// <summary>
/// Mixes any number of voices into one interleaved float stream. A device backend creates one at
/// its device's format and calls <see cref="Mix"/> from its audio thread whenever it needs samples.
/// </summary>
public sealed class AudioMixer : IAudioOutput
{
    private readonly object gate = new();
    private AudioVoice[] voices = [];

    public AudioMixer(int sampleRate = 48000, int channels = 2)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Applied on top of every voice's own volume.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The voices not yet disposed, in creation order.</summary>
    public IReadOnlyList<IAudioVoice> Voices => Volatile.Read(ref voices);

    public IAudioVoice CreateVoice()
    {
        var voice = new AudioVoice(this);
        lock (gate)
        {
            voices = [.. voices, voice];
        }

        return voice;
    }

    /// <summary>
    /// Fills <paramref name="destination"/> (interleaved, <see cref="Channels"/> per frame) with the
    /// sum of all playing voices and moves their play heads on by that many frames.
    /// </summary>
    public void Mix(Span<float> destination)
    {
        destination.Clear();
        var gain = Math.Clamp(MasterVolume, 0f, 1f);
        var usable = destination[..(destination.Length - (destination.Length % Channels))];
        foreach (var voice in Volatile.Read(ref voices))
        {
            voice.MixInto(usable, Channels, SampleRate, gain);
        }

        // Overlapping effects can add up past full scale; clip rather than wrap on the device.
        foreach (ref var sample in usable)
        {
            sample = Math.Clamp(sample, -1f, 1f);
        }
    }

    /// <summary>Moves every playing voice on without producing sound (no device present).</summary>
    public void Advance(double seconds)
    {
        foreach (var voice in Volatile.Read(ref voices))
        {
            voice.Advance(seconds);
        }
    }

    internal void Remove(AudioVoice voice)
    {
        lock (gate)
        {
            voices = voices.Where(v => v != voice).ToArray();
        }
    }
}
