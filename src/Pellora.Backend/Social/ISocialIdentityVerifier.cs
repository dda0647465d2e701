namespace Pellora.Backend.Social;

/// <summary>Asks the social-login provider whose access token this is.</summary>
public interface ISocialIdentityVerifier
{
    /// <summary>The token's owner; null when the provider does not accept the token or cannot be asked.</summary>
    Task<SocialIdentity?> VerifyAsync(string accessToken, CancellationToken cancellationToken);
}
