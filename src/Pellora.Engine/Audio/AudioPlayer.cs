namespace Pellora.Engine;

/// <summary>
/// Plays a clip from an object: volume, loop, play, pause, resume, stop, and the play head in
/// seconds. Its voice comes from the engine's <see cref="IAudioOutput"/>; many players may sound
/// at once, each on its own voice.
/// </summary>
public sealed class AudioPlayer : Component
{
    private static readonly AudioMixer Silent = new();
    private IAudioVoice? voice;
    private AudioClip? clip;
    private float volume = 1f;
    private bool loop;
    private bool pausedByDisable;

    /// <summary>The clip; changing it stops the player.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            if (voice is not null)
            {
                voice.Clip = value;
            }
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (voice is not null)
            {
                voice.Volume = volume;
            }
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null)
            {
                voice.Loop = value;
            }
        }
    }

    /// <summary>Starts the clip when the player first runs (menu music set up in a scene).</summary>
    public bool PlayOnStart { get; set; }

    public bool IsPlaying => voice?.IsPlaying ?? false;

    /// <summary>True while paused (by <see cref="Pause"/>, or because the object went inactive).</summary>
    public bool IsPaused => voice?.IsPaused ?? false;

    /// <summary>The play head in seconds; 0 without a clip.</summary>
    public double Position
    {
        get => voice?.Position ?? 0;
        set => Voice().Position = value;
    }

    /// <summary>Plays the clip from its beginning.</summary>
    public void Play()
    {
        pausedByDisable = false;
        Voice().Play();
    }

    public void Pause()
    {
        pausedByDisable = false;
        voice?.Pause();
    }

    /// <summary>Goes on from where the clip was paused (from the start after a stop).</summary>
    public void Resume()
    {
        pausedByDisable = false;
        Voice().Resume();
    }

    public void Stop()
    {
        pausedByDisable = false;
        voice?.Stop();
    }

    protected override void OnStart()
    {
        if (PlayOnStart && clip is not null)
        {
            Play();
        }
    }

    // A hidden object falls silent, and picks up where it was once it shows again.
    protected override void OnDisable()
    {
        if (voice?.IsPlaying == true)
        {
            voice.Pause();
            pausedByDisable = true;
        }
    }

    protected override void OnEnable()
    {
        if (pausedByDisable)
        {
            pausedByDisable = false;
            voice?.Resume();
        }
    }

    protected override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }

    private IAudioVoice Voice()
    {
        if (voice is null)
        {
            if (!Engine.TryGetService<IAudioOutput>(out var output))
            {
                Log.Warning($"{this}: the engine has no audio output; the clip stays silent.");
                output = Silent;
            }

            voice = output.CreateVoice();
            voice.Clip = clip;
            voice.Volume = volume;
            voice.Loop = loop;
        }

        return voice;
    }
}
