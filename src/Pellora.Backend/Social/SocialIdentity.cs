namespace Pellora.Backend.Social;

/// <summary>Who an access token belongs to, as the provider says; <see cref="Email"/> is null when not granted.</summary>
public sealed record SocialIdentity(string Id, string Name, string? Email);
