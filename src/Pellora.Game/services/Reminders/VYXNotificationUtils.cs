using Pellora.Engine;

namespace Pellora;

/// <summary>Schedules reminders through the platform's notifications of the running engine.</summary>
public class VYXNotificationUtils
{
    public VYXINotifcationAwareStrategy awareStrategy;

    /// <summary>Utils on the desktop notifications of the current engine.</summary>
    public VYXNotificationUtils()
        : this(GameEngine.Current ?? throw new InvalidOperationException("Reminders need a running engine."))
    {
    }

    /// <summary>Utils on the desktop notifications of <paramref name="engine"/>.</summary>
    public VYXNotificationUtils(GameEngine engine)
    {
        awareStrategy = new VYXDesktopNotificationStrategy(engine);
    }

    public int[] FindScheduleNotification() => awareStrategy.FindScheduleNotification();

    public void CancelAllNotification() => awareStrategy.CancelAllNotification();

    public int ScheduleNotificationAtTime(DateTime time, string title, string message) =>
        awareStrategy.ScheduleNotificationAtTime(time, title, message);

    public void CancelNotification(int id) => awareStrategy.CancelNotification(id);
}
