namespace Pellora;

/// <summary>
/// What the window tells the game about its visibility. The desktop host calls
/// <see cref="OnApplicationPause"/> with true when the window is minimized or hidden and with false
/// when it is restored or shown again, on the thread that steps the engine; it ends the app when
/// <see cref="QuitRequested"/> is raised.
/// </summary>
public interface IAppLifecycle
{
    /// <summary>True while the app is in the background (minimized or hidden).</summary>
    bool IsInBackground { get; }

    /// <summary>Raised when the game asks to end the app; the host closes its window and stops.</summary>
    event Action? QuitRequested;

    /// <summary>The app goes to the background (true) or comes back to the foreground (false).</summary>
    void OnApplicationPause(bool pauseStatus);
}
