/*
 * Runs the account flow against a quiz server shared by the whole class, while each test has its
 * own settings folder. Start builds a client on that folder and routes the static account events
 * into signedIn, failures and signOuts. A test calls the client's Auth methods, pumps until one of
 * these changes, then checks the token, the profile and the stored files. Starting a second client
 * on the same folder stands for the next launch of the game.
 */
using Pellora.Auth;
using Pellora.Engine;
using Pellora.Game.Tests.Server;
using Pellora.Social;

namespace Pellora.Game.Tests.Auth;

/// <summary>Sign-up, sign-in, the kept token and the social login against the real quiz server.</summary>
public sealed class AuthLiveTests : IClassFixture<QuizBackend>, IDisposable
{
    private readonly QuizBackend backend;
    private readonly TempFolder folder = new();
    private readonly List<UserProfile> signedIn = [];
    private int failures;
    private int signOuts;

    public AuthLiveTests(QuizBackend backend)
    {
        this.backend = backend;
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_sign_up_is_kept_encrypted_and_signs_in_again_on_the_next_start()
    {
        // The backend outlives a single test, so a fixed name could already be taken.
        var name = QuizBackend.UniqueName("ann");
        string token;
        string id;
        // The first client is closed before the second one starts, so both never use the folder at
        // once.
        using (var first = Start())
        {
            Assert.True(first.Auth.SignUp(name, "pa55word"));
            Assert.True(first.RunUntil(() => signedIn.Count == 1));
            Assert.Equal(name, signedIn[0].username);
            Assert.Equal(100, signedIn[0].coins);
            Assert.Same(signedIn[0], ProfileManager.Profile);
            token = AuthManager.Token;
            id = signedIn[0].id;

            var stored = first.Settings.GetString(StoredKeys.LOGIN_TOKEN);
            Assert.NotEqual("", token);
            Assert.DoesNotContain(token, stored);
            // Checks the file on disk as well, in case the plain token was written under another
            // key.
            Assert.DoesNotContain(token, File.ReadAllText(first.Settings.FilePath));
            // Unix file modes cannot be read on Windows, where the call throws.
            if (!OperatingSystem.IsWindows())
            {
                // Only the owner may enter the folder.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder.Path));
                var keyFile = Path.Combine(folder.Path, KeyFileStore.FILE_NAME);
                // The key file need not exist, but if it does, only its owner may read or write
                // it.
                if (File.Exists(keyFile))
                {
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
                }
            }
        }

        // Emptied so that a count of one below can only come from the second start.
        signedIn.Clear();
        using var second = Start();
        Assert.Equal(token, AuthManager.Token);
        // No name or password is given: the scene signs in with the kept token by itself.
        second.Engine.Scenes.LoadSceneNow("Auth");
        Assert.True(second.RunUntil(() => signedIn.Count == 1));
        Assert.Equal(id, signedIn[0].id);

        second.Auth.SignOut();
        Assert.Equal(1, signOuts);
        Assert.False(AuthManager.HasToken);
        Assert.Equal("", second.Settings.GetString(StoredKeys.LOGIN_TOKEN));
    }

    [Theory]
    [InlineData("", "pw")]
    [InlineData("bob", "")]
    public void An_empty_name_or_password_sends_nothing(string username, string password)
    {
        using var client = Start();

        Assert.False(client.Auth.SignIn(username, password));
        Assert.False(client.Auth.SignUp(username, password));
        // The false results alone would not show that nothing was sent; no request may be pending
        // either.
        Assert.Equal(0, client.Web.PendingCount);
    }

    [Fact]
    public void A_wrong_password_fails_with_the_servers_message_in_the_log()
    {
        var name = QuizBackend.UniqueName("cid");
        using var client = Start();
        // The account has to exist, so that the password is what gets refused. Signing up also
        // signs in, hence the sign-out before the attempt.
        client.Auth.SignUp(name, "right");
        Assert.True(client.RunUntil(() => signedIn.Count == 1));
        client.Auth.SignOut();
        // Captured from here on, so the lines checked belong to the refused attempt.
        using var log = Log.Capture();

        client.Auth.SignIn(name, "wrong");

        Assert.True(client.RunUntil(() => failures == 1));
        Assert.False(AuthManager.HasToken);
        // The message has to say something without giving away the account's real password.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Length > 0 && !l.Text.Contains("right"));
        client.RunSeconds(2);
        // The one entry is from the sign-up; the refused attempt added none.
        Assert.Single(signedIn);
    }

    [Theory]
    [InlineData(QuizBackend.VANNA_KEO, "Vanna Keo")]
    [InlineData(QuizBackend.DARA_SOK, "Dara Sok")]
    public void A_social_account_signs_in_through_the_browser_and_keeps_its_picture(string account, string displayname)
    {
        using var client = Start();
        using var browser = new BrowserLauncher();
        UrlOpener.Launcher = browser;
        // Chooses the account in advance, as nobody is there to pick one in the browser.
        SocialLogin.LoginHint = account;

        client.Auth.FacebookConnect();

        // A failure also ends the wait, so the next line reports it at once instead of after a
        // timeout.
        Assert.True(client.RunUntil(() => signedIn.Count == 1 || failures > 0), "the social login finished");
        Assert.Equal(0, failures);
        var profile = signedIn[0];
        Assert.Equal(account, profile.fbID);
        Assert.Equal(displayname, profile.displayname);
        Assert.NotNull(profile.avatar);
        Assert.NotEqual(AuthManager.DEFAULT_AVATAR, profile.avatar!.Name);
        Assert.True(File.Exists(AuthManager.avatarPath));
        var authorize = new Uri(Assert.Single(browser.Opened));
        Assert.Contains("code_challenge_method=S256", authorize.Query);
        // Checked only up to the colon, since the port that follows is not fixed.
        Assert.Contains("redirect_uri=" + Uri.EscapeDataString("http://127.0.0.1:"), authorize.Query);

        client.Auth.SignOut();
        Assert.False(File.Exists(AuthManager.avatarPath));
        Assert.False(SocialLogin.IsLoggedIn);
    }

    [Fact]
    public void Without_a_kept_picture_or_social_id_the_player_gets_the_default_picture()
    {
        using var client = Start();
        // A new profile has no social id and the folder is fresh, so neither source of a picture
        // exists.
        var profile = new UserProfile();
        UserProfile? loaded = null;

        client.Auth.StartRoutine(client.Auth.loadAvatar(profile, p => loaded = p));

        Assert.True(client.RunUntil(() => loaded is not null));
        Assert.Equal(AuthManager.DEFAULT_AVATAR, loaded!.avatar?.Name);
    }

    /// <summary>
    /// Each call uses the same folder, so a later client finds what an earlier one kept. The lists
    /// and counters also run on across starts. The test that starts twice expects one count per
    /// event, so the first client's handlers must no longer be attached by then.
    /// </summary>
    private ClientHost Start()
    {
        var client = new ClientHost(backend.BaseAddress, folder.Path);
        AuthManager.onAuthSuccessful += p => signedIn.Add(p);
        AuthManager.onAuthFailed += () => failures++;
        AuthManager.onSignOut += () => signOuts++;
        return client;
    }
}
