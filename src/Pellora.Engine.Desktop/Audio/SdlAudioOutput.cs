using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Pellora.Engine.Desktop.Audio;

/// <summary>
/// The sound device: one SDL audio stream that pulls its samples from our <see cref="AudioMixer"/> on
/// SDL's audio thread, so play heads move exactly as far as the device has consumed. A machine with
/// no sound card gets SDL's dummy driver, which consumes at the same real-time pace; if even that
/// cannot open, the play heads follow game time instead, so songs still keep their positions.
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioOutput, IFrameSystem, IDisposable
{
    private const int SampleRate = 48000;
    private const int Channels = 2;

    private readonly AudioMixer mixer = new(SampleRate, Channels);
    private GCHandle self;
    private SDL_AudioStream* stream;
    private float[] scratch = new float[4096];
    private bool disposed;

    private SdlAudioOutput()
    {
    }

    /// <summary>The SDL driver in use ("dummy" without a sound card), or null when no device could be opened.</summary>
    public string? Driver { get; private set; }

    /// <summary>Whether a device (real or dummy) consumes the samples.</summary>
    public bool HasDevice => stream != null;

    /// <summary>The mixer behind the device (voices, master volume).</summary>
    public AudioMixer Mixer => mixer;

    /// <summary>Opens the default playback device, falling back to the dummy driver by itself.</summary>
    public static SdlAudioOutput Open()
    {
        var output = new SdlAudioOutput();
        output.self = GCHandle.Alloc(output);
        if (!output.TryOpen())
        {
            var reason = SDL_GetError();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
            if (output.TryOpen())
            {
                Log.Info($"No sound device ({reason}): playing into the dummy audio driver");
            }
            else
            {
                Log.Warning($"No sound device at all ({SDL_GetError()}): audio follows game time silently");
            }
        }

        return output;
    }

    public IAudioVoice CreateVoice() => mixer.CreateVoice();

    /// <summary>Without any device the play heads move with game time, as on the headless host.</summary>
    public void Tick(double deltaTime, double unscaledDeltaTime, long frame)
    {
        if (stream == null)
        {
            mixer.Advance(deltaTime);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (stream != null)
        {
            SDL_DestroyAudioStream(stream);
            stream = null;
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }

        if (self.IsAllocated)
        {
            self.Free();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Feed(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (GCHandle.FromIntPtr(userdata).Target is SdlAudioOutput output)
        {
            output.FeedSamples(stream, additionalAmount);
        }
    }

    private bool TryOpen()
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            return false;
        }

        var wanted = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = Channels, freq = SampleRate };

        // The stream comes bound to the device and paused; it is resumed only once the callback is
        // in place, so the device never plays a stream that has no data source.
        stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted, &Feed, GCHandle.ToIntPtr(self));
        if (stream == null)
        {
            return false;
        }

        if (!SDL_ResumeAudioStreamDevice(stream))
        {
            SDL_DestroyAudioStream(stream);
            stream = null;
            return false;
        }

        Driver = SDL_GetCurrentAudioDriver();
        return true;
    }

    private void FeedSamples(SDL_AudioStream* target, int bytes)
    {
        var frameBytes = sizeof(float) * Channels;
        var frames = bytes / frameBytes;
        if (frames <= 0)
        {
            return;
        }

        var count = frames * Channels;
        if (scratch.Length < count)
        {
            scratch = new float[count];
        }

        var samples = scratch.AsSpan(0, count);
        mixer.Mix(samples);
        fixed (float* data = samples)
        {
            SDL_PutAudioStreamData(target, (IntPtr)data, count * sizeof(float));
        }
    }
}
