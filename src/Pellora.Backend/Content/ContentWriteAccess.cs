using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Pellora.Backend.Hosting;
using Pellora.Backend.Quiz;

namespace Pellora.Backend.Content;

/// <summary>
/// Who may write content: an administrator's login token ("Authorization: Bearer TOKEN"), or the
/// content-write cookie when this server has a secret of its own. The cookie every game build
/// carries is public, so only the game's own loopback backend takes it.
/// </summary>
public sealed partial class ContentWriteAccess
{
    /// <summary>The content-write cookie in every game build's configuration: known to anyone who has the game.</summary>
    public const string PublicCookie = "Nqf pqxhxcg qlmutj";

    /// <summary>The shortest cookie taken as an operator's own secret.</summary>
    public const int MinimumSecretLength = 16;

    private readonly byte[]? cookie;
    private readonly LoginTokens tokens;
    private readonly IContentAdministrators administrators;

    public ContentWriteAccess(BackendOptions options, LoginTokens tokens, IContentAdministrators administrators, ILogger<ContentWriteAccess> logger)
    {
        this.tokens = tokens;
        this.administrators = administrators;
        var value = options.ContentWriteCookie;
        if (value.Length == 0)
        {
            LogCookieOff(logger, "no content-write secret is set");
        }
        else if (!options.AcceptPublicContentWriteCookie && (value == PublicCookie || value.Length < MinimumSecretLength))
        {
            LogCookieOff(logger, value == PublicCookie
                ? "the content-write secret is the public value every game build carries"
                : $"the content-write secret is shorter than {MinimumSecretLength} characters");
        }
        else
        {
            cookie = Encoding.UTF8.GetBytes(value);
        }
    }

    /// <summary>Null when the request may write content; the refusal otherwise.</summary>
    public async ValueTask<ErrorAnswer?> CheckAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (AuthenticationHeaderValue.TryParse(request.Headers.Authorization.ToString(), out var authorization)
            && string.Equals(authorization.Scheme, "Bearer", StringComparison.OrdinalIgnoreCase))
        {
            var player = await tokens.FindPlayerAsync(authorization.Parameter ?? "", cancellationToken);
            if (player is null)
            {
                return new ErrorAnswer(StatusCodes.Status401Unauthorized, "The login token is not valid; sign in again.");
            }

            return await administrators.IsAdministratorAsync(player, cancellationToken)
                ? null
                : new ErrorAnswer(StatusCodes.Status403Forbidden, "Only an administrator's account writes content.");
        }

        if (cookie is null)
        {
            return new ErrorAnswer(StatusCodes.Status403Forbidden,
                "Content writes need an administrator's login token: this server has no content-write cookie of its own.");
        }

        var header = request.Headers.Cookie.ToString();
        if (header.Length == 0)
        {
            return new ErrorAnswer(StatusCodes.Status401Unauthorized, "Content writes need the content-write cookie or an administrator's login token.");
        }

        // The client sends the shared value as its whole "Cookie" header; it is compared in constant time
        // and never written anywhere.
        var matches = false;
        foreach (var candidate in header.Split(';').Select(part => part.Trim()).Prepend(header.Trim()))
        {
            matches |= CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(candidate), cookie);
        }

        return matches ? null : new ErrorAnswer(StatusCodes.Status403Forbidden, "The content-write cookie is wrong.");
    }

    [LoggerMessage(EventId = 30, Level = LogLevel.Warning,
        Message = "Content writes by cookie are off: {Reason}; set Pellora:ContentWriteCookie to a secret of your own, or write as an administrator")]
    private static partial void LogCookieOff(ILogger logger, string reason);
}
