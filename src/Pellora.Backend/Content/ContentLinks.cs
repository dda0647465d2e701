namespace Pellora.Backend.Content;

/// <summary>
/// Addresses that content hands to every client, which opens or downloads them: web addresses only,
/// never a local file, a script or another program's scheme.
/// </summary>
internal static class ContentLinks
{
    /// <summary>An absolute http or https address with a host (or nothing at all).</summary>
    public static bool IsWebLinkOrEmpty(string text) =>
        text.Length == 0
        || (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0 && uri.UserInfo.Length == 0 && !text.Any(char.IsControl));

    /// <summary>A picture reference: a plain name or path resolved by the client, or an absolute web address.</summary>
    public static bool IsPictureReference(string text)
    {
        if (text.Length == 0 || IsWebLinkOrEmpty(text))
        {
            return true;
        }

        // A colon before any slash names a scheme; a leading pair of slashes names another host.
        var colon = text.IndexOf(':');
        var slash = text.IndexOfAny(['/', '\\']);
        return !(colon >= 0 && (slash < 0 || colon < slash))
            && !text.StartsWith("//", StringComparison.Ordinal) && !text.StartsWith('\\') && !text.Any(char.IsControl);
    }
}
