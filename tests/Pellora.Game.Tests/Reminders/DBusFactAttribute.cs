namespace Pellora.Game.Tests;

/// <summary>A test that needs a private D-Bus daemon; skipped where "dbus-daemon" is not installed.</summary>
public sealed class DBusFactAttribute : FactAttribute
{
    public DBusFactAttribute()
    {
        if (PrivateBus.DaemonPath is null)
        {
            Skip = "dbus-daemon is not installed";
        }
    }
}
