/*
 * Walks the social sign-in from the development provider's consent page to a player on the quiz
 * backend. A test asks authorize for a code, redeems it at token with the PKCE verifier, reads the
 * account from me, and passes id and access token to facebook-connect. Two clients are involved: a
 * plain HttpClient for the provider, which does not follow redirects, and a QuizClient for the
 * signed quiz operations. The helpers share one verifier and one redirect address, so a code from
 * any of them can be redeemed by RedeemAsync. Subclasses run the tests on SQLite and PostgreSQL.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;
using Pellora.Backend.Social;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Quiz;

public abstract class SocialLoginTests(QuizBackends backends)
{
    /// <summary>
    /// A loopback address as a desktop client would use. Nothing has to listen there, because the
    /// tests read the redirect's Location header and do not follow it.
    /// </summary>
    private const string Redirect = "http://127.0.0.1:53117/callback";

    protected abstract DatabaseKind Kind { get; }

    /// <summary>
    /// Static, so the challenge sent with the authorization request and the verifier sent with the
    /// code come from the same random value. A fresh value per call would make each redemption
    /// fail.
    /// </summary>
    private static readonly string Verifier = DevelopmentSocialProvider.Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// The S256 method of PKCE: the base64url form of the SHA-256 over the verifier's ASCII text.
    /// The provider sees this first and can check the verifier later by repeating the calculation.
    /// </summary>
    private static string Challenge(string verifier) => DevelopmentSocialProvider.Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    /// <summary>
    /// With automatic redirects the client would try to open the callback address and the code in
    /// the Location header would be lost. The base address lets the tests use relative paths such
    /// as "authorize". The caller disposes the client.
    /// </summary>
    private static HttpClient NoRedirects(TestBackend backend) =>
        new(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = backend.Backend.SocialAddress };

    /// <summary>
    /// Builds a valid authorization request whose redirect, client or hint a test can replace.
    /// AddQueryString leaves out entries with a null value, so without a hint there is no
    /// login_hint parameter at all.
    /// </summary>
    private static string AuthorizeQuery(string redirect = Redirect, string? hint = null, string clientId = "pellora-desktop") =>
        QueryHelpers.AddQueryString("authorize", new Dictionary<string, string?>
        {
            ["response_type"] = "code",
            ["client_id"] = clientId,
            ["redirect_uri"] = redirect,
            ["state"] = "xyz",
            ["code_challenge"] = Challenge(Verifier),
            ["code_challenge_method"] = "S256",
            ["scope"] = "public_profile,email",
            ["login_hint"] = hint,
        });

    /// <summary>Picks an account on the consent page and returns the code from the redirect.</summary>
    private static async Task<string> ConsentAsync(HttpClient social, string accountId)
    {
        // Repeats the parameters of the authorization request and adds the chosen account, as the
        // submitted consent page would. The challenge has to be the one for Verifier, or
        // AccessTokenAsync could not redeem the code.
        var form = new Dictionary<string, string>
        {
            ["response_type"] = "code", ["client_id"] = "pellora-desktop", ["redirect_uri"] = Redirect, ["state"] = "xyz",
            ["code_challenge"] = Challenge(Verifier), ["code_challenge_method"] = "S256", ["account"] = accountId,
        };
        using var response = await social.PostAsync("authorize", new FormUrlEncodedContent(form));
        return CodeFrom(response);
    }

    /// <summary>
    /// Accepts nothing but a 302 to the callback address with the state returned unchanged, then
    /// takes the code from its query. Used after a posted consent and after automatic consent
    /// alike.
    /// </summary>
    private static string CodeFrom(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        var location = response.Headers.Location!;
        Assert.StartsWith(Redirect + "?", location.ToString());
        var query = QueryHelpers.ParseQuery(location.Query);
        Assert.Equal("xyz", query["state"].ToString());
        return query["code"].ToString();
    }

    /// <summary>
    /// Returns the response without judging it, so that tests can look at refusals too; the caller
    /// disposes it. The redirect address and client id are sent again along with the code.
    /// </summary>
    private static async Task<HttpResponseMessage> RedeemAsync(HttpClient social, string code, string verifier) =>
        await social.PostAsync("token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = Redirect,
            ["client_id"] = "pellora-desktop", ["code_verifier"] = verifier,
        }));

    /// <summary>
    /// The path for a redemption that must succeed: it uses the shared verifier and fails the test
    /// on any status but 200.
    /// </summary>
    private static async Task<string> AccessTokenAsync(HttpClient social, string code)
    {
        using var response = await RedeemAsync(social, code, Verifier);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("Bearer", document.RootElement.GetProperty("token_type").GetString());
        return document.RootElement.GetProperty("access_token").GetString()!;
    }

    private static async Task<JsonElement> MeAsync(HttpClient social, string accessToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "me?fields=email,name");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        using var response = await social.SendAsync(request);
        // Clone gives an element that does not depend on the JsonDocument it was read from, so it
        // can be returned on its own.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// Runs the whole path twice for one account. The second connect sends another name and email
    /// with the same access token and must lead to the same player.
    /// </summary>
    [SkippableFact]
    public async Task A_development_account_signs_in_through_consent_pkce_and_the_graph_and_keeps_its_player()
    {
        var backend = await backends.GetAsync(Kind);
        using var social = NoRedirects(backend);
        var client = new QuizClient(backend.Client);
        var account = DevelopmentAccount.All[1];

        var page = await social.GetStringAsync(AuthorizeQuery());
        // The consent page has to offer every development account by name before one is picked.
        Assert.All(DevelopmentAccount.All, a => Assert.Contains(a.Name, page));
        var accessToken = await AccessTokenAsync(social, await ConsentAsync(social, account.Id));
        var me = await MeAsync(social, accessToken);
        var first = await client.PostAsync("facebook-connect",
            ("fbID", me.GetProperty("id").GetString()!), ("displayname", me.GetProperty("name").GetString()!),
            ("email", me.GetProperty("email").GetString()!), ("access_token", accessToken));
        var again = await client.PostAsync("facebook-connect", ("fbID", account.Id), ("displayname", "someone else"), ("email", "x"), ("access_token", accessToken));

        Assert.Equal(account.Id, me.GetProperty("id").GetString());
        Assert.Equal(account.Email, me.GetProperty("email").GetString());
        Assert.True(first.Succeeded, first.ToString());
        Assert.True(again.Succeeded, again.ToString());
        // Read after the second connect, so the name check below also shows that "someone else"
        // did not replace the name from the first one.
        var profile = await client.ProfileAsync(first.Root.GetProperty("token").GetString()!);
        Assert.Equal(account.Id, profile.GetProperty("fbID").GetString());
        Assert.Equal(account.Name, profile.GetProperty("displayname").GetString());
        Assert.Equal(100, profile.GetProperty("coins").GetInt32());
        // The two connects may hand out different session tokens; what must agree is the player id
        // behind them.
        Assert.Equal(profile.GetProperty("id").GetString(), (await client.ProfileAsync(again.Root.GetProperty("token").GetString()!)).GetProperty("id").GetString());
    }

    /// <summary>
    /// The first request has a genuine access token but claims the id of another account, the
    /// second claims a real id with an invented token. Both get 401. Leaving the token out is a
    /// matter of missing fields and gives 400.
    /// </summary>
    [SkippableFact]
    public async Task The_server_trusts_no_social_id_that_the_provider_does_not_confirm()
    {
        var backend = await backends.GetAsync(Kind);
        using var social = NoRedirects(backend);
        var client = new QuizClient(backend.Client);
        var accessToken = await AccessTokenAsync(social, await ConsentAsync(social, DevelopmentAccount.All[0].Id));

        var otherId = await client.PostAsync("facebook-connect", ("fbID", DevelopmentAccount.All[3].Id), ("displayname", "x"), ("email", "x"), ("access_token", accessToken));
        var forged = await client.PostAsync("facebook-connect", ("fbID", DevelopmentAccount.All[0].Id), ("displayname", "x"), ("email", "x"), ("access_token", "forged"));
        var withoutToken = await client.PostAsync("facebook-connect", ("fbID", DevelopmentAccount.All[0].Id), ("displayname", "x"), ("email", "x"));

        otherId.AssertRefused(HttpStatusCode.Unauthorized);
        forged.AssertRefused(HttpStatusCode.Unauthorized);
        withoutToken.AssertRefused(HttpStatusCode.BadRequest);
    }

    /// <summary>
    /// Pins that a failed attempt uses up the code as well: after a wrong verifier, the right one
    /// is refused for the same code. That is why the second half starts with a new consent.
    /// </summary>
    [SkippableFact]
    public async Task A_code_works_once_and_only_with_its_verifier()
    {
        var backend = await backends.GetAsync(Kind);
        using var social = NoRedirects(backend);
        var account = DevelopmentAccount.All[0].Id;

        var wrongVerifierCode = await ConsentAsync(social, account);
        using var wrongVerifier = await RedeemAsync(social, wrongVerifierCode, DevelopmentSocialProvider.Base64Url(RandomNumberGenerator.GetBytes(32)));
        using var afterFailure = await RedeemAsync(social, wrongVerifierCode, Verifier);
        var code = await ConsentAsync(social, account);
        using var first = await RedeemAsync(social, code, Verifier);
        using var reused = await RedeemAsync(social, code, Verifier);

        Assert.Equal(HttpStatusCode.BadRequest, wrongVerifier.StatusCode);
        Assert.Contains("invalid_grant", await wrongVerifier.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.BadRequest, afterFailure.StatusCode);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, reused.StatusCode);
    }

    /// <summary>
    /// The first four rows vary the redirect: two foreign hosts, a host name that merely begins
    /// like the loopback address, and a custom scheme. The last keeps the valid redirect and
    /// changes the client id.
    /// </summary>
    [SkippableTheory]
    [InlineData("https://evil.example/callback", "pellora-desktop")]
    [InlineData("http://192.168.1.5:5000/callback", "pellora-desktop")]
    [InlineData("http://127.0.0.1.evil.example/", "pellora-desktop")]
    [InlineData("myapp:/callback", "pellora-desktop")]
    [InlineData(Redirect, "another-client")]
    public async Task An_authorization_request_for_a_foreign_client_or_redirect_is_refused_without_redirecting(string redirect, string clientId)
    {
        var backend = await backends.GetAsync(Kind);
        using var social = NoRedirects(backend);

        using var response = await social.GetAsync(AuthorizeQuery(redirect, clientId: clientId));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // An error sent to the unaccepted address would itself be a redirect there, so the refusal
        // must have no Location header.
        Assert.Null(response.Headers.Location);
    }

    [SkippableFact]
    public async Task Auto_consent_answers_at_once_for_the_hinted_account_and_an_account_without_email_gets_none()
    {
        // Starts a backend of its own because the setting differs from the shared one. The nested
        // with expressions change AutoConsent and keep the other social settings, and the backend
        // is disposed when the test ends.
        await using var backend = await TestBackend.StartAsync(Kind, configure: options =>
            QuizBackends.Quick(options) with { Social = options.Social with { AutoConsent = true } });
        using var social = NoRedirects(backend);
        // Single requires exactly one development account without an email; adding a second would
        // make this line throw.
        var quiet = DevelopmentAccount.All.Single(a => a.Email is null);

        using var hinted = await social.GetAsync(AuthorizeQuery(hint: quiet.Id));
        // Without a hint the first account in the list is expected.
        using var unhinted = await social.GetAsync(AuthorizeQuery());
        var me = await MeAsync(social, await AccessTokenAsync(social, CodeFrom(hinted)));
        var first = await MeAsync(social, await AccessTokenAsync(social, CodeFrom(unhinted)));

        Assert.Equal(quiet.Id, me.GetProperty("id").GetString());
        // The email property must be absent, not present with a null value.
        Assert.False(me.TryGetProperty("email", out _));
        Assert.Equal(DevelopmentAccount.All[0].Id, first.GetProperty("id").GetString());
    }

    [SkippableFact]
    public async Task A_server_left_at_its_own_settings_serves_no_development_provider_and_trusts_no_social_token()
    {
        // The game's loopback host turns the provider on; a host started from its own settings has it off.
        await using var backend = await TestBackend.StartAsync(Kind, configure: options =>
            QuizBackends.Quick(options) with { Social = new SocialSettings { AutoConsent = true } });
        using var social = NoRedirects(backend);
        var client = new QuizClient(backend.Client);

        using var authorize = await social.GetAsync(AuthorizeQuery());
        // The code is made up, yet 404 is expected below and not 400, since the endpoint itself
        // must not exist.
        using var token = await RedeemAsync(social, "any", Verifier);
        var connect = await client.PostAsync("facebook-connect",
            ("fbID", DevelopmentAccount.All[0].Id), ("displayname", "x"), ("email", "x"), ("access_token", "anything"));

        Assert.Equal(HttpStatusCode.NotFound, authorize.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, token.StatusCode);
        connect.AssertRefused(HttpStatusCode.Unauthorized);
    }

    /// <summary>
    /// Three bodies that contradict their content type: one without any boundary, one whose only
    /// part is cut off before the closing boundary, and one with 1,025 fields, one more than the
    /// 1,024 that ASP.NET Core's form reader allows by default.
    /// </summary>
    public static TheoryData<string, string> FormsThatAreNotForms() => new()
    {
        { "multipart/form-data; boundary=edge", "this body is not multipart at all" },
        { "multipart/form-data; boundary=edge", "--edge\r\nContent-Disposition: form-data; name=\"code\"\r\n\r\nabc" },
        { "application/x-www-form-urlencoded", string.Join("&", Enumerable.Range(0, 1025).Select(i => "f" + i + "=1")) },
    };

    [SkippableTheory]
    [MemberData(nameof(FormsThatAreNotForms))]
    public async Task A_body_that_does_not_read_as_its_form_is_a_400_with_a_message(string contentType, string body)
    {
        var backend = await backends.GetAsync(Kind);
        using var social = NoRedirects(backend);

        foreach (var target in new[] { "token", "authorize" })
        {
            using var content = new StringContent(body, Encoding.UTF8);
            // StringContent starts out as text/plain, so the header is replaced whole, including
            // the boundary parameter.
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            using var response = await social.PostAsync(target, content);
            var text = await response.Content.ReadAsStringAsync();

            // Assert.True with a message is used so that a failure shows the endpoint, the status
            // and the answer; the loop would otherwise hide which target failed.
            Assert.True(response.StatusCode == HttpStatusCode.BadRequest, target + ": " + (int)response.StatusCode + " " + text);
            Assert.Contains("form", text, StringComparison.Ordinal);
        }
    }

    [SkippableFact]
    public async Task Pictures_are_pngs_of_the_asked_size_and_differ_between_ids()
    {
        var backend = await backends.GetAsync(Kind);
        using var social = NoRedirects(backend);

        var one = await social.GetByteArrayAsync("1000000000000001/picture?width=150&height=150");
        var other = await social.GetByteArrayAsync("1000000000000002/picture?width=150&height=150");
        using var tooBig = await social.GetAsync("1/picture?width=5000&height=150");

        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], one[..4]);
        // A PNG has an 8-byte signature, then 4 bytes of length and 4 of type for its first chunk,
        // IHDR. The width therefore starts at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal(150, BinaryPrimitives.ReadInt32BigEndian(one.AsSpan(16)));
        Assert.Equal(150, BinaryPrimitives.ReadInt32BigEndian(one.AsSpan(20)));
        Assert.NotEqual(one, other);
        Assert.Equal(HttpStatusCode.BadRequest, tooBig.StatusCode);
    }
}

/// <summary>
/// Hands its class fixture to the base constructor, so the tests that call GetAsync share one
/// QuizBackends.
/// </summary>
public sealed class SqliteSocialLoginTests(QuizBackends backends) : SocialLoginTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresSocialLoginTests(QuizBackends backends) : SocialLoginTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
