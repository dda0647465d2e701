/*
 * Sends desktop notifications over a private D-Bus daemon and checks both the result of ShowAsync
 * and what was received or logged. A missing service or bus must end in false and a log line, not
 * in an exception.
 */
using Pellora.Engine;

namespace Pellora.Game.Tests;

public class DBusDesktopNotifierTests
{
    [DBusFact]
    public async Task A_reminder_reaches_the_notification_service_in_unicode_khmer()
    {
        await using var bus = PrivateBus.Start();
        // The service must own its name on the bus before the notifier calls it.
        await bus.ServeNotificationsAsync();
        using var notifier = new DBusDesktopNotifier(bus.Address, "Pellora");

        var shown = await notifier.ShowAsync(VYX3ConsecutiveDayStrategy.TITLE, VYX3ConsecutiveDayStrategy.M6);

        Assert.True(shown);
        Assert.Equal([("Pellora", "ជំរាបសួរ", VYX3ConsecutiveDayStrategy.M6)], bus.Received);
    }

    [DBusFact]
    public async Task A_bus_without_a_notification_service_is_logged_and_reported_as_not_shown()
    {
        await using var bus = PrivateBus.Start();
        using var notifier = new DBusDesktopNotifier(bus.Address, "Pellora");
        using var log = Log.Capture();
        // The awaited bus work may continue on another thread, whose log lines would otherwise be
        // missed.
        log.AllThreads = true;

        var shown = await notifier.ShowAsync("t", "m");

        Assert.False(shown);
        Assert.Contains(log.Texts, t => t.StartsWith("No desktop notification service (", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null stands for no known address; the other is an address with no socket behind it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("unix:path=/nonexistent/pellora-bus")]
    public async Task No_bus_at_all_is_logged_and_reported_as_not_shown(string? address)
    {
        using var notifier = new DBusDesktopNotifier(address, "Pellora");
        using var log = Log.Capture();
        log.AllThreads = true;

        Assert.False(await notifier.ShowAsync("t", "m"));
        Assert.Contains(log.Texts, t => t.StartsWith("No desktop notification service", StringComparison.Ordinal));
    }
}
