using System.Globalization;
using Pellora.Engine;

namespace Pellora;

/// <summary>
/// Reminders through the desktop's local notifications. The ids handed out are remembered in the
/// settings store, so a run that was killed in the background still has its reminders cancelled by
/// the next run.
/// </summary>
public class VYXDesktopNotificationStrategy : VYXINotifcationAwareStrategy
{
    /// <summary>The pending ids, decimal, joined by <see cref="DATA_SPLITTER"/>; empty text when none.</summary>
    public const string NOTIFICATION_LIST_ID_KEY = StoredKeys.NOTIFICATION_IDS;

    /// <summary>The last id handed out.</summary>
    public const string NOTIFICATION_ID_KEY = StoredKeys.NOTIFICATION_LAST_ID;

    public const char DATA_SPLITTER = '|';

    /// <summary>Notification channel of the reminders.</summary>
    public const string CHANNEL = "default";

    /// <summary>Ids scheduled and not yet cancelled.</summary>
    public List<int> list_notification_id;

    private readonly SettingsStore settings;
    private readonly ILocalNotificationPlugin plugin;
    private readonly TimeProvider time;

    /// <summary>The strategy on the settings, notifications and time of an engine.</summary>
    public VYXDesktopNotificationStrategy(GameEngine engine)
        : this(engine.GetService<SettingsStore>(), DesktopLocalNotifications.Of(engine), WallClock.Of(engine))
    {
    }

    public VYXDesktopNotificationStrategy(SettingsStore settings, ILocalNotificationPlugin plugin, TimeProvider time)
    {
        this.settings = settings;
        this.plugin = plugin;
        this.time = time;
        list_notification_id = LoadIds();
    }

    /// <inheritdoc />
    public int[] FindScheduleNotification() => [.. list_notification_id];

    /// <inheritdoc />
    public void CancelAllNotification()
    {
        foreach (var id in list_notification_id)
        {
            plugin.CancelNotification(id);
        }

        settings.SetString(NOTIFICATION_LIST_ID_KEY, "");
        list_notification_id.Clear();
    }

    /// <inheritdoc />
    public int ScheduleNotificationAtTime(DateTime when, string title, string message)
    {
        var zone = time.LocalTimeZone;
        var due = new DateTimeOffset(DateTime.SpecifyKind(when, DateTimeKind.Unspecified), zone.GetUtcOffset(when));
        var delay = unchecked((int)(long)(due - time.GetUtcNow()).TotalMilliseconds);
        var id = NextId();
        plugin.SendNotification(new LocalNotification(id, delay, title, message, CHANNEL));
        AppendId(id);
        return id;
    }

    /// <inheritdoc />
    public void CancelNotification(int id)
    {
        if (list_notification_id.Remove(id))
        {
            settings.SetString(NOTIFICATION_LIST_ID_KEY, string.Join(DATA_SPLITTER, list_notification_id));
        }

        plugin.CancelNotification(id);
    }

    private int NextId()
    {
        var id = settings.HasKey(NOTIFICATION_ID_KEY) ? settings.GetInt(NOTIFICATION_ID_KEY) + 1 : 1;
        settings.SetInt(NOTIFICATION_ID_KEY, id);
        return id;
    }

    private void AppendId(int id)
    {
        var stored = settings.GetString(NOTIFICATION_LIST_ID_KEY);
        var text = id.ToString(CultureInfo.InvariantCulture);
        settings.SetString(NOTIFICATION_LIST_ID_KEY, stored.Length == 0 ? text : stored + DATA_SPLITTER + text);
        list_notification_id.Add(id);
    }

    private List<int> LoadIds()
    {
        var ids = new List<int>();
        var stored = settings.GetString(NOTIFICATION_LIST_ID_KEY);
        if (stored.Length == 0)
        {
            return ids;
        }

        foreach (var piece in stored.Split(DATA_SPLITTER))
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                ids.Add(id);
            }
            else
            {
                // A damaged entry cannot be cancelled anyway; the others still are.
                Log.Warning("Ignoring the stored reminder id \"" + piece + "\"");
            }
        }

        return ids;
    }
}
