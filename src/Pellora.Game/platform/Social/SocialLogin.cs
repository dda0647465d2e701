using System.Collections;
using System.Text.Json;
using Pellora.Engine;

namespace Pellora.Social;

/// <summary>
/// The social-login layer: the OAuth 2 authorization code flow with PKCE against the social
/// provider, opened in the system browser and answered on a loopback redirect (RFC 8252), then the
/// provider's graph queries with the access token. The access token stays in memory for the run;
/// every answer arrives on the main thread in a later frame.
/// </summary>
public static class SocialLogin
{
    /// <summary>How long a log-in waits for the player to finish in the browser.</summary>
    public static readonly TimeSpan LoginTimeout = TimeSpan.FromMinutes(5);

    private static readonly EngineLocal<SocialLoginState> States = new(static () => new SocialLoginState());

    /// <summary>The provider's base address, ending in "/"; by default the quiz server's "social/".</summary>
    public static string ProviderUrl
    {
        get => State.ProviderUrl ?? AppConfig.Instance.serverUrl + "social/";
        set => State.ProviderUrl = string.IsNullOrEmpty(value) || value.EndsWith('/') ? value : value + "/";
    }

    /// <summary>The app's client id at the provider.</summary>
    public static string ClientId
    {
        get => State.ClientId;
        set => State.ClientId = value ?? "";
    }

    /// <summary>An account the provider's consent page should preselect (none: the player chooses).</summary>
    public static string? LoginHint
    {
        get => State.LoginHint;
        set => State.LoginHint = value;
    }

    public static bool IsInitialized => State.Initialized;

    public static bool IsLoggedIn => State.AccessToken.Length > 0;

    /// <summary>True while a log-in waits for the player to finish in the browser.</summary>
    public static bool IsLoginPending => State.Listener is not null;

    /// <summary>The provider's access token of this run; empty when logged out.</summary>
    public static string AccessToken => State.AccessToken;

    private static SocialLoginState State => States.Value;

    /// <summary>Checks the configuration; <paramref name="onInitComplete"/> runs in a later frame either way.</summary>
    public static void Init(Action? onInitComplete)
    {
        State.Initialized = Uri.TryCreate(ProviderUrl, UriKind.Absolute, out var provider)
            && (provider.Scheme == Uri.UriSchemeHttp || provider.Scheme == Uri.UriSchemeHttps)
            && ClientId.Length > 0;
        Service().StartRoutine(NextFrame(onInitComplete));
    }

    /// <summary>Marks the start of a use of the login in this run.</summary>
    public static void ActivateApp() => Log.Info("Social login ready for " + ClientId);

