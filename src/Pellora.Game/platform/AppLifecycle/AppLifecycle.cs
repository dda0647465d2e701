using Pellora.Engine;

namespace Pellora;

/// <summary>
/// The app's pause and resume signal on one engine. The host raises it from the window's minimize
/// and restore; game components listen to <see cref="ApplicationPause"/>. A repeated report of the
/// same state (a window hidden after being minimized) is not passed on twice.
/// </summary>
public sealed class AppLifecycle : IAppLifecycle
{
    private volatile bool inBackground;

    /// <summary>Raised with true when the app goes to the background, false when it comes back.</summary>
    public event Action<bool>? ApplicationPause;

    /// <summary>Raised when the game asks to end the app; the host closes its window and stops.</summary>
    public event Action? QuitRequested;

    /// <summary>Whether the game has asked to end the app.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <inheritdoc />
    public bool IsInBackground => inBackground;

    /// <summary>The signal of an engine, put on it the first time it is asked for.</summary>
    public static AppLifecycle Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!engine.TryGetService<AppLifecycle>(out var lifecycle))
        {
            lifecycle = new AppLifecycle();
            engine.SetService(lifecycle);
            engine.SetService<IAppLifecycle>(lifecycle);
        }

        return lifecycle;
    }

    /// <summary>The game wants the app to end (the player confirmed quitting).</summary>
    public void Quit()
    {
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    /// <inheritdoc />
    public void OnApplicationPause(bool pauseStatus)
    {
        if (inBackground == pauseStatus)
        {
            return;
        }

        inBackground = pauseStatus;
        ApplicationPause?.Invoke(pauseStatus);
    }
}
