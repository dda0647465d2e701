namespace Pellora.Backend.Store;

/// <summary>
/// An account about to be created. <see cref="UsernameKey"/> is the folded form that makes names
/// unique regardless of case; a social account has a <see cref="FbId"/> and an empty password.
/// </summary>
public sealed record NewPlayer(
    string Id,
    string Username,
    string UsernameKey,
    string DisplayName,
    string Email,
    string? FbId,
    PasswordDigest Password,
    int StartingCoins);
