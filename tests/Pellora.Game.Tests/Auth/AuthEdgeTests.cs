/*
 * Plays the quiz server and the social provider in one script, so that rare turns of the account
 * flow can be staged and counted. A full social login runs from the browser's social/authorize
 * through the redirect, social/token and social/me to facebook-connect and get-user-profile. Tests
 * change that path by refilling the answer queues or by wrapping server.Respond and passing other
 * requests on to Provider. The outcome is read from signedIn, failures and the recorded requests.
 */
using Pellora.Auth;
using Pellora.Game.Tests.Server;
using Pellora.Social;

namespace Pellora.Game.Tests.Auth;

/// <summary>
/// The account flow's turns that the real server only takes by accident (a sign-in answer without
/// token, a connect that answers no token, a refused kept token), staged by a scripted server
/// that also plays the social provider.
/// </summary>
public sealed class AuthEdgeTests : IDisposable
{
    private const string SOCIAL_ID = "42";
    private const string ACCESS_TOKEN = "access-1";

    private readonly ScriptedServer server = new();
    private readonly TempFolder folder = new();
    private readonly ClientHost client;
    private readonly BrowserLauncher browser = new();
    private readonly List<UserProfile> signedIn = [];
    private int failures;

    public AuthEdgeTests()
    {
        client = new ClientHost(server.BaseAddress, folder.Path);
        // The launcher is static and has to be in place before a test starts a social login. It
        // follows the address it is given unless RecordOnly is set.
        UrlOpener.Launcher = browser;
        AuthManager.onAuthSuccessful += p => signedIn.Add(p);
        AuthManager.onAuthFailed += () => failures++;
        server.Respond = Provider;
    }

    /// <summary>Answers of "get-user-profile", in turn; the last one repeats.</summary>
    private Queue<string> ProfileAnswers { get; } = new(["{\"userProfile\":{\"id\":\"u1\",\"coins\":55}}"]);

    /// <summary>Answers of "facebook-connect", in turn; the last one repeats.</summary>
    private Queue<string> ConnectAnswers { get; } = new(["{\"token\":\"tok-social\"}"]);

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
        browser.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void A_sign_in_answered_without_token_starts_the_social_login_one_second_later()
    {
        // Only a flag despite its type: below zero means the sign-in has not been answered, and
        // Answered sets it to 1.
        var answered = -1.0;
        // Kept so that paths other than signin still reach Provider.
        var inner = server.Respond;
        server.Respond = r => r.Path == "signin" ? Answered(ref answered, "{\"token\":\"\"}") : inner(r);
        // The login stops at the recorded address, since only the moment of opening matters here.
        browser.RecordOnly = true;

        client.Auth.SignIn("ann", "pw");

        // The clock starts when the client holds the answer, not when the server sent it: on a busy
        // machine the delivery alone can take several frames.
        Assert.True(client.RunUntil(() => Volatile.Read(ref answered) >= 0 && client.Web.PendingCount == 0));
        var start = client.Now;
        // Still short of the one second delay, so nothing may have opened yet.
        client.RunSeconds(0.8);
        Assert.Empty(browser.Opened);
        Assert.True(client.RunUntil(() => browser.Opened.Count == 1, 3));
        // The lower bound allows for a frame of rounding below one second, the upper one for a
        // slow machine.
        Assert.InRange(client.Now - start, 0.95, 2.5);
        Assert.StartsWith(server.BaseAddress + "social/authorize?", browser.Opened[0]);
    }

