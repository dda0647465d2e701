using System.Security.Cryptography;
using System.Text;
using Pellora.Engine;
using Tmds.DBus.Protocol;

namespace Pellora.Auth;

/// <summary>
/// Keeps the login token encrypted at rest (AES-GCM) with a key of this install. The key lives in
/// the desktop's secret service where one runs, else in an owner-only key file, never beside the
/// token in the settings file: a copied settings file alone does not sign anybody in.
/// </summary>
public sealed class TokenVault
{
    public const int KEY_BYTES = 32;

    private const string PREFIX = "v1.";
    private const int NONCE_BYTES = 12;
    private const int TAG_BYTES = 16;
    private static readonly byte[] AssociatedData = Encoding.ASCII.GetBytes("pellora-login-token");

    private readonly IReadOnlyList<ITokenKeyStore> stores;
    private byte[]? key;

    /// <param name="stores">Where the key may be, in order of preference; a new key goes to the first that takes it.</param>
    public TokenVault(IReadOnlyList<ITokenKeyStore> stores)
    {
        this.stores = stores;
    }

    /// <summary>The vault of an install in <paramref name="dataFolder"/>: the secret service of the session bus, then the key file.</summary>
    public static TokenVault ForDataFolder(string dataFolder)
    {
        var installId = Util.Sha256(Path.GetFullPath(dataFolder))[..32];
        return new TokenVault([new SecretServiceKeyStore(DBusAddress.Session, installId), new KeyFileStore(dataFolder)]);
    }

    /// <summary>The store that holds the key in use (none before the first use).</summary>
    public string? KeyStoreName { get; private set; }

    /// <summary>The token's encrypted text; an empty token stays empty (signed out).</summary>
    public string Protect(string token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return "";
        }

        var plain = Encoding.UTF8.GetBytes(token);
        var sealedBytes = new byte[NONCE_BYTES + plain.Length + TAG_BYTES];
        var nonce = sealedBytes.AsSpan(0, NONCE_BYTES);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(Key(create: true)!, TAG_BYTES))
        {
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NONCE_BYTES, plain.Length), sealedBytes.AsSpan(NONCE_BYTES + plain.Length), AssociatedData);
        }

        return PREFIX + Convert.ToBase64String(sealedBytes);
    }

    /// <summary>The token of an encrypted text; empty when there is none or it cannot be opened with this install's key.</summary>
    public string Unprotect(string stored)
    {
        if (string.IsNullOrEmpty(stored))
        {
            return "";
        }

        try
        {
            if (!stored.StartsWith(PREFIX, StringComparison.Ordinal) || Key(create: false) is not { } current)
            {
                throw new CryptographicException("no key for the kept token");
            }

            var sealedBytes = Convert.FromBase64String(stored[PREFIX.Length..]);
            if (sealedBytes.Length < NONCE_BYTES + TAG_BYTES)
            {
                throw new CryptographicException("the kept token is too short");
            }

            var length = sealedBytes.Length - NONCE_BYTES - TAG_BYTES;
            var plain = new byte[length];
            using var aes = new AesGcm(current, TAG_BYTES);
            aes.Decrypt(sealedBytes.AsSpan(0, NONCE_BYTES), sealedBytes.AsSpan(NONCE_BYTES, length), sealedBytes.AsSpan(NONCE_BYTES + length), plain, AssociatedData);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            // Never the token itself in the log: only that it is gone and why.
            Log.Warning("The kept login cannot be opened (" + e.Message + "); the player signs in again");
            return "";
        }
    }

    private byte[]? Key(bool create)
    {
        if (key is not null)
        {
            return key;
        }

        foreach (var store in stores)
        {
            if (store.Load() is { } found)
            {
                KeyStoreName = store.Name;
                return key = found;
            }
        }

        if (!create)
        {
            return null;
        }

        var fresh = RandomNumberGenerator.GetBytes(KEY_BYTES);
        foreach (var store in stores)
        {
            if (store.Save(fresh))
            {
                KeyStoreName = store.Name;
                Log.Info("Login key kept in the " + store.Name);
                return key = fresh;
            }
        }

        // Nowhere to keep it: the token still works for this run and is gone on the next.
        Log.Warning("The login key cannot be kept; the sign-in lasts for this run only");
        KeyStoreName = "memory";
        return key = fresh;
    }
}
