/*
 * Works the account screen as a player would, by tapping, typing and pressing keys, with a shared
 * quiz server behind it. Open builds a client on the test's folder, loads the scene and waits for
 * the card to settle; Ui and Fill then give access to the screen's state and its fields. The tests
 * follow the screen between three states: forms usable, busy with a request, and waiting for the
 * browser. A second Open on the same folder shows what a kept token changes.
 */
using Pellora.Auth;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Social;
using Pellora.Game.Tests.Server;

namespace Pellora.Game.Tests.Auth;

/// <summary>The account screen driven by taps and typing, against the real quiz server.</summary>
public sealed class AuthScreenTests : IClassFixture<QuizBackend>, IDisposable
{
    /// <summary>
    /// The form paths end in a slash, as field and button names are appended directly.
    /// </summary>
    private const string SIGN_IN = "Canvas/Forms/SignInCard/Body/";
    private const string SIGN_UP = "Canvas/Forms/SignUpCard/Body/";
    private const string CANCEL = "SocialWait/ButtonCancel";

    private readonly QuizBackend backend;
    private readonly TempFolder folder = new();

    public AuthScreenTests(QuizBackend backend)
    {
        this.backend = backend;
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Signing_up_on_the_screen_leads_a_new_player_to_the_topic_choice_and_the_next_start_signs_in_by_itself()
    {
        var name = QuizBackend.UniqueName("eve");
        using (var first = Open())
        {
            var ui = Ui(first);
            // Without a kept token the forms come up at once, along with the way back.
            Assert.True(ui.formsAnimator!.GetBool(AuthUI.IS_VISIBLE));
            Assert.True(first.Host.IsVisible("Canvas/ButtonBack"));

            Assert.True(first.Host.Tap(SIGN_IN + "ButtonSwitch"));
            // The other card has to slide in before its fields can be tapped.
            first.RunSeconds(0.5);
            Assert.Equal(FormState.SignUp, ui.currentForm);
            Fill(first, SIGN_UP, name, "pa55");
            Assert.True(first.Host.Tap(SIGN_UP + "ButtonSubmit"));
            // Checked before any frame runs: the screen locks with the tap itself, so a second tap
            // cannot submit again.
            Assert.False(ui.cnvGroup!.Interactable);

            // Reached straight from the hub, the screen has no topic list yet: it reads one for the choice.
            Assert.True(first.RunUntil(() => first.Host.Scene.Name == InitializeProfileScene.NAME));
            Assert.Equal(name, ProfileManager.Profile!.username);
            Assert.NotEmpty(first.Host.Get("Canvas/MainGroup/Topics").GetComponent<Pellora.ProfileInit.TopicTileList>()!.initedTopics);
        }

        // Same folder, so the token from the sign-up is found.
        using var second = Open();
        var kept = Ui(second);
        // With a kept token the forms and the back button stay away and the throbber turns. This
        // has to be checked before the wait, which ends once the scene is left.
        Assert.False(kept.formsAnimator!.GetBool(AuthUI.IS_VISIBLE));
        Assert.False(second.Host.IsVisible("Canvas/ButtonBack"));
        Assert.True(kept.trobber!.IsOn);
        // Asks only that the account screen is left, not which scene follows.
        Assert.True(second.RunUntil(() => second.Host.Scene.Name != AuthScene.NAME));
        Assert.Equal(name, ProfileManager.Profile!.username);

        second.Auth.SignOut();
        Assert.False(AuthManager.HasToken);
    }

    [Fact]
    public void A_refused_sign_in_shakes_the_form_says_so_and_gives_the_screen_back()
    {
        using var client = Open();
        var ui = Ui(client);
        var shaken = false;
        // The shake is over quickly, so its end is noted as it happens. The |= keeps a seen shake
        // even when other clips end later.
        ui.signInError!.ClipEnded += clip => shaken |= clip == "Shake";

        // This name was never signed up, so the server refuses it.
        Fill(client, SIGN_IN, QuizBackend.UniqueName("nobody"), "whatever");
        Assert.True(client.Host.Tap(SIGN_IN + "ButtonSubmit"));

        Assert.True(client.RunUntil(() => shaken));
        // The screen has to be usable again, or the player could not correct the entry.
        Assert.True(ui.cnvGroup!.Interactable);
        Assert.True(ui.formsAnimator!.GetBool(AuthUI.IS_VISIBLE));
        Assert.Equal("Auth", client.Host.Scene.Name);
        Assert.True(client.Host.IsVisible("Canvas/Failures/SignInFailed"));
        // Each kind of attempt has its own line, and only the one for signing in may show.
        Assert.False(client.Host.IsVisible("Canvas/Failures/SignUpFailed"));
        Assert.False(client.Host.IsVisible("Canvas/Failures/SocialFailed"));

        // The line belongs to the attempt: moving to the other form clears it.
        Assert.True(client.Host.Tap(SIGN_IN + "ButtonSwitch"));
        Assert.False(client.Host.IsVisible("Canvas/Failures/SignInFailed"));
    }

    [Fact]
    public void An_empty_form_does_not_turn_the_screen_busy()
    {
        using var client = Open();
        var ui = Ui(client);

        Assert.True(client.Host.Tap(SIGN_IN + "ButtonSubmit"));

        // Nothing was sent, so no answer would ever come to unlock a busy screen.
        Assert.True(ui.cnvGroup!.Interactable);
        Assert.Equal(0, client.Web.PendingCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_social_login_left_in_the_browser_is_given_up_with_the_cancel_button_or_escape(bool escape)
    {
        using var client = Open();
        // The address is only recorded, so the login stays open until it is cancelled.
        using var browser = new BrowserLauncher { RecordOnly = true };
        UrlOpener.Launcher = browser;
        var ui = Ui(client);
        var shaken = false;
        ui.signInError!.ClipEnded += clip => shaken |= clip == "Shake";
        Assert.False(client.Host.IsVisible(CANCEL));

        Assert.True(client.Host.Tap(SIGN_IN + "ButtonSocial"));
        Assert.True(client.RunUntil(() => client.Host.IsVisible(CANCEL)));
        Assert.False(ui.cnvGroup!.Interactable);
        // The client's own address sits inside the query of the opened one. It is kept now so that
        // its host and port can be tried after the cancel. Uri.Query includes the question mark,
        // which is trimmed before parsing.
        var redirect = new Uri(LoopbackRedirectListener.ParseQuery(new Uri(Assert.Single(browser.Opened)).Query.TrimStart('?'))["redirect_uri"]);

        // Both ways out share the checks below, so they have to leave the screen in the same
        // state.
        if (escape)
        {
            client.Host.PressKey(Key.Escape);
        }
        else
        {
            Assert.True(client.Host.Tap(CANCEL));
        }

        Assert.True(client.RunUntil(() => ui.cnvGroup.Interactable));
        Assert.False(client.Host.IsVisible(CANCEL));
        Assert.False(SocialLogin.IsLoginPending);
        Assert.False(SocialLogin.IsLoggedIn);
        Assert.Equal(AuthScene.NAME, client.Host.Scene.Name);
        Assert.True(ui.formsAnimator!.GetBool(AuthUI.IS_VISIBLE));
        // Giving up is the player's choice and not a failure, so no failure line appears.
        Assert.False(client.Host.IsVisible("Canvas/Failures/SocialFailed"));
        // The shake is noted only when its clip ends, so it gets time to finish before its absence
        // is checked.
        client.RunSeconds(0.5);
        Assert.False(shaken);
        // The listener is gone: a browser finishing late reaches nobody.
        using (var late = new System.Net.Sockets.TcpClient())
        {
            Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => late.Connect(redirect.Host, redirect.Port));
        }

        // The screen is as before: the social button starts a new login.
        Assert.True(client.Host.Tap(SIGN_IN + "ButtonSocial"));
        Assert.True(client.RunUntil(() => client.Host.IsVisible(CANCEL)));
        // The count includes the cancelled login, so two means that exactly one new one was
        // started.
        Assert.Equal(2, browser.Opened.Count);
        // Ends the second login, which nobody completes.
        SocialLogin.LogOut();
    }

    private static AuthUI Ui(ClientHost client) => client.Host.Get("Canvas").GetComponent<AuthUI>()!;

    /// <summary>
    /// The tap gives a field the focus and the typed text goes there, so each field is tapped right
    /// before typing. Reading the name back shows that the text landed in the intended field.
    /// </summary>
    private static void Fill(ClientHost client, string form, string username, string password)
    {
        Assert.True(client.Host.Tap(form + "Username"));
        client.Host.Type(username);
        Assert.True(client.Host.Tap(form + "Password"));
        client.Host.Type(password);
        Assert.Equal(username, client.Host.Get(form + "Username").GetComponent<TextField>()!.Text);
    }

    private ClientHost Open()
    {
        var client = new ClientHost(backend.BaseAddress, folder.Path);
        // The scene has to be registered under its name before it can be loaded by it.
        client.Host.Register(AuthScene.NAME, AuthScene.Build);

        client.Host.LoadScene(AuthScene.NAME);

        // The sign-in card slides in first; taps land once it is in place.
        client.RunSeconds(0.5);
        return client;
    }
}
