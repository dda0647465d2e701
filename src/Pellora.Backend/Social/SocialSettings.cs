namespace Pellora.Backend.Social;

/// <summary>Where social logins are checked, and how the built-in development provider behaves.</summary>
public sealed record SocialSettings
{
    /// <summary>
    /// Base address of the provider's graph ("me?fields=email,name" is asked below it). Empty means the
    /// built-in development provider of this host, asked in-process.
    /// </summary>
    public string GraphAddress { get; init; } = "";

    /// <summary>The client id the built-in provider accepts.</summary>
    public string ClientId { get; init; } = "pellora-desktop";

    /// <summary>Skip the consent page: authorize answers at once for the login_hint account or the first one.</summary>
    public bool AutoConsent { get; init; }

    public int AccessTokenLifetimeSeconds { get; init; } = 3600;

    /// <summary>
    /// Serve the built-in provider under "/social/". It hands out accounts and tokens to anyone who asks,
    /// so a server reachable by others has it off unless its operator turns it on; the game's own
    /// loopback backend has it on.
    /// </summary>
    public bool EnableDevelopmentProvider { get; init; }
}
