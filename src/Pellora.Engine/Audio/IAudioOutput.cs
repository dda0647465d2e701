namespace Pellora.Engine;

/// <summary>
/// Where voices sound: the desktop backend feeds a device from an <see cref="AudioMixer"/>; the
/// headless output only moves the play heads along with game time.
/// </summary>
public interface IAudioOutput
{
    /// <summary>A new stopped voice without a clip; it sounds until it is disposed.</summary>
    IAudioVoice CreateVoice();
}
