namespace Pellora.Engine;

/// <summary>
/// An engine-wide service ticked once at the start of every frame, before components update
/// (the web queue delivers finished requests here, the audio output advances its play heads).
/// </summary>
public interface IFrameSystem
{
    /// <param name="deltaTime">Game-time seconds since the previous frame (scaled).</param>
    /// <param name="unscaledDeltaTime">Real seconds since the previous frame.</param>
    /// <param name="frame">The number of the frame about to run.</param>
    void Tick(double deltaTime, double unscaledDeltaTime, long frame);
}
