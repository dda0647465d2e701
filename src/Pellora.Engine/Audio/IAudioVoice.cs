namespace Pellora.Engine;

/// <summary>One play head over a clip. Safe to drive from the main thread while a device thread mixes it.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>The clip; changing it stops the voice.</summary>
    AudioClip? Clip { get; set; }

    /// <summary>0 (silent) to 1 (as recorded).</summary>
    float Volume { get; set; }

    bool Loop { get; set; }

    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>Play head in seconds from the start of the clip.</summary>
    double Position { get; set; }

    /// <summary>Starts the clip from its beginning.</summary>
    void Play();

    /// <summary>Holds the play head where it is; only a playing voice pauses.</summary>
    void Pause();

    /// <summary>Goes on from the play head (from the start after a stop).</summary>
    void Resume();

    /// <summary>Silences the voice and puts the play head back to the start.</summary>
    void Stop();
}
