/*
 * Starts a separate dbus-daemon process and talks to it as a notification service would. Start
 * launches the daemon and returns once its address is known; ServeNotificationsAsync then
 * optionally connects a service that adds each Notify call to Received. Without that second call
 * the bus runs but has no one to show notifications. Disposing ends the connection and the
 * process.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Pellora.Game.Tests;

/// <summary>A D-Bus daemon of the test's own, optionally with a notification service that records what it is sent.</summary>
public sealed class PrivateBus : IAsyncDisposable
{
    private readonly Process daemon;
    private DBusConnection? service;

    private PrivateBus(Process daemon, string address)
    {
        this.daemon = daemon;
        Address = address;
    }

    /// <summary>
    /// Null when no PATH folder holds the daemon; Start relies on it being found.
    /// </summary>
    public static string? DaemonPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(folder => Path.Combine(folder, "dbus-daemon"))
            .FirstOrDefault(File.Exists);

    public string Address { get; }

    public List<(string App, string Summary, string Body)> Received { get; } = [];

    public static PrivateBus Start()
    {
        var start = new ProcessStartInfo(DaemonPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("--session");
        // Keeps the daemon in the process started here, so that killing that process ends it.
        start.ArgumentList.Add("--nofork");
        start.ArgumentList.Add("--print-address");
        var process = Process.Start(start)!;
        // Errors are read and dropped, because a redirected pipe that nobody empties can fill up
        // and block the daemon.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var address = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");
        return new PrivateBus(process, address);
    }

    public async Task ServeNotificationsAsync()
    {
        service = new DBusConnection(Address);
        await service.ConnectAsync();
        // The handler is in place before the name is taken, so a caller that finds the service
        // also gets an answer.
        service.AddMethodHandler(new NotificationService(this));
        await service.RequestNameAsync("org.freedesktop.Notifications");
    }

    public ValueTask DisposeAsync()
    {
        service?.Dispose();
        daemon.Kill();
        daemon.Dispose();
        return default;
    }

    private sealed class NotificationService(PrivateBus bus) : IPathMethodHandler
    {
        public string Path => "/org/freedesktop/Notifications";

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return default;
            }

            // Arguments can only be read in order, so the number and the string between the app
            // name and the summary are read just to get past them.
            var reader = context.Request.GetBodyReader();
            var app = reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            var summary = reader.ReadString();
            var body = reader.ReadString();
            // Calls arrive on the connection's thread, not the test's.
            lock (bus.Received)
            {
                bus.Received.Add((app, summary, body));
            }

            using var writer = context.CreateReplyWriter("u");
            // The caller waits for a reply holding one unsigned number, the notification's id.
            writer.WriteUInt32(7);
            context.Reply(writer.CreateMessage());
            return default;
        }
    }
}
