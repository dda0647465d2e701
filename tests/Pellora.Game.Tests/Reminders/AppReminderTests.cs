/*
 * Sends pause and resume to the app's lifecycle and reads the stored notification ids and active
 * timers to see reminders scheduled and cancelled.
 */
using Pellora.Game.Tests.Hub;

namespace Pellora.Game.Tests;

/// <summary>The reminders of the installed app, driven by the window's minimize and restore.</summary>
public class AppReminderTests
{
    [Fact]
    public void Minimizing_the_window_schedules_the_reminders_and_restoring_it_cancels_them()
    {
        using var hub = new HubHost(today: new DateTime(2026, 3, 10, 9, 40, 0));
        hub.Open();
        var lifecycle = AppLifecycle.Of(hub.Engine);

        lifecycle.OnApplicationPause(true);
        // A repeated pause must not add a second set: the ids stay "1|2|3".
        lifecycle.OnApplicationPause(true);

        Assert.Equal("1|2|3", hub.Settings.GetString(StoredKeys.NOTIFICATION_IDS));

        lifecycle.OnApplicationPause(false);

        Assert.Equal("", hub.Settings.GetString(StoredKeys.NOTIFICATION_IDS));
        Assert.Equal(0, hub.Time.ActiveTimers);
    }
}
