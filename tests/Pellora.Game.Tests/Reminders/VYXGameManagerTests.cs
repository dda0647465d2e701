/*
 * Drives the game manager through pause and resume on a headless host, with a hand-moved clock and
 * a notifier that collects what would be shown. Each test creates the manager through
 * CreateManager, sends pauses through the lifecycle, and moves the clock to make reminders fall
 * due. Results are read from the stored pending ids, the collected notifications or the log.
 */
using Pellora.Engine;
using static Pellora.VYX3ConsecutiveDayStrategy;

namespace Pellora.Game.Tests;

public class VYXGameManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// A departure at 16:05 puts the first reminder at 19:00 the same day, with message M4.
    /// </summary>
    private readonly ManualTimeProvider time = new(new DateTime(2026, 3, 10, 16, 5, 0));
    private readonly RecordingNotifier desktop = new();

    /// <summary>
    /// The clock and the notifier are replaced here, before any test creates the manager, so that
    /// its reminders run on test time and land in the list.
    /// </summary>
    public VYXGameManagerTests()
    {
        host.Engine.SetService<TimeProvider>(time);
        host.Engine.SetService<IDesktopNotifier>(desktop);
    }

    private SettingsStore Settings => host.Engine.GetService<SettingsStore>();

    private AppLifecycle Lifecycle => AppLifecycle.Of(host.Engine);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Creation_cancels_the_reminders_a_killed_run_left_pending()
    {
        Settings.SetString(StoredKeys.NOTIFICATION_IDS, "7");

        CreateManager();

        Assert.Equal("", Settings.GetString(StoredKeys.NOTIFICATION_IDS));
    }

    [Fact]
    public void Minimized_app_gets_three_reminders_shown_only_while_it_stays_minimized()
    {
        CreateManager();
        var pauses = new List<bool>();
        Action<bool> listener = pauses.Add;
        // The event is static and outlives the test, so the listener is kept in a variable and
        // removed in the finally block.
        VYXGameManager.OnApllicationPause += listener;
        try
        {
            Lifecycle.OnApplicationPause(true);

            Assert.Equal([true], pauses);
            Assert.Equal("1|2|3", Settings.GetString(StoredKeys.NOTIFICATION_IDS));

            time.AdvanceTo(new DateTime(2026, 3, 10, 18, 59, 0));
            Assert.Empty(desktop.Shown);
            time.AdvanceTo(new DateTime(2026, 3, 10, 19, 0, 0));
            Assert.Equal([(TITLE, M4)], desktop.Shown);

            Lifecycle.OnApplicationPause(false);

            Assert.Equal([true, false], pauses);
            Assert.Equal("", Settings.GetString(StoredKeys.NOTIFICATION_IDS));
            // Three days run past all three planned times, so the single notification shows that
            // the resume stopped the other two.
            time.Advance(TimeSpan.FromDays(3));
            Assert.Single(desktop.Shown);
        }
        finally
        {
            VYXGameManager.OnApllicationPause -= listener;
        }
    }

    [Fact]
    public void Each_departure_replaces_the_reminders_with_fresh_ids()
    {
        CreateManager();

        Lifecycle.OnApplicationPause(true);
        Lifecycle.OnApplicationPause(false);
        time.AdvanceTo(new DateTime(2026, 3, 10, 22, 0, 0));
        Lifecycle.OnApplicationPause(true);

        // The first departure used ids 1 to 3. They are cancelled on return but not handed out
        // again.
        Assert.Equal("4|5|6", Settings.GetString(StoredKeys.NOTIFICATION_IDS));
        time.Advance(TimeSpan.FromDays(3));
        Assert.Equal([(TITLE, M1), (TITLE, M4), (TITLE, M4)], desktop.Shown);
    }

    [Fact]
    public void Without_a_notification_service_the_reminder_is_logged_and_the_game_goes_on()
    {
        host.Engine.SetService<IDesktopNotifier>(new DBusDesktopNotifier(address: null, "Pellora"));
        CreateManager();
        using var log = Log.Capture();
        // Lines written by threads other than the test's own must be captured too, or the expected
        // message could be missed.
        log.AllThreads = true;

        Lifecycle.OnApplicationPause(true);
        time.AdvanceTo(new DateTime(2026, 3, 10, 19, 0, 0));
        host.Step();

        Assert.Contains(log.Texts, t => t.StartsWith("No desktop notification service", StringComparison.Ordinal));
    }

    private void CreateManager()
    {
        var holder = new GameObject(host.Engine, "VYXGameManager", host.Engine.PersistentRoot);
        holder.AddComponent<VYXGameManager>();
        // One frame runs so that the new component gets its start-up before the test goes on.
        host.Step();
    }
}
