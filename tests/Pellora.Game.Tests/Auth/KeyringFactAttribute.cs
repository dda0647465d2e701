namespace Pellora.Game.Tests.Auth;

/// <summary>A test that needs a real secret service; skipped where dbus-daemon or gnome-keyring is not installed.</summary>
public sealed class KeyringFactAttribute : FactAttribute
{
    public KeyringFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !KeyringSession.Available)
        {
            Skip = "dbus-daemon and gnome-keyring are needed";
        }
    }
}
