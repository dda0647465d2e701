using System.Collections;
using System.Globalization;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Server;
using Pellora.Social;

namespace Pellora.Auth;

/// <summary>
/// The account logic: password and social sign-in, the login token kept between runs, the profile
/// load that the token allows (repeated until the server answers), the player's picture, sign-out.
/// It lives on the profile holder's persistent object.
/// </summary>
public class AuthManager : Component
{
    /// <summary>The player's last picture, in the data folder.</summary>
    public const string AVATAR_FILE = "Avatar.png";

    /// <summary>The built-in picture of a player without one.</summary>
    public const string DEFAULT_AVATAR = "Sprites/DefaultAvatar";

    /// <summary>A social account's picture on the provider, {0} = the social id.</summary>
    public const string PICTURE_PATH = "{0}/picture?width=150&height=150";

    /// <summary>The graph query for the social account's name and e-mail.</summary>
    public const string GRAPH_ME = "/me?fields=email,name";

    /// <summary>Pause between two attempts of the profile load.</summary>
    public const float PROFILE_RETRY_SECONDS = 3f;

    /// <summary>How long a sign-in without token waits before it tries the social login.</summary>
    public const float SOCIAL_FALLBACK_SECONDS = 1f;

    public static readonly IReadOnlyList<string> READ_PERMISSIONS = ["public_profile", "email"];

    private static readonly EngineLocal<Lazy<Sprite?>> DefaultPicture = new(() => new Lazy<Sprite?>(() =>
        BuiltInResources.Store.LoadImage(DEFAULT_AVATAR) is { } image ? new Sprite(image, name: DEFAULT_AVATAR) : null));

    private static readonly EngineLocal<Action?> AuthFailed = new();
    private static readonly EngineLocal<Action?> SignedOut = new();
    private static readonly EngineLocal<Action<UserProfile>?> AuthSuccessful = new();
    private static readonly EngineLocal<Action<UserProfile>?> ProfileUpdated = new();
    private static readonly EngineLocal<TokenCache> Tokens = new(static () => new TokenCache());

    /// <summary>Sign-in, sign-up or social login failed.</summary>
    public static event Action onAuthFailed
    {
        add => AuthFailed.Value += value;
        remove => AuthFailed.Value -= value;
    }

    /// <summary>The player signed out.</summary>
    public static event Action onSignOut
    {
        add => SignedOut.Value += value;
        remove => SignedOut.Value -= value;
    }

    /// <summary>A profile has been loaded after a login or from a kept token.</summary>
    public static event Action<UserProfile> onAuthSuccessful
    {
        add => AuthSuccessful.Value += value;
        remove => AuthSuccessful.Value -= value;
    }

    /// <summary>A fresh copy of the profile has been loaded on request.</summary>
    public static event Action<UserProfile> onProfileUpdated
    {
        add => ProfileUpdated.Value += value;
        remove => ProfileUpdated.Value -= value;
    }

    /// <summary>The login token; empty when signed out. Kept encrypted in the settings store.</summary>
    public static string Token
    {
        get
        {
            var stored = Settings.Current.GetString(StoredKeys.LOGIN_TOKEN, StoredKeys.LOGIN_TOKEN_DEFAULT);
            var cache = Tokens.Value;
            if (stored != cache.Stored)
            {
                cache.Plain = Vault().Unprotect(stored);
                cache.Stored = stored;
            }

            return cache.Plain;
        }
        set
        {
            var token = value ?? "";
            var settings = Settings.Current;
            var stored = Vault().Protect(token);
            KeepPrivate(settings);
            settings.SetString(StoredKeys.LOGIN_TOKEN, stored);
            KeepPrivate(settings);
            var cache = Tokens.Value;
            cache.Stored = stored;
            cache.Plain = token;
        }
    }

    public static bool HasToken => Token.Length > 0;

    /// <summary>The file of the player's last picture.</summary>
    public static string avatarPath => Path.Combine(SaveLoadControl.DataFolder, AVATAR_FILE);

    /// <summary>Sends "signin"; false, and nothing sent, when a text is empty.</summary>
    public bool SignIn(string username, string password)
    {
        if (string.IsNullOrEmpty(username) || string.IsNullOrEmpty(password))
        {
            return false;
        }

        ServerAPI.signIn(username, password, loginCallback);
        return true;
    }

