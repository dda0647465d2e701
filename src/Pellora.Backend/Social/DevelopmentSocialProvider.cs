/*
 * Issues authorization codes and trades them for access tokens, keeping both in two concurrent
 * dictionaries in memory. IssueCode stores a Grant under a random code, Redeem takes it out again
 * and stores a token entry, and Identify or VerifyAsync turns a token back into an account. These
 * calls therefore need the same instance, and a restart forgets codes and tokens. Expiry is
 * checked on use; Sweep only frees the room that expired entries take.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Pellora.Backend.Social;

/// <summary>
/// The built-in provider's memory: authorization codes (one use, 60 s, bound to the client, the
/// redirect address and the PKCE challenge) and access tokens (kept only as their SHA-256).
/// It is also the verifier the quiz server uses when no outside provider is configured.
/// </summary>
public sealed class DevelopmentSocialProvider(TimeProvider clock, SocialSettings settings) : ISocialIdentityVerifier
{
    private static readonly TimeSpan CodeLifetime = TimeSpan.FromSeconds(60);

    private readonly ConcurrentDictionary<string, Grant> codes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (string AccountId, DateTimeOffset Expires)> tokens = new(StringComparer.Ordinal);

    public SocialSettings Settings => settings;

    public static DevelopmentAccount? FindAccount(string? id) => DevelopmentAccount.All.FirstOrDefault(a => a.Id == id);

    public string IssueCode(DevelopmentAccount account, string redirectUri, string codeChallenge)
    {
        Sweep();
        var code = RandomText();
        codes[code] = new Grant(account.Id, redirectUri, codeChallenge, clock.GetUtcNow() + CodeLifetime);
        return code;
    }

    /// <summary>Exchanges a code for an access token; the error text otherwise.</summary>
    public (string? AccessToken, string? Error) Redeem(string code, string clientId, string redirectUri, string codeVerifier)
    {
        // Removed before it is checked: a code that failed once cannot be tried again.
        if (!codes.TryRemove(code, out var grant) || grant.Expires < clock.GetUtcNow())
        {
            return (null, "The code is unknown, used or expired.");
        }

        if (clientId != settings.ClientId || redirectUri != grant.RedirectUri)
        {
            return (null, "The code was issued to another client or redirect address.");
        }

        // Repeats what the app did to make its challenge, so the text must match in form too:
        // base64url of the hash, without padding.
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(codeVerifier)));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(challenge), Encoding.ASCII.GetBytes(grant.CodeChallenge)))
        {
            return (null, "The code verifier does not match the code challenge.");
        }

        var token = RandomText();
        tokens[Hash(token)] = (grant.AccountId, clock.GetUtcNow().AddSeconds(settings.AccessTokenLifetimeSeconds));
        return (token, null);
    }

    /// <summary>
    /// An entry still counts at the very moment it expires, as in Redeem and Sweep. Looking it up
    /// neither extends nor removes it.
    /// </summary>
    public DevelopmentAccount? Identify(string accessToken) =>
        tokens.TryGetValue(Hash(accessToken), out var entry) && entry.Expires >= clock.GetUtcNow() ? FindAccount(entry.AccountId) : null;

    public Task<SocialIdentity?> VerifyAsync(string accessToken, CancellationToken cancellationToken) =>
        Task.FromResult(Identify(accessToken) is { } account ? new SocialIdentity(account.Id, account.Name, account.Email) : null);

    /// <summary>
    /// Swaps the two characters that have a meaning in addresses and drops the padding, so codes
    /// and tokens can stand in a query as they are: bytes FB FF give "-_8".
    /// </summary>
    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string RandomText() => Base64Url(RandomNumberGenerator.GetBytes(32));

    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private void Sweep()
    {
        // Called for each issued code, but walks the entries only from 1000 in all; below that,
        // expired ones stay and are refused when used.
        if (codes.Count + tokens.Count < 1000)
        {
            return;
        }

        var now = clock.GetUtcNow();
        // A ConcurrentDictionary allows removal while it is being enumerated.
        foreach (var (key, grant) in codes)
        {
            if (grant.Expires < now)
            {
                codes.TryRemove(key, out _);
            }
        }

        foreach (var (key, entry) in tokens)
        {
            if (entry.Expires < now)
            {
                tokens.TryRemove(key, out _);
            }
        }
    }

    private sealed record Grant(string AccountId, string RedirectUri, string CodeChallenge, DateTimeOffset Expires);
}
