/*
 * Keeps a play head in clip frames and turns it into sound or silent progress for one clip. The
 * mixer calls MixInto to add resampled, volume-scaled samples to a shared buffer, or Advance to
 * move the head by time alone; both hand the new position to WrapOrFinish, which loops or stops.
 * Play, Pause, Resume and Stop only change the state and head that the next of those calls reads.
 * Dispose ends the voice for good and takes it off its mixer.
 */
namespace Pellora.Engine;

/// <summary>
/// A voice of an <see cref="AudioMixer"/>. Its state is guarded by a lock of its own, because the
/// game changes it on the main thread while the device's thread pulls samples from it.
/// </summary>
public sealed class AudioVoice : IAudioVoice
{
    private readonly object gate = new();
    private readonly AudioMixer owner;
    private AudioClip? clip;
    private float volume = 1f;
    private bool loop;
    private VoiceState state;
    /// <summary>
    /// Play head in the clip's own sample frames, not output frames or seconds; the fraction lets
    /// clip and device rates differ.
    /// </summary>
    private double frame;
    private bool disposed;

    internal AudioVoice(AudioMixer owner)
    {
        this.owner = owner;
    }

    private enum VoiceState
    {
        Stopped,
        Playing,
        Paused,
    }

    public AudioClip? Clip
    {
        get
        {
            lock (gate)
            {
                return clip;
            }
        }

        set
        {
            lock (gate)
            {
                // Assigning the clip already set leaves playback untouched; a different one, or
                // null, stops and rewinds.
                if (ReferenceEquals(clip, value))
                {
                    return;
                }

                clip = value;
                state = VoiceState.Stopped;
                frame = 0;
            }
        }
    }

    public float Volume
    {
        get
        {
            lock (gate)
            {
                return volume;
            }
        }

        set
        {
            lock (gate)
            {
                // NaN is caught first because Math.Clamp lets it through, and it would spread into
                // the shared mix.
                volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            }
        }
    }

    public bool Loop
    {
        get
        {
            lock (gate)
            {
                return loop;
            }
        }

        set
        {
            lock (gate)
            {
                loop = value;
            }
        }
    }

    public bool IsPlaying
    {
        get
        {
            lock (gate)
            {
                return state == VoiceState.Playing;
            }
        }
    }

    public bool IsPaused
    {
        get
        {
            lock (gate)
            {
                return state == VoiceState.Paused;
            }
        }
    }

    public double Position
    {
        get
        {
            lock (gate)
            {
                return clip is null ? 0 : frame / clip.SampleRate;
            }
        }

        set
        {
            lock (gate)
            {
                if (clip is not null)
                {
                    // Seconds become frames, so 2.5 at 44100 Hz gives 110250; values outside the
                    // clip land on its start or end, and the state stays as it was.
                    frame = Math.Clamp(double.IsNaN(value) ? 0 : value * clip.SampleRate, 0, clip.Frames);
                }
            }
        }
    }

    public void Play()
    {
        lock (gate)
        {
            frame = 0;
            state = clip is null || disposed ? VoiceState.Stopped : VoiceState.Playing;
        }
    }

    public void Pause()
    {
        lock (gate)
        {
            if (state == VoiceState.Playing)
            {
                state = VoiceState.Paused;
            }
        }
    }

    public void Resume()
    {
        lock (gate)
        {
            if (clip is not null && !disposed)
            {
                // A head left at the end starts over; otherwise the position is kept, also when
                // the voice is already playing.
                if (frame >= clip.Frames)
                {
                    frame = 0;
                }

                state = VoiceState.Playing;
            }
        }
    }

    public void Stop()
    {
        lock (gate)
        {
            state = VoiceState.Stopped;
            frame = 0;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            // A mix pass may still hold the voice list from before the removal; the stopped state
            // makes it skip this voice.
            state = VoiceState.Stopped;
        }

        // Called after the voice's lock is released, so the mixer's lock is not taken inside it.
        owner.Remove(this);
    }

    /// <summary>Moves the play head as if <paramref name="seconds"/> of the clip had sounded.</summary>
    internal void Advance(double seconds)
    {
        lock (gate)
        {
            if (state != VoiceState.Playing || clip is null || seconds <= 0)
            {
                return;
            }

            frame += seconds * clip.SampleRate;
            WrapOrFinish(clip);
        }
    }

    /// <summary>Adds this voice's next samples into an interleaved buffer of the given format.</summary>
    internal void MixInto(Span<float> destination, int channels, int sampleRate, float gain)
    {
        lock (gate)
        {
            if (state != VoiceState.Playing || clip is null)
            {
                return;
            }

            var source = clip.Samples;
            var sourceChannels = clip.Channels;
            var frames = clip.Frames;
            // Clip frames per output frame: 44100 Hz into 48000 Hz steps by 0.91875.
            var step = (double)clip.SampleRate / sampleRate;
            var level = volume * gain;
            var outFrames = destination.Length / channels;
            // The state is tested on each pass since WrapOrFinish can stop the voice mid-buffer,
            // leaving the rest to the other voices.
            for (var o = 0; o < outFrames && state == VoiceState.Playing; o++)
            {
                var index = (int)frame;
                // The last frame blends towards the first when looping, which joins the seam, and
                // otherwise towards itself.
                var next = index + 1 < frames ? index + 1 : loop ? 0 : index;
                var t = (float)(frame - index);
                var row = destination.Slice(o * channels, channels);
                for (var c = 0; c < channels; c++)
                {
                    var sample = SampleAt(source, sourceChannels, channels, index, next, t, c);
                    row[c] += sample * level;
                }

                frame += step;
                WrapOrFinish(clip);
            }
        }
    }

    private static float SampleAt(float[] source, int sourceChannels, int channels, int index, int next, float t, int channel)
    {
        if (sourceChannels != channels && channels == 1)
        {
            // Folding several channels into one: their average keeps the level.
            var sum = 0f;
            for (var c = 0; c < sourceChannels; c++)
            {
                sum += Lerp(source, sourceChannels, index, next, t, c);
            }

            return sum / sourceChannels;
        }

        // Mono feeds every output channel; otherwise source channels repeat as needed (stereo into
        // four gives 0, 1, 0, 1) and surplus ones are dropped.
        return Lerp(source, sourceChannels, index, next, t, sourceChannels == 1 ? 0 : channel % sourceChannels);
    }

    private static float Lerp(float[] source, int sourceChannels, int index, int next, float t, int channel)
    {
        var a = source[(index * sourceChannels) + channel];
        var b = source[(next * sourceChannels) + channel];
        return a + ((b - a) * t);
    }

    /// <summary>
    /// Call with the lock held, after each move of the head.
    /// </summary>
    private void WrapOrFinish(AudioClip current)
    {
        var frames = current.Frames;
        if (frame < frames)
        {
            return;
        }

        if (loop && frames > 0)
        {
            // The remainder keeps the overshoot, even over several loops: 250.5 in a 100-frame
            // clip becomes 50.5.
            frame %= frames;
        }
        else
        {
            state = VoiceState.Stopped;
            frame = 0;
        }
    }
}