    /// <summary>Sends "signup"; false, and nothing sent, when a text is empty.</summary>
    public bool SignUp(string username, string password)
    {
        if (string.IsNullOrEmpty(username) || string.IsNullOrEmpty(password))
        {
            return false;
        }

        ServerAPI.signUp(username, password, loginCallback);
        return true;
    }

    /// <summary>Starts the social login, initialising the login layer first when needed.</summary>
    public void FacebookConnect()
    {
        if (SocialLogin.IsInitialized)
        {
            SocialLogin.ActivateApp();
            SocialLogin.LogInWithReadPermissions(READ_PERMISSIONS, facebookAuthCallback);
        }
        else
        {
            SocialLogin.Init(facebookInitCallback);
        }
    }

    public void SignOut()
    {
        if (SocialLogin.IsInitialized)
        {
            SocialLogin.LogOut();
        }

        Token = "";
        deleteAvatar();
        SignedOut.Value?.Invoke();
    }

    /// <summary>Loads the profile of a kept token; nothing without one.</summary>
    public void CheckSavedToken()
    {
        if (HasToken)
        {
            onTokenLoaded(Token);
        }
    }

    /// <summary>A fresh "get-user-profile", announced through <see cref="onProfileUpdated"/>.</summary>
    public void updateProfile() =>
        StartRoutine(GetUserProfileInfo(response => ProfileUpdated.Value?.Invoke(response.userProfile)));

    public void getUserProfileSync(Action<UserProfile> callback) =>
        StartRoutine(GetUserProfileInfo(response => callback(response.userProfile)));

    /// <summary>
    /// Asks for the profile until the server answers with success, one attempt every 3 seconds. A
    /// sign-out ends the attempts: without a token none can succeed.
    /// </summary>
    public IEnumerator GetUserProfileInfo(Action<UserProfileResponse> callback)
    {
        while (true)
        {
            var outstanding = true;
            var succeeded = false;
            UserProfileResponse? answer = null;
            ServerAPI.getUserProfile(Token, (success, response) =>
            {
                outstanding = false;
                succeeded = success && response is not null;
                answer = response;
            });

            do
            {
                yield return new WaitForSeconds(1f);
            }
            while (outstanding);

            if (succeeded)
            {
                callback(answer!);
                yield break;
            }

            yield return new WaitForSeconds(PROFILE_RETRY_SECONDS);
            if (!HasToken)
            {
                Log.Info("Profile load ended: signed out");
                yield break;
            }
        }
    }

    /// <summary>Fills the own player's picture: the social picture (kept as "Avatar.png"), else the kept file, else the default.</summary>
    public IEnumerator loadAvatar(UserProfile profile, Action<UserProfile> callback)
    {
        Sprite? downloaded = null;
        if (!string.IsNullOrEmpty(profile.fbID))
        {
            var request = Engine.GetService<WebService>().Get(PictureUrl(profile.fbID));
            yield return request;
            downloaded = request.IsSuccess ? Decode(request.Bytes, profile.fbID) : null;
        }

        if (downloaded is not null)
        {
            profile.avatar = downloaded;
            saveAvatarToLocal(downloaded);
        }
        else
        {
            loadAvatarFromLocal(profile);
        }

        callback(profile);
    }

    /// <summary>Another player's picture: the social picture, else the default; nothing is kept.</summary>
    public IEnumerator loadOpponentAvatar(UserProfile profile, Action<UserProfile> callback)
    {
        Sprite? downloaded = null;
        if (!string.IsNullOrEmpty(profile.fbID))
        {
            var request = Engine.GetService<WebService>().Get(PictureUrl(profile.fbID));
            yield return request;
            downloaded = request.IsSuccess ? Decode(request.Bytes, profile.fbID) : null;
        }

        profile.avatar = downloaded ?? DefaultAvatar();
        callback(profile);
    }

    public IEnumerator WaitBeforeDo(float delay, Action action)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    /// <summary>The picture of a social id on the provider; the id is escaped, so it cannot leave its path.</summary>
    public static string PictureUrl(string fbID) =>
        SocialLogin.ProviderUrl + string.Format(CultureInfo.InvariantCulture, PICTURE_PATH, Uri.EscapeDataString(fbID));

    /// <summary>
    /// The built-in default picture (none when the resource is missing). Read once per engine: every
    /// list row of a player without a social picture shows it.
    /// </summary>
    public static Sprite? DefaultAvatar() => DefaultPicture.Value.Value;

