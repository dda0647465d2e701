using System.Security.Cryptography;
using System.Text;
using Pellora.Backend.Store;

namespace Pellora.Backend.Quiz;

/// <summary>
/// The client sends an unsalted SHA-256 of the password, which is as good as the password to anyone
/// who reads it from a database; so it is only ever stored through salted PBKDF2-SHA256.
/// </summary>
public static class PasswordHasher
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // Checked when the user name is unknown, so that a wrong name costs as long as a wrong password.
    private static readonly PasswordDigest Decoy = new(new string('0', HashBytes * 2), new string('0', SaltBytes * 2), 0);

    public static PasswordDigest Hash(string clientDigest, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(clientDigest), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return new PasswordDigest(Convert.ToHexStringLower(hash), Convert.ToHexStringLower(salt), iterations);
    }

    /// <summary>True when the digest matches; with no stored password the same work is done and the answer is false.</summary>
    public static bool Verify(string clientDigest, PasswordDigest? stored, int decoyIterations)
    {
        var usable = stored is { Iterations: > 0 } && stored.Hash.Length == HashBytes * 2 && stored.Salt.Length == SaltBytes * 2;
        var digest = usable ? stored! : Decoy with { Iterations = decoyIterations };
        var computed = Rfc2898DeriveBytes.Pbkdf2(
            Encoding.UTF8.GetBytes(clientDigest), Convert.FromHexString(digest.Salt), digest.Iterations, HashAlgorithmName.SHA256, HashBytes);
        return CryptographicOperations.FixedTimeEquals(computed, Convert.FromHexString(digest.Hash)) && usable;
    }
}
