namespace Pellora.Engine;

/// <summary>
/// Time as the game sees it during a frame: scaled game time, unscaled time, the frame's durations
/// and the frame number. Everything stays fixed while a frame runs.
/// </summary>
public sealed class GameTime
{
    private double timeScale = 1.0;

    /// <summary>Game-time seconds since the engine started (scaled, clamped per frame).</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Game-time duration of the current frame.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Real duration of the current frame.</summary>
    public double UnscaledDeltaTime { get; private set; }

    /// <summary>Number of the current frame; the first stepped frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// Longest game-time step of one frame: a stall (debugger, window drag) must not fling every
    /// countdown and tween to its end in one jump.
    /// </summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    /// <summary>Factor from real to game time (0 pauses game time; unscaled time goes on).</summary>
    public double TimeScale
    {
        get => timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            timeScale = value;
        }
    }

    internal void Advance(double unscaledDelta)
    {
        if (unscaledDelta < 0)
        {
            unscaledDelta = 0;
        }

        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = Math.Min(unscaledDelta, MaximumDeltaTime) * timeScale;
        Time += DeltaTime;
    }
}