    /// <summary>
    /// Opens the provider's authorize page in the browser and waits for the redirect; then trades the
    /// code for an access token. A new log-in replaces one still waiting.
    /// </summary>
    public static void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CancelPendingLogin();
        // One the player cancelled just before has not answered yet: the new one takes its place quietly too.
        State.Cancelled = null;
        Service().StartRoutine(LogIn(string.Join(",", permissions ?? []), callback));
    }

    /// <summary>A GET of <paramref name="query"/> (for example "/me?fields=email,name") at the provider, with the access token.</summary>
    public static void API(string query, Action<SocialGraphResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Service().StartRoutine(Graph(query ?? "", callback));
    }

    /// <summary>Forgets the access token and drops a log-in still waiting.</summary>
    public static void LogOut()
    {
        CancelPendingLogin();
        State.Cancelled = null;
        State.AccessToken = "";
    }

    /// <summary>
    /// Ends a log-in still waiting for the browser as cancelled by the player: its callback gets a
    /// cancelled result in a later frame, and its redirect listener is closed at once. Nothing when none waits.
    /// </summary>
    public static void CancelLogin()
    {
        if (State.Listener is { } listener)
        {
            State.Cancelled = listener;
            CancelPendingLogin();
        }
    }

    private static SocialLoginService Service()
    {
        var engine = GameEngine.RequireCurrent();
        if (State.Service.Alive() is { } service)
        {
            return service;
        }

        var holder = new GameObject(engine, nameof(SocialLogin), engine.PersistentRoot);
        return State.Service = holder.AddComponent<SocialLoginService>();
    }

    private static void CancelPendingLogin()
    {
        State.Listener?.Dispose();
        State.Listener = null;
    }

    private static IEnumerator NextFrame(Action? action)
    {
        yield return null;
        action?.Invoke();
    }

    private static IEnumerator LogIn(string scope, Action<SocialLoginResult> callback)
    {
        LoopbackRedirectListener listener;
        try
        {
            listener = new LoopbackRedirectListener();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            callback(new SocialLoginResult("No loopback port for the sign-in: " + e.Message, false));
            yield break;
        }

        State.Listener = listener;
        var pkce = Pkce.Create();
        var state = Pkce.RandomText(16);
        var url = ProviderUrl + "authorize?response_type=code"
            + "&client_id=" + Uri.EscapeDataString(ClientId)
            + "&redirect_uri=" + Uri.EscapeDataString(listener.RedirectUri)
            + "&state=" + state
            + "&code_challenge=" + pkce.Challenge
            + "&code_challenge_method=S256"
            + "&scope=" + Uri.EscapeDataString(scope)
            + (string.IsNullOrEmpty(LoginHint) ? "" : "&login_hint=" + Uri.EscapeDataString(LoginHint));

        var redirect = Listen(listener);
        if (!UrlOpener.OpenURL(url))
        {
            listener.Dispose();
            callback(new SocialLoginResult("The browser could not be opened", false));
            yield break;
        }

        yield return new WaitUntil(() => redirect.IsCompleted);
        if (ReferenceEquals(State.Cancelled, listener))
        {
            State.Cancelled = null;
            callback(new SocialLoginResult(null, true));
            yield break;
        }

        if (!ReferenceEquals(State.Listener, listener))
        {
            // Replaced by a newer log-in or a log-out: this one ends quietly.
            yield break;
        }

        State.Listener = null;
        var query = redirect.Result;
        if (query is null)
        {
            callback(new SocialLoginResult(null, true));
            yield break;
        }

        if (!query.TryGetValue("state", out var returned) || returned != state)
        {
            callback(new SocialLoginResult("The sign-in answer does not belong to this request", false));
            yield break;
        }

        if (query.TryGetValue("error", out var error))
        {
            callback(error == "access_denied" ? new SocialLoginResult(null, true) : new SocialLoginResult(error, false));
            yield break;
        }

        var web = GameEngine.RequireCurrent().GetService<WebService>();
        var exchange = web.PostForm(ProviderUrl + "token",
        [
            new("grant_type", "authorization_code"),
            new("code", query.GetValueOrDefault("code", "")),
            new("redirect_uri", listener.RedirectUri),
            new("client_id", ClientId),
            new("code_verifier", pkce.Verifier),
        ]);
        yield return exchange;
        var token = exchange.IsSuccess ? ReadString(exchange.Text, "access_token") : null;
        if (string.IsNullOrEmpty(token))
        {
            callback(new SocialLoginResult("The provider refused the sign-in: " + (ReadString(exchange.Text, "error_description") ?? exchange.Error), false));
            yield break;
        }

        State.AccessToken = token;
        callback(SocialLoginResult.Success);
    }

    private static async Task<IReadOnlyDictionary<string, string>?> Listen(LoopbackRedirectListener listener)
    {
        try
        {
            return await listener.WaitForRedirectAsync().WaitAsync(LoginTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException or ObjectDisposedException or System.Net.Sockets.SocketException)
        {
            return null;
        }
        finally
        {
            listener.Dispose();
        }
    }

    private static IEnumerator Graph(string query, Action<SocialGraphResult> callback)
    {
        var web = GameEngine.RequireCurrent().GetService<WebService>();
        var request = web.Get(ProviderUrl + query.TrimStart('/'), [new("Authorization", "Bearer " + AccessToken)]);
        yield return request;
        if (!request.IsSuccess)
        {
            var message = ReadErrorMessage(request.Text);
            callback(new SocialGraphResult(string.IsNullOrEmpty(message) ? request.Error : message, new Dictionary<string, string>()));
            yield break;
        }

        var values = ReadValues(request.Text);
        callback(values is null
            ? new SocialGraphResult("The provider's answer is not a JSON object", new Dictionary<string, string>())
            : new SocialGraphResult(null, values));
    }

    private static Dictionary<string, string>? ReadValues(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                values[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
            }

            return values;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? ReadString(string json, string key) =>
        ReadValues(json) is { } values && values.TryGetValue(key, out var value) ? value : null;

    private static string? ReadErrorMessage(string json)
    {
        var document = LenientJson.Parse(json);
        var error = document["error"];
        return error.IsObject ? error["message"].AsString() : error.Exists ? error.AsString() : null;
    }

    /// <summary>The layer's state of one engine.</summary>
    private sealed class SocialLoginState
    {
        public string? ProviderUrl;
        public string ClientId = "pellora-desktop";
        public string? LoginHint;
        public bool Initialized;
        public string AccessToken = "";
        public LoopbackRedirectListener? Listener;

        /// <summary>The listener of the log-in the player cancelled, until that log-in has answered.</summary>
        public LoopbackRedirectListener? Cancelled;
        public SocialLoginService? Service;
    }
}
