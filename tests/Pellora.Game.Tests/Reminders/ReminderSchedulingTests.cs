/*
 * Runs the desktop notification strategy against a settings store in a temporary folder, a clock
 * set to 2026-03-10 09:40 and a plugin that only records its calls. The tests follow the pending
 * ids through the store, where they are kept as text joined with bars: read back, extended by
 * scheduling and shortened by cancelling.
 */
using Pellora.Engine;

namespace Pellora.Game.Tests;

public class ReminderSchedulingTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ManualTimeProvider time = new(new DateTime(2026, 3, 10, 9, 40, 0));
    private readonly RecordingPlugin plugin = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Null stands for a key that was never written. Empty and non-numeric pieces are dropped
    /// without failing the read, so 4||x|6 gives 4 and 6.
    /// </summary>
    [Theory]
    [InlineData(null, new int[0])]
    [InlineData("", new int[0])]
    [InlineData("7", new[] { 7 })]
    [InlineData("4|5|6", new[] { 4, 5, 6 })]
    [InlineData("4||x|6", new[] { 4, 6 })]
    public void The_pending_list_is_read_from_its_stored_text(string? stored, int[] expected)
    {
        var settings = Store();
        if (stored is not null)
        {
            settings.SetString(StoredKeys.NOTIFICATION_IDS, stored);
        }

        var strategy = new VYXDesktopNotificationStrategy(settings, plugin, time);

        Assert.Equal(expected, strategy.FindScheduleNotification());
    }

    [Fact]
    public void Scheduling_hands_out_growing_ids_and_stores_them_with_their_delay()
    {
        var settings = Store();
        // The last id is stored apart from the pending list, so numbering goes on from 41 although
        // nothing is pending.
        settings.SetInt(StoredKeys.NOTIFICATION_LAST_ID, 41);
        var strategy = new VYXDesktopNotificationStrategy(settings, plugin, time);

        var first = strategy.ScheduleNotificationAtTime(new DateTime(2026, 3, 10, 13, 0, 0), "t", "m1");
        var second = strategy.ScheduleNotificationAtTime(new DateTime(2026, 3, 11, 12, 30, 0), "t", "m2");

        Assert.Equal((42, 43), (first, second));
        Assert.Equal("42|43", settings.GetString(StoredKeys.NOTIFICATION_IDS));
        Assert.Equal(43, settings.GetInt(StoredKeys.NOTIFICATION_LAST_ID));
        // Delays are milliseconds from the clock's 09:40: 13:00 is 3 h 20 min or 12,000 s away,
        // and 12:30 the next day is 26 h 50 min or 96,600 s.
        Assert.Equal(
            [new LocalNotification(42, 12_000_000, "t", "m1", "default"), new LocalNotification(43, 96_600_000, "t", "m2", "default")],
            plugin.Sent);
    }

    [Fact]
    public void Cancelling_one_rewrites_the_list_and_cancelling_all_empties_it()
    {
        var settings = Store();
        settings.SetString(StoredKeys.NOTIFICATION_IDS, "4|5|6");
        var strategy = new VYXDesktopNotificationStrategy(settings, plugin, time);

        strategy.CancelNotification(5);
        Assert.Equal("4|6", settings.GetString(StoredKeys.NOTIFICATION_IDS));

        // An id that is not pending leaves the stored text as it is but still reaches the plugin,
        // which is why 9 is in the cancelled list below.
        strategy.CancelNotification(9);
        Assert.Equal("4|6", settings.GetString(StoredKeys.NOTIFICATION_IDS));

        strategy.CancelAllNotification();
        Assert.Equal("", settings.GetString(StoredKeys.NOTIFICATION_IDS));
        Assert.Empty(strategy.FindScheduleNotification());
        Assert.Equal([5, 9, 4, 6], plugin.Cancelled);
    }

    private SettingsStore Store() => new(folder.File("settings.json"));

    private sealed class RecordingPlugin : ILocalNotificationPlugin
    {
        public List<LocalNotification> Sent { get; } = [];

        public List<int> Cancelled { get; } = [];

        public void SendNotification(LocalNotification notification) => Sent.Add(notification);

        public void CancelNotification(int id) => Cancelled.Add(id);
    }
}
