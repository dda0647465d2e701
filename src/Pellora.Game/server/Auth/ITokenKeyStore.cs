namespace Pellora.Auth;

/// <summary>Keeps the install's key that encrypts the login token.</summary>
public interface ITokenKeyStore
{
    /// <summary>A name for the log.</summary>
    string Name { get; }

    /// <summary>The kept key, or none when this store holds none (or cannot be reached).</summary>
    byte[]? Load();

    /// <summary>Keeps a new key; false when the store cannot take it.</summary>
    bool Save(byte[] key);
}
