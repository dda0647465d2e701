namespace Pellora;

/// <summary>The kinds of advertisement the house provider shows.</summary>
public enum AdFormat
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
}
