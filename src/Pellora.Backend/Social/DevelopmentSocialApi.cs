/*
 * Serves the sign-in flow over HTTP and leaves codes and tokens to DevelopmentSocialProvider. A
 * browser opens authorize, which either approves at once or shows a consent form; the form posts
 * the same parameters back, and Approve redirects to the app with a code. The app trades that code
 * for an access token at the token route, then presents the token to the me route. Nothing is
 * remembered here between requests, so the consent form has to carry the authorization request in
 * hidden fields, and both authorize handlers run Validate before they redirect.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;

namespace Pellora.Backend.Social;

/// <summary>
/// A stand-in for the social network during development: OAuth 2 authorization code with PKCE for
/// native apps (loopback redirects only), a consent page listing the development accounts, the graph
/// query "me?fields=email,name" and drawn profile pictures.
/// </summary>
public static class DevelopmentSocialApi
{
    public static IEndpointRouteBuilder MapDevelopmentSocial(this IEndpointRouteBuilder routes, BackendOptions options)
    {
        var group = routes.MapGroup(options.Paths.Social.TrimEnd('/'));
        group.MapGet("authorize", Authorize);
        group.MapPost("authorize", ConsentAsync);
        group.MapPost("token", TokenAsync);
        group.MapGet("me", Me);
        group.MapGet("{id}/picture", Picture);
        return routes;
    }

    private static IResult Authorize(HttpRequest request, DevelopmentSocialProvider provider)
    {
        // A parameter sent twice is joined with a comma, so a repeated client_id becomes "x,x" and
        // fails the exact comparison in Validate.
        var values = request.Query.ToDictionary(p => p.Key, p => p.Value.ToString(), StringComparer.Ordinal);
        if (Validate(values, provider.Settings) is { } problem)
        {
            return ErrorPage(problem);
        }

        if (provider.Settings.AutoConsent)
        {
            var account = DevelopmentSocialProvider.FindAccount(Value(values, "login_hint")) ?? DevelopmentAccount.All[0];
            return Approve(values, provider, account);
        }

        return ConsentPage(values);
    }

    private static async Task<IResult> ConsentAsync(HttpRequest request, DevelopmentSocialProvider provider, CancellationToken cancellationToken)
    {
        // The content type is tested first because reading a form from another type throws an
        // InvalidOperationException, which ReadFormAsync does not catch.
        if (!request.HasFormContentType || await ReadFormAsync(request, cancellationToken) is not { } form)
        {
            return ErrorPage("The consent page answers with a form.");
        }

        var values = form.ToDictionary(p => p.Key, p => p.Value.ToString(), StringComparer.Ordinal);
        // The hidden fields come back from the browser and may have changed since the page was
        // built, so they pass the same checks again.
        if (Validate(values, provider.Settings) is { } problem)
        {
            return ErrorPage(problem);
        }

        // Looked at only after validation, because the refusal too is sent to the redirect
        // address.
        if (values.ContainsKey("deny"))
        {
            return Redirect(values, new() { ["error"] = "access_denied" });
        }

        return DevelopmentSocialProvider.FindAccount(Value(values, "account")) is { } account
            ? Approve(values, provider, account)
            : ErrorPage("Choose one of the listed accounts.");
    }

    private static async Task<IResult> TokenAsync(HttpRequest request, DevelopmentSocialProvider provider, CancellationToken cancellationToken)
    {
        if (!request.HasFormContentType || await ReadFormAsync(request, cancellationToken) is not { } form)
        {
            return TokenError("invalid_request", "The token request is a form (application/x-www-form-urlencoded) of a few fields.");
        }

        // A field that is missing or sent more than once reads as empty, instead of as one of its
        // values.
        string Field(string key) => form.TryGetValue(key, out var value) && value.Count == 1 ? value.ToString() : "";
        if (Field("grant_type") != "authorization_code")
        {
            return TokenError("unsupported_grant_type", "Only the authorization_code grant is offered.");
        }

        // The length bounds are those PKCE sets for a verifier; they are tested before Redeem, so
        // a malformed request does not use up the code.
        if (Field("code") is not { Length: > 0 } code || Field("code_verifier") is not { Length: >= 43 and <= 128 } verifier)
        {
            return TokenError("invalid_request", "The code and a code verifier of 43 to 128 characters are needed.");
        }

        var (token, error) = provider.Redeem(code, Field("client_id"), Field("redirect_uri"), verifier);
        return token is null
            ? TokenError("invalid_grant", error!)
            : Results.Json(new Dictionary<string, object>
            {
                ["access_token"] = token,
                ["token_type"] = "Bearer",
                ["expires_in"] = provider.Settings.AccessTokenLifetimeSeconds,
            });
    }

    /// <summary>
    /// The request's form; null when its body does not read as the form its content type announces (a
    /// multipart type over something else, too many fields), which is the sender's fault and not the server's.
    /// </summary>
    private static async Task<IFormCollection?> ReadFormAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        // BadHttpRequestException derives from IOException but is let through, so the server can
        // answer with the status it carries, such as 413 for a body that is too large.
        try
        {
            return await request.ReadFormAsync(cancellationToken);
        }
        catch (Exception exception) when (exception is InvalidDataException || (exception is IOException && exception is not BadHttpRequestException))
        {
            return null;
        }
    }

    private static IResult Me(HttpRequest request, DevelopmentSocialProvider provider)
    {
        // A Bearer header wins over the access_token query parameter, which is read only when the
        // header is missing or has another form.
        var authorization = request.Headers.Authorization.ToString();
        var token = authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)
            ? authorization["Bearer ".Length..].Trim()
            : request.Query["access_token"].ToString();
        if (provider.Identify(token) is not { } account)
        {
            return Results.Json(new Dictionary<string, object> { ["error"] = new Dictionary<string, string> { ["message"] = "Invalid OAuth access token." } },
                statusCode: StatusCodes.Status401Unauthorized);
        }

        // Without a fields parameter the list is empty and the answer holds the id alone; "email,
        // name" is split and trimmed to two names, which are matched case-sensitively.
        var fields = request.Query["fields"].ToString().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var answer = new Dictionary<string, string> { ["id"] = account.Id };
        if (fields.Contains("name"))
        {
            answer["name"] = account.Name;
        }

        // An account without an address leaves the key out, which GraphSocialVerifier would read
        // as a null e-mail.
        if (fields.Contains("email") && account.Email is not null)
        {
            answer["email"] = account.Email;
        }

        return Results.Json(answer);
    }

    private static IResult Picture(string id, HttpRequest request, HttpResponse response)
    {
        // The id need not belong to an account: any text of up to 64 characters gets a picture.
        // The size limits bound the work of painting to 512 by 512 pixels.
        if (!TrySize(request.Query["width"], out var width) || !TrySize(request.Query["height"], out var height) || id.Length > 64)
        {
            return Results.Json(new Dictionary<string, object> { ["error"] = new Dictionary<string, string> { ["message"] = "width and height are 16 to 512." } },
                statusCode: StatusCodes.Status400BadRequest);
        }

        response.Headers.CacheControl = "public, max-age=86400";
        return Results.Bytes(AvatarPainter.Paint(id, width, height), "image/png");
    }

    private static bool TrySize(StringValues text, out int size)
    {
        // The size used when none is given; on text that does not parse, TryParse overwrites it
        // with 0, but then the method returns false.
        size = 150;
        return StringValues.IsNullOrEmpty(text)
            || (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out size) && size is >= 16 and <= 512);
    }

    /// <summary>What is wrong with an authorization request, checked before anything is sent to its redirect address.</summary>
    private static string? Validate(Dictionary<string, string> values, SocialSettings settings)
    {
        // The first failure decides the message. Null at the end means the values hold what
        // Approve and Redirect index without checking: a redirect address and a challenge.
        if (Value(values, "client_id") != settings.ClientId)
        {
            return "Unknown client.";
        }

        if (!IsLoopbackRedirect(Value(values, "redirect_uri")))
        {
            return "The redirect address must be http on a loopback address (127.0.0.1, [::1] or localhost).";
        }

        if (Value(values, "response_type") != "code")
        {
            return "Only response_type=code is offered.";
        }

        // SHA-256 gives 32 bytes, which are 43 base64url characters without padding (256 bits at 6
        // each, rounded up), so a challenge of another length cannot match a verifier.
        if (Value(values, "code_challenge_method") != "S256" || Value(values, "code_challenge") is not { Length: 43 })
        {
            return "A PKCE code challenge (S256) is needed.";
        }

        return null;
    }

    /// <summary>
    /// Leaves port, path and query open, as a native app may listen on any free port; text that is
    /// null or not an absolute address fails in TryCreate.
    /// </summary>
    private static bool IsLoopbackRedirect(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback
        && uri.UserInfo.Length == 0 && uri.Fragment.Length == 0;

    /// <summary>
    /// Binds the code to the redirect address and challenge, both of which Redeem compares later.
    /// The values must have passed Validate, or the indexers may throw.
    /// </summary>
    private static IResult Approve(Dictionary<string, string> values, DevelopmentSocialProvider provider, DevelopmentAccount account) =>
        Redirect(values, new() { ["code"] = provider.IssueCode(account, values["redirect_uri"], values["code_challenge"]) });

    private static IResult Redirect(Dictionary<string, string> values, Dictionary<string, string?> answer)
    {
        // Echoed unchanged so that the app can match the answer to its request; it is left out
        // when the request had none.
        if (Value(values, "state") is { } state)
        {
            answer["state"] = state;
        }

        return Results.Redirect(QueryHelpers.AddQueryString(values["redirect_uri"], answer));
    }

    private static string? Value(Dictionary<string, string> values, string key) => values.TryGetValue(key, out var value) ? value : null;

    private static IResult TokenError(string error, string description) =>
        Results.Json(new Dictionary<string, string> { ["error"] = error, ["error_description"] = description }, statusCode: StatusCodes.Status400BadRequest);

    private static IResult ConsentPage(Dictionary<string, string> values)
    {
        var html = HtmlEncoder.Default;
        var hidden = new StringBuilder();
        // These let the POST validate and approve the request again, each value encoded because it
        // comes from the query. login_hint is left out, as it only decides which button gets the
        // focus.
        foreach (var key in new[] { "response_type", "client_id", "redirect_uri", "state", "code_challenge", "code_challenge_method", "scope" })
        {
            if (Value(values, key) is { } value)
            {
                hidden.Append(CultureInfo.InvariantCulture, $"<input type=\"hidden\" name=\"{key}\" value=\"{html.Encode(value)}\">");
            }
        }

        var hint = Value(values, "login_hint");
        var buttons = new StringBuilder();
        foreach (var account in DevelopmentAccount.All)
        {
            buttons.Append(CultureInfo.InvariantCulture, $"""
                <button type="submit" name="account" value="{html.Encode(account.Id)}"{(account.Id == hint ? " autofocus" : "")}>
                  <img src="{html.Encode(account.Id)}/picture?width=96&amp;height=96" alt="" width="48" height="48">
                  <span><b>{html.Encode(account.Name)}</b><br><small>{html.Encode(account.Email ?? "no e-mail address")}</small></span>
                </button>
                """);
        }

        return Page("Sign in with a development account", $"""
            <h1>Sign in to Pellora</h1>
            <p>Development provider: choose the account to continue as. Pellora receives its name, picture and e-mail address.</p>
            <form method="post" action="authorize">{hidden}{buttons}
              <button type="submit" name="deny" value="1" class="deny">Cancel</button>
            </form>
            """, StatusCodes.Status200OK);
    }

    private static IResult ErrorPage(string message) =>
        Page("Sign-in request refused", $"<h1>This sign-in request cannot go on</h1><p>{HtmlEncoder.Default.Encode(message)}</p>", StatusCodes.Status400BadRequest);

    /// <summary>
    /// The doubled dollar sign makes single braces literal for the style sheet. The title is
    /// encoded here, but the body goes in as markup, so callers encode the text they put in it.
    /// </summary>
    private static IResult Page(string title, string body, int statusCode) => Results.Content($$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{HtmlEncoder.Default.Encode(title)}}</title>
        <style>
          body { font-family: sans-serif; background: linear-gradient(#1d2b64, #3a1c71); color: #fff; display: flex; justify-content: center; }
          main { max-width: 26rem; margin: 3rem 1rem; background: rgba(255,255,255,.08); border-radius: 1rem; padding: 1.5rem; }
          form button { display: flex; gap: .8rem; align-items: center; width: 100%; margin: .5rem 0; padding: .6rem .8rem; border: 0;
                        border-radius: .7rem; background: #fff; color: #222; text-align: left; font-size: 1rem; cursor: pointer; }
          form button img { border-radius: 50%; }
          form button.deny { justify-content: center; background: transparent; color: #fff; border: 1px solid rgba(255,255,255,.4); }
        </style></head>
        <body><main>{{body}}</main></body></html>
        """, "text/html; charset=utf-8", Encoding.UTF8, statusCode);
}
