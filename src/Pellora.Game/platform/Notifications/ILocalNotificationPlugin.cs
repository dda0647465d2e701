namespace Pellora;

/// <summary>The device's local-notification service: delayed notifications that can be cancelled by id.</summary>
public interface ILocalNotificationPlugin
{
    void SendNotification(LocalNotification notification);

    /// <summary>Cancels a pending notification; an id that is not pending is ignored.</summary>
    void CancelNotification(int id);
}
