namespace Pellora;

/// <summary>
/// The window's full-screen state, set by the desktop host as an engine service. The host decides
/// what "full screen" means on its machine (a player who chose a window, or a window size given on
/// the command line, keeps the window); without the service the request does nothing.
/// </summary>
public interface IDisplayMode
{
    /// <summary>Start-up's request to go full screen.</summary>
    void SwitchToFullScreen();
}