    [Fact]
    public void A_connect_without_token_is_sent_once_more_with_the_id_as_email_when_there_is_none()
    {
        // The default answer carries a token and would end the flow at the first connect, so it
        // has to go.
        ConnectAnswers.Clear();
        ConnectAnswers.Enqueue("{}");
        ConnectAnswers.Enqueue("{\"token\":\"tok-second\"}");

        client.Auth.FacebookConnect();

        Assert.True(client.RunUntil(() => signedIn.Count == 1));
        var connects = server.To("facebook-connect");
        Assert.Equal(2, connects.Count);
        // Both requests carry the same fields. The provider's social/me reply has no email, so the
        // id 42 stands in for it already in the first one.
        Assert.All(connects, c =>
        {
            Assert.Equal(["fbID", "displayname", "email", "access_token", "hash"], c.Keys);
            Assert.Equal(SOCIAL_ID, c.Field("fbID"));
            Assert.Equal("Mo", c.Field("displayname"));
            Assert.Equal(SOCIAL_ID, c.Field("email"));
            Assert.Equal(ACCESS_TOKEN, c.Field("access_token"));
        });
        // The profile is asked for with the token of the second connect, as the first gave none.
        Assert.Equal("tok-second", server.To("get-user-profile").Last().Field("token"));
        Assert.Equal("tok-second", AuthManager.Token);
    }

    [Fact]
    public void A_refused_second_connect_fails_the_login()
    {
        ConnectAnswers.Clear();
        ConnectAnswers.Enqueue("{}");
        ConnectAnswers.Enqueue("{\"error\":{\"id\":401,\"message\":\"unknown account\"}}");

        client.Auth.FacebookConnect();

        Assert.True(client.RunUntil(() => failures == 1));
        // Two more seconds would bring out a third connect or a late sign-in.
        client.RunSeconds(2);
        Assert.Equal(2, server.To("facebook-connect").Count);
        Assert.Empty(signedIn);
    }

    [Fact]
    public void A_cancelled_social_login_fails_without_asking_the_quiz_server()
    {
        var inner = server.Respond;
        // The state is echoed correctly, so it is the provider's error that ends the login and not
        // a mismatch.
        server.Respond = r => r.Path == "social/authorize"
            ? ScriptedAnswer.Redirect(Query(r)["redirect_uri"] + "?error=access_denied&state=" + Query(r)["state"])
            : inner(r);

        client.Auth.FacebookConnect();

        Assert.True(client.RunUntil(() => failures == 1));
        Assert.Empty(server.To("facebook-connect"));
        Assert.False(SocialLogin.IsLoggedIn);
    }

    [Fact]
    public void A_redirect_that_does_not_answer_this_request_is_not_traded_for_a_token()
    {
        var inner = server.Respond;
        // A code arrives, but with a state the client did not send. The login has to fail before
        // the code reaches social/token.
        server.Respond = r => r.Path == "social/authorize"
            ? ScriptedAnswer.Redirect(Query(r)["redirect_uri"] + "?code=stolen&state=forged")
            : inner(r);

        client.Auth.FacebookConnect();

        Assert.True(client.RunUntil(() => failures == 1));
        Assert.Empty(server.To("social/token"));
        Assert.Empty(server.To("facebook-connect"));
    }

    [Fact]
    public void A_refused_kept_token_is_tried_again_every_three_seconds_without_a_failure()
    {
        // Two refusals and then a profile, so exactly three requests are expected.
        ProfileAnswers.Clear();
        ProfileAnswers.Enqueue("{\"error\":{\"id\":401,\"message\":\"unknown token\"}}");
        ProfileAnswers.Enqueue("{\"error\":{\"id\":401,\"message\":\"unknown token\"}}");
        ProfileAnswers.Enqueue("{\"userProfile\":{\"id\":\"u1\",\"coins\":55}}");
        AuthManager.Token = "kept";

        client.Auth.CheckSavedToken();

        Assert.True(client.RunUntil(() => signedIn.Count == 1));
        // A refused kept token is retried quietly; onAuthFailed is not raised for it.
        Assert.Equal(0, failures);
        Assert.Equal(3, server.To("get-user-profile").Count);

        // The answer is looked at once a second, then the next attempt waits three more.
        var starts = client.RequestStarts.Take(3).ToArray();
        // Pairs each start with the next one, so three starts give two gaps.
        Assert.All(starts.Zip(starts.Skip(1), (a, b) => b - a), gap =>
        {
            Assert.True(gap >= 3.95, "at least 1 s of waiting for the answer and 3 s of pause, not " + gap);
            // A late answer adds whole seconds, as it is looked at once a second: a gap of 4 or 5
            // passes, 4.4 does not.
            Assert.True(Math.Abs(gap - Math.Round(gap)) < 0.05, "whole seconds of waiting, not " + gap);
        });
        Assert.Equal(55, signedIn[0].coins);
    }

