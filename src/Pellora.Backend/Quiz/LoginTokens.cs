using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Pellora.Backend.Store;

namespace Pellora.Backend.Quiz;

/// <summary>
/// Issues login tokens (256 random bits, URL-safe base64) and finds the player a token belongs to.
/// Only a token's SHA-256 is stored or kept in memory; tokens are never revoked by the server, so a
/// player found once stays cached.
/// </summary>
public sealed class LoginTokens(IPelloraStore store)
{
    public const int TokenLength = 43;

    private const int CacheLimit = 100_000;

    private static readonly System.Buffers.SearchValues<char> Base64UrlCharacters =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_");

    private readonly ConcurrentDictionary<string, string> players = new(StringComparer.Ordinal);

    public async Task<string> IssueAsync(string playerId, CancellationToken cancellationToken)
    {
        var token = Base64UrlText(RandomNumberGenerator.GetBytes(32));
        await store.SaveLoginTokenAsync(HashOf(token), playerId, cancellationToken);
        return token;
    }

    /// <summary>The token's player, or null for anything that is not a token we issued.</summary>
    public ValueTask<string?> FindPlayerAsync(string token, CancellationToken cancellationToken)
    {
        if (token.Length != TokenLength || token.AsSpan().ContainsAnyExcept(Base64UrlCharacters))
        {
            return ValueTask.FromResult<string?>(null);
        }

        // Every signed operation of a signed-in player passes here: a known token answers without a wait.
        var hash = HashOf(token);
        return players.TryGetValue(hash, out var cached) ? ValueTask.FromResult<string?>(cached) : new(LoadAsync(hash, cancellationToken));
    }

    private async Task<string?> LoadAsync(string hash, CancellationToken cancellationToken)
    {
        var player = await store.FindPlayerByTokenAsync(hash, cancellationToken);
        if (player is not null)
        {
            if (players.Count >= CacheLimit)
            {
                players.Clear();
            }

            players[hash] = player;
        }

        return player;
    }

    public static string HashOf(string token)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        var bytes = token.Length <= 256 ? stackalloc byte[Encoding.UTF8.GetMaxByteCount(token.Length)] : new byte[Encoding.UTF8.GetMaxByteCount(token.Length)];
        SHA256.HashData(bytes[..Encoding.UTF8.GetBytes(token, bytes)], digest);
        return Convert.ToHexStringLower(digest);
    }

    private static string Base64UrlText(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
