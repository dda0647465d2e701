using Pellora.Engine;

namespace Pellora;

/// <summary>
/// Watches the app going to the background and coming back: reminders exist only while the player is
/// away. Each departure replaces the reminders by a fresh set, each return cancels them.
/// </summary>
public class VYXGameManager : Component
{
    public VYXNotificationManager notificationManager = new();

    private static readonly EngineLocal<Action<bool>?> PauseListeners = new();

    private AppLifecycle? lifecycle;

    /// <summary>Raised with true when the app goes to the background, false when it comes back.</summary>
    public static event Action<bool>? OnApllicationPause
    {
        add => PauseListeners.Value += value;
        remove => PauseListeners.Value -= value;
    }

    protected override void OnCreate()
    {
        notificationManager = new VYXNotificationManager();
        notificationManager.InitializeWithStrategy(new VYX3ConsecutiveDayStrategy(Engine));

        // Reminders left by a run that ended in the background are still pending: drop them.
        notificationManager.Pause();

        lifecycle = AppLifecycle.Of(Engine);
        lifecycle.ApplicationPause += OnApplicationPause;
    }

    protected override void OnDestroy()
    {
        if (lifecycle is not null)
        {
            lifecycle.ApplicationPause -= OnApplicationPause;
            lifecycle = null;
        }
    }

    /// <summary>The engine's pause notification: true to the background, false back to the foreground.</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        PauseListeners.For(Engine)?.Invoke(pauseStatus);
        notificationManager.Pause();
        if (pauseStatus)
        {
            notificationManager.StartOrResume();
        }
    }
}
