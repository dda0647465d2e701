using Pellora.Engine;

namespace Pellora;

/// <summary>
/// Opens links with the system's opener (the browser, the mail program). The link goes to the opener
/// as one argument of its own, never through a shell, so no character in it can become a command.
/// Links that come from a server open only when they are web links: a server must not be able to
/// make the player's machine open a local file or an arbitrary protocol handler.
/// </summary>
public static class UrlOpener
{
    private static readonly EngineLocal<IUrlLauncher> Launchers = new(static () => new ProcessUrlLauncher());

    /// <summary>What starts the opener for the current engine (tests record the calls instead).</summary>
    public static IUrlLauncher Launcher
    {
        get => Launchers.Value;
        set => Launchers.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens one of the app's own links (http, https or mailto); false when it was not opened.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Log.Warning("Not opening the link \"" + url + "\": only web and mail links are opened");
            return false;
        }

        return Launch(url);
    }

    /// <summary>Opens a link received from a server, only when it is an http or https address.</summary>
    public static bool OpenServerLink(string? url)
    {
        if (!IsWebLink(url))
        {
            Log.Warning("Not opening the server link \"" + url + "\": only http and https links are opened");
            return false;
        }

        return Launch(url!);
    }

    /// <summary>Whether the text is an absolute http or https address.</summary>
    public static bool IsWebLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static bool Launch(string url)
    {
        var (program, arguments) = OpenerFor(url);
        var opened = Launcher.Launch(program, arguments);
        if (opened)
        {
            Log.Info("Opened link: " + url);
        }

        return opened;
    }

    private static (string Program, string[] Arguments) OpenerFor(string url)
    {
        if (OperatingSystem.IsWindows())
        {
            // explorer hands a URL to its registered handler and treats the argument as one address.
            return ("explorer.exe", [url]);
        }

        if (OperatingSystem.IsMacOS())
        {
            return ("open", [url]);
        }

        return ("xdg-open", [url]);
    }
}
