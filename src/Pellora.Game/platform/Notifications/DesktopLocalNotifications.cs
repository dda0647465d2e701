using Pellora.Engine;

namespace Pellora;

/// <summary>
/// Local notifications on the desktop. The desktop keeps no scheduled notifications of its own, so
/// each one waits on a timer of this process and is shown through <see cref="IDesktopNotifier"/>
/// when its time comes, but only while the app is still in the background: a player looking at the
/// game needs no reminder to come back to it. Timers fire on pool threads, hence the lock.
/// </summary>
public sealed class DesktopLocalNotifications : ILocalNotificationPlugin, IDisposable
{
    private readonly Dictionary<int, ITimer> pending = [];
    private readonly object gate = new();
    private readonly IDesktopNotifier notifier;
    private readonly IAppLifecycle lifecycle;
    private readonly TimeProvider time;

    public DesktopLocalNotifications(IDesktopNotifier notifier, IAppLifecycle lifecycle, TimeProvider time)
    {
        this.notifier = notifier;
        this.lifecycle = lifecycle;
        this.time = time;
    }

    /// <summary>Ids waiting for their time.</summary>
    public IReadOnlyCollection<int> PendingIds
    {
        get
        {
            lock (gate)
            {
                return [.. pending.Keys];
            }
        }
    }

    /// <summary>
    /// The service of an engine, made the first time it is asked for: the notifier, lifecycle and
    /// time provider put on the engine, or the session bus, the engine's signal and the system time.
    /// </summary>
    public static ILocalNotificationPlugin Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!engine.TryGetService<ILocalNotificationPlugin>(out var plugin))
        {
            var notifier = engine.TryGetService<IDesktopNotifier>(out var given) ? given : new DBusDesktopNotifier();
            plugin = new DesktopLocalNotifications(notifier, AppLifecycle.Of(engine), WallClock.Of(engine));
            engine.SetService(plugin);
        }

        return plugin;
    }

    /// <inheritdoc />
    public void SendNotification(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var delay = TimeSpan.FromMilliseconds(Math.Max(0, notification.DelayMilliseconds));
        lock (gate)
        {
            if (pending.Remove(notification.Id, out var earlier))
            {
                earlier.Dispose();
            }

            pending[notification.Id] = time.CreateTimer(_ => Deliver(notification), null, delay, Timeout.InfiniteTimeSpan);
        }
    }

    /// <inheritdoc />
    public void CancelNotification(int id)
    {
        lock (gate)
        {
            if (pending.Remove(id, out var timer))
            {
                timer.Dispose();
            }
        }
    }

    /// <summary>Drops every pending notification (the app is closing).</summary>
    public void Dispose()
    {
        lock (gate)
        {
            foreach (var timer in pending.Values)
            {
                timer.Dispose();
            }

            pending.Clear();
        }
    }

    private void Deliver(LocalNotification notification)
    {
        lock (gate)
        {
            if (!pending.Remove(notification.Id, out var timer))
            {
                return;
            }

            timer.Dispose();
        }

        if (!lifecycle.IsInBackground)
        {
            Log.Info("Reminder " + notification.Id + " not shown: the app is in the foreground");
            return;
        }

        _ = ShowAsync(notification);
    }

    private async Task ShowAsync(LocalNotification notification)
    {
        try
        {
            await notifier.ShowAsync(notification.Title, notification.Message).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A reminder that cannot be shown is lost; the game goes on.
            Log.Warning("Reminder " + notification.Id + " could not be shown: " + e.Message);
        }
    }
}
