namespace Pellora.Backend.Social;

/// <summary>The verifier of a server with no social login set up: no access token is anybody's.</summary>
internal sealed class NoSocialVerifier : ISocialIdentityVerifier
{
    public Task<SocialIdentity?> VerifyAsync(string accessToken, CancellationToken cancellationToken) => Task.FromResult<SocialIdentity?>(null);
}
