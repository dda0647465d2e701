using Pellora.Engine;
using Tmds.DBus.Protocol;

namespace Pellora;

/// <summary>
/// Desktop notifications through the freedesktop notification service on the session bus. Where
/// there is no session bus or no service on it (a server, a bare container) the reminder is logged
/// and dropped, and the next one tries again: a notification daemon may have started meanwhile.
/// </summary>
public sealed class DBusDesktopNotifier : IDesktopNotifier, IDisposable
{
    private const string SERVICE = "org.freedesktop.Notifications";
    private const string OBJECT_PATH = "/org/freedesktop/Notifications";

    /// <summary>Milliseconds a notification stays up; -1 leaves it to the service.</summary>
    private const int EXPIRE_BY_SERVICE = -1;

    private readonly string? address;
    private readonly string appName;
    private readonly SemaphoreSlim connecting = new(1, 1);
    private DBusConnection? connection;

    /// <summary>A notifier on the session bus of this login.</summary>
    public DBusDesktopNotifier()
        : this(DBusAddress.Session, "Pellora")
    {
    }

    /// <summary>A notifier on the bus at <paramref name="address"/> (none: no bus).</summary>
    public DBusDesktopNotifier(string? address, string appName)
    {
        this.address = address;
        this.appName = appName;
    }

    /// <inheritdoc />
    public async Task<bool> ShowAsync(string title, string message)
    {
        if (string.IsNullOrEmpty(address))
        {
            Log.Info("No desktop notification service (no session bus); reminder not shown: " + title);
            return false;
        }

        try
        {
            var bus = await ConnectAsync(address).ConfigureAwait(false);
            var id = await bus.CallMethodAsync(CreateNotify(bus, title, message), static (Message reply, object? _) => reply.GetBodyReader().ReadUInt32(), null)
                .ConfigureAwait(false);
            Log.Info("Reminder shown as desktop notification " + id);
            return true;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            Log.Info("No desktop notification service (" + e.Message + "); reminder not shown: " + title);
            await DropConnectionAsync().ConfigureAwait(false);
            return false;
        }
    }

    public void Dispose()
    {
        connection?.Dispose();
        connection = null;
        connecting.Dispose();
    }

    private MessageBuffer CreateNotify(DBusConnection bus, string title, string message)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(SERVICE, OBJECT_PATH, SERVICE, "Notify", "susssasa{sv}i");
        writer.WriteString(appName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(message);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(EXPIRE_BY_SERVICE);
        return writer.CreateMessage();
    }

    private async Task<DBusConnection> ConnectAsync(string busAddress)
    {
        await connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            if (connection is null)
            {
                var fresh = new DBusConnection(busAddress);
                try
                {
                    await fresh.ConnectAsync().ConfigureAwait(false);
                }
                catch
                {
                    fresh.Dispose();
                    throw;
                }

                connection = fresh;
            }

            return connection;
        }
        finally
        {
            connecting.Release();
        }
    }

    private async Task DropConnectionAsync()
    {
        await connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            connection?.Dispose();
            connection = null;
        }
        finally
        {
            connecting.Release();
        }
    }
}
