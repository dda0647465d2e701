using Pellora.Engine.Desktop.Platform;

namespace Pellora.Desktop;

/// <summary>Lets the game's start-up ask the desktop window to fill the screen.</summary>
public sealed class DisplayModeService(DesktopHost host) : IDisplayMode
{
    public void SwitchToFullScreen() => host.RequestFullScreen();
}
