using System.Security.Cryptography;
using System.Text;

namespace Pellora.Social;

/// <summary>
/// The proof key of an authorization code request (RFC 7636): a random verifier kept in memory and
/// its S256 challenge sent with the authorize request, so a code caught on its way back is useless.
/// </summary>
public sealed class Pkce
{
    private Pkce(string verifier)
    {
        Verifier = verifier;
        Challenge = ChallengeOf(verifier);
    }

    public string Verifier { get; }

    public string Challenge { get; }

    public static Pkce Create() => new(RandomText(32));

    /// <summary>URL-safe base64 of random bytes, without padding.</summary>
    public static string RandomText(int bytes) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    public static string ChallengeOf(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
