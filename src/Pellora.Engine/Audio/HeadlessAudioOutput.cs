namespace Pellora.Engine;

/// <summary>
/// The output of hosts without a sound device: nothing is heard, but every play head advances by
/// each frame's game time, so a test can step a song, pause it and read where it stands.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput, IFrameSystem
{
    private readonly AudioMixer mixer = new();

    /// <summary>The voices not yet disposed, in creation order.</summary>
    public IReadOnlyList<IAudioVoice> Voices => mixer.Voices;

    public IAudioVoice CreateVoice() => mixer.CreateVoice();

    public void Tick(double deltaTime, double unscaledDeltaTime, long frame) => mixer.Advance(deltaTime);
}