    private static TokenVault Vault()
    {
        var cache = Tokens.Value;
        return cache.Vault ??= TokenVault.ForDataFolder(SaveLoadControl.DataFolder);
    }

    /// <summary>
    /// The settings store writes a fresh file on every change, with the process's default mode; an
    /// owner-only data folder keeps that file, whatever its own mode, out of other users' reach.
    /// </summary>
    private static void KeepPrivate(SettingsStore settings)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            var folder = Path.GetDirectoryName(settings.FilePath)!;
            Directory.CreateDirectory(folder);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            if (File.Exists(settings.FilePath))
            {
                File.SetUnixFileMode(settings.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The settings folder cannot be made private: " + e.Message);
        }
    }

    private static Sprite? Decode(byte[] bytes, string name)
    {
        try
        {
            var image = PngDecoder.Decode(bytes);
            return image.Width > 0 && image.Height > 0 ? new Sprite(image, name: name) : null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private void loginCallback(bool success, LoginResponse? response)
    {
        if (success && !string.IsNullOrEmpty(response?.token))
        {
            onTokenLoaded(response.token);
        }
        else if (success)
        {
            StartRoutine(WaitBeforeDo(SOCIAL_FALLBACK_SECONDS, FacebookConnect));
        }
        else
        {
            AuthFailed.Value?.Invoke();
            if (response is not null)
            {
                Log.Error(response.error.message);
            }
        }
    }

    private void onTokenLoaded(string token)
    {
        Token = token;
        StartRoutine(GetUserProfileInfo(response => onProfileLoaded(true, response)));
    }

    private void onProfileLoaded(bool success, UserProfileResponse response) =>
        StartRoutine(loadAvatar(response.userProfile, onAvatarLoaded));

    private void onAvatarLoaded(UserProfile profile) => AuthSuccessful.Value?.Invoke(profile);

    private void facebookInitCallback()
    {
        if (SocialLogin.IsInitialized)
        {
            SocialLogin.ActivateApp();
            SocialLogin.LogInWithReadPermissions(READ_PERMISSIONS, facebookAuthCallback);
        }
        else
        {
            Log.Error("Failed to Initialize the Facebook SDK");
            AuthFailed.Value?.Invoke();
        }
    }

    private void facebookAuthCallback(SocialLoginResult result)
    {
        if (!SocialLogin.IsLoggedIn)
        {
            if (result.Error is not null)
            {
                Log.Error("Social login failed: " + result.Error);
            }

            AuthFailed.Value?.Invoke();
            return;
        }

        SocialLogin.API(GRAPH_ME, graph =>
        {
            if (graph.Error is not null)
            {
                Log.Error("Social profile query failed: " + graph.Error);
                AuthFailed.Value?.Invoke();
                return;
            }

            var values = graph.ResultDictionary;
            var id = values.GetValueOrDefault("id", "");
            var displayname = values.GetValueOrDefault("name", "");
            var email = values.TryGetValue("email", out var mail) ? mail : id;
            onFacebookGetInfo(true, email, displayname, id);
        });
    }

    private void onFacebookGetInfo(bool success, string email, string displayname, string id) =>
        ServerAPI.facebookConnect(id, displayname, email, (connected, response) =>
        {
            if (!string.IsNullOrEmpty(response?.token))
            {
                loginCallback(connected, response);
                return;
            }

            // A first connect may create the account without answering its token; the second one signs in.
            ServerAPI.facebookConnect(id, displayname, email, loginCallback);
        });

    private void saveAvatarToLocal(Sprite picture)
    {
        try
        {
            File.WriteAllBytes(avatarPath, PngEncoder.Encode(picture.Image));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The picture cannot be kept: " + e.Message);
        }
    }

    private void loadAvatarFromLocal(UserProfile profile)
    {
        Sprite? kept = null;
        try
        {
            if (File.Exists(avatarPath))
            {
                kept = Decode(File.ReadAllBytes(avatarPath), AVATAR_FILE);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The kept picture cannot be read: " + e.Message);
        }

        profile.avatar = kept ?? DefaultAvatar();
    }

    private void deleteAvatar()
    {
        try
        {
            if (File.Exists(avatarPath))
            {
                File.Delete(avatarPath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The kept picture cannot be deleted: " + e.Message);
        }
    }

    /// <summary>The decrypted token of the stored text, so reads need not open it again.</summary>
    private sealed class TokenCache
    {
        public string Stored = "";
        public string Plain = "";
        public TokenVault? Vault;
    }
}
