/*
 * Starts a dbus-daemon from a throwaway config, reads the address it prints, then runs
 * gnome-keyring-daemon against that address and polls with dbus-send until the default collection
 * answers. Start hands out a session only after that answer, so a caller can use Address at once.
 * The session owns both processes and the temporary home, and Dispose releases them in reverse
 * order of their dependence: keyring, bus, folder. A failure while starting cleans up in two
 * stages, StartKeyring for its own process and home, Start for the bus.
 */
using System.Diagnostics;

namespace Pellora.Game.Tests.Auth;

/// <summary>
/// A private session bus with a real secret service on it (gnome-keyring, its "login" keyring
/// created and unlocked in a temporary home), so the key store talks to the same service a
/// desktop runs. Absent when either program is not installed.
/// </summary>
public sealed class KeyringSession : IDisposable
{
    private readonly Process bus;
    private readonly Process keyring;

    private KeyringSession(Process bus, Process keyring, string address)
    {
        this.bus = bus;
        this.keyring = keyring;
        Address = address;
    }

    public string Address { get; }

    /// <summary>
    /// No service directory is listed, so this bus cannot launch a service by itself. The open
    /// policy lets the keyring claim the secrets name.
    /// </summary>
    private const string BusConfig =
        """
        <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
         "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
        <busconfig>
          <type>session</type>
          <listen>unix:tmpdir=/tmp</listen>
          <auth>EXTERNAL</auth>
          <policy context="default">
            <allow send_destination="*" eavesdrop="true"/>
            <allow eavesdrop="true"/>
            <allow own="*"/>
          </policy>
        </busconfig>
        """;

    public static bool Available => File.Exists("/usr/bin/dbus-daemon") && File.Exists("/usr/bin/gnome-keyring-daemon");

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public static KeyringSession Start()
    {
        // A bus of our own with no service activation: the standard session bus would start the
        // system's keyring by itself on the first probe, and that one would take the name first.
        var config = Path.Combine(Path.GetTempPath(), "pellora-bus-" + Guid.NewGuid().ToString("N") + ".conf");
        File.WriteAllText(config, BusConfig);
        var bus = Process.Start(new ProcessStartInfo("/usr/bin/dbus-daemon", ["--config-file=" + config, "--nofork", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // Blocks until the daemon prints its address. By then it has read its config, which is why
        // the file can be deleted on the next line.
        var address = bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");
        File.Delete(config);
        try
        {
            // Arguments are evaluated before the constructor runs, so the keyring is already
            // answering when the session object is made and home is set for the next line.
            var session = new KeyringSession(bus, StartKeyring(address, out var home), address);
            session.homeFolder = home;
            return session;
        }
        catch
        {
            // When the service did not come up, StartKeyring has already disposed of its process
            // and home, which leaves the bus to stop here.
            bus.Kill();
            bus.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        // The keyring is a client of the bus, so it goes first. Swallowing the
        // InvalidOperationException lets the loop reach the second process and the folder.
        foreach (var process in new[] { keyring, bus })
        {
            try
            {
                process.Kill(entireProcessTree: true);
                // Waits two seconds at most, and the result is ignored, so a slow exit cannot hang
                // the test run.
                process.WaitForExit(2000);
            }
            catch (InvalidOperationException)
            {
            }

            process.Dispose();
        }

        homeFolder?.Dispose();
    }

    /// <summary>
    /// Not readonly because Start assigns it after construction.
    /// </summary>
    private TempFolder? homeFolder;

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static Process StartKeyring(string address, out TempFolder home)
    {
        home = new TempFolder();
        var runtime = Directory.CreateDirectory(Path.Combine(home.Path, "run"));
        // Mode 0700: a runtime directory is meant to be open to its owner alone.
        File.SetUnixFileMode(runtime.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var start = new ProcessStartInfo("/usr/bin/gnome-keyring-daemon", ["--foreground", "--unlock", "--components=secrets"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Starting from an empty environment keeps the developer's own desktop session, home and
        // bus address out of the daemon; it sees the four variables set below.
        start.Environment.Clear();
        start.Environment["PATH"] = "/usr/bin:/bin";
        start.Environment["HOME"] = home.Path;
        start.Environment["XDG_RUNTIME_DIR"] = runtime.FullName;
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = address;
        var process = Process.Start(start)!;
        process.StandardInput.Write("test-password");
        // With --unlock the daemon reads the password from standard input up to its end, so the
        // stream must be closed before it can go on.
        process.StandardInput.Close();
        try
        {
            WaitForService(address);
        }
        catch (InvalidOperationException e)
        {
            // Kill before reading: ReadToEnd returns once the error stream closes, which a running
            // daemon would not do. The text then goes into the new exception's message.
            process.Kill(entireProcessTree: true);
            var said = process.StandardError.ReadToEnd();
            process.Dispose();
            home.Dispose();
            throw new InvalidOperationException(e.Message + ": " + said, e);
        }

        return process;
    }

    /// <summary>
    /// Asks which collection the alias "default" stands for. A path such as
    /// /org/freedesktop/secrets/collection/login means the keyring exists; an error or the bare
    /// path "/" means try again after 100 ms, until 30 seconds have passed.
    /// </summary>
    private static void WaitForService(string address)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            using var probe = Process.Start(new ProcessStartInfo("/usr/bin/dbus-send",
                ["--bus=" + address, "--print-reply", "--dest=org.freedesktop.secrets", "/org/freedesktop/secrets",
                    "org.freedesktop.Secret.Service.ReadAlias", "string:default"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            // Output is drained before waiting for exit, so the probe cannot block on a full pipe.
            var output = probe.StandardOutput.ReadToEnd();
            probe.WaitForExit();
            if (output.Contains("/collection/", StringComparison.Ordinal))
            {
                return;
            }

            Thread.Sleep(100);
        }

        throw new InvalidOperationException("The secret service did not come up");
    }
}
