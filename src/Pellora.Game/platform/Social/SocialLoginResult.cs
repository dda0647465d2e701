namespace Pellora.Social;

/// <summary>How a social log-in ended: an error text, a cancellation, or neither (logged in).</summary>
public sealed record SocialLoginResult(string? Error, bool Cancelled)
{
    public static SocialLoginResult Success { get; } = new(null, false);
}
