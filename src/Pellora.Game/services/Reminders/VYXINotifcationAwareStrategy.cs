namespace Pellora;

/// <summary>A platform's local notifications, with the ids of the pending ones.</summary>
public interface VYXINotifcationAwareStrategy
{
    /// <summary>The ids scheduled and not yet cancelled.</summary>
    int[] FindScheduleNotification();

    void CancelAllNotification();

    /// <summary>Schedules a notification for a local date and time; returns its id.</summary>
    int ScheduleNotificationAtTime(DateTime time, string title, string message);

    void CancelNotification(int id);
}