    [Fact]
    public void Opening_the_hub_with_a_kept_token_loads_the_profile_afresh_each_time()
    {
        AuthManager.Token = "kept";

        client.Engine.Scenes.LoadSceneNow("ModeSelection");
        Assert.True(client.RunUntil(() => signedIn.Count == 1));
        // Loading the same scene again has to fetch the profile again, though one is already held.
        client.Engine.Scenes.LoadSceneNow("ModeSelection");
        Assert.True(client.RunUntil(() => signedIn.Count == 2));

        Assert.Equal(2, server.To("get-user-profile").Count);
        Assert.All(server.To("get-user-profile"), r => Assert.Equal("kept", r.Field("token")));
    }

    [Fact]
    public void Signing_out_before_any_social_login_clears_the_token_and_the_picture()
    {
        AuthManager.Token = "kept";
        // The bytes need not be a picture, as only the file's removal is checked.
        File.WriteAllBytes(AuthManager.avatarPath, [1, 2, 3]);
        var signOuts = 0;
        AuthManager.onSignOut += () => signOuts++;

        client.Auth.SignOut();

        Assert.Equal(1, signOuts);
        Assert.False(AuthManager.HasToken);
        Assert.False(File.Exists(AuthManager.avatarPath));
        // Signing out must not start up the social login merely to log out of it.
        Assert.False(SocialLogin.IsInitialized);
        // Gives a stray request time to show up before the server's list is checked.
        client.RunSeconds(0.5);
        Assert.Empty(server.Requests);
    }

    private static ScriptedAnswer Answered(ref double flag, string body)
    {
        // Written while the server answers and read by the test's wait loop. The volatile write
        // pairs with the volatile read there, so the loop sees the change.
        Volatile.Write(ref flag, 1);
        return ScriptedAnswer.Json(body);
    }

    private static Dictionary<string, string> Query(RecordedRequest request) => LoopbackRedirectListener.ParseQuery(request.Query);

    /// <summary>
    /// Takes the next answer but leaves the last one in place: of two entries the first is used
    /// once and the second repeats. An empty queue makes Peek throw, so a test that clears one has
    /// to fill it again. The lock keeps overlapping requests from taking the same entry.
    /// </summary>
    private static string Next(Queue<string> answers)
    {
        lock (answers)
        {
            return answers.Count > 1 ? answers.Dequeue() : answers.Peek();
        }
    }

    /// <summary>The provider's three steps, then the quiz server's answers.</summary>
    private ScriptedAnswer Provider(RecordedRequest request)
    {
        switch (request.Path)
        {
            case "social/authorize":
                var query = Query(request);
                // The state goes back unchanged, which the client requires before it trades the
                // code.
                return ScriptedAnswer.Redirect(query["redirect_uri"] + "?code=c1&state=" + query["state"]);
            case "social/token":
                return ScriptedAnswer.Json("{\"access_token\":\"" + ACCESS_TOKEN + "\",\"token_type\":\"Bearer\"}");
            case "social/me":
                // Only the token handed out by social/token opens the profile, so this also checks
                // that the client passes it on.
                return request.Header("authorization") == "Bearer " + ACCESS_TOKEN
                    ? ScriptedAnswer.Json("{\"id\":\"" + SOCIAL_ID + "\",\"name\":\"Mo\"}")
                    : ScriptedAnswer.Json("{\"error\":{\"message\":\"bad token\"}}", 401);
            case "facebook-connect":
                return ScriptedAnswer.Json(Next(ConnectAnswers));
            case "get-user-profile":
                return ScriptedAnswer.Json(Next(ProfileAnswers));
            default:
                // A plain signin ends here too, unless a test wraps the script.
                return ScriptedAnswer.Json("", 404);
        }
    }
}
