namespace Pellora;

/// <summary>Shows one notification on the desktop now.</summary>
public interface IDesktopNotifier
{
    /// <summary>Shows the notification; false (after logging why) when the desktop has no service for it.</summary>
    Task<bool> ShowAsync(string title, string message);
}
