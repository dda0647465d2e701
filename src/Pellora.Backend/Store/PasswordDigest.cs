namespace Pellora.Backend.Store;

/// <summary>A stored password: PBKDF2-SHA256 output and salt in hexadecimal, with the count it was made with.</summary>
public sealed record PasswordDigest(string Hash, string Salt, int Iterations)
{
    /// <summary>The digest of an account that signs in only through its social login.</summary>
    public static PasswordDigest None { get; } = new("", "", 0);
}
