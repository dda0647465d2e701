using Pellora.Engine;

namespace Pellora;

/// <summary>The interstitial placement ("default").</summary>
public class ZUN_TDInterstitial : Component
{
    public const string PLACEMENT = "default";

    public HouseAdService? service;

    public void Load() => service?.LoadInterstitial();

    public bool IsReady() => service?.IsInterstitialReady() ?? false;

    /// <summary>Shows a ready interstitial; nothing is queued when none is ready.</summary>
    public bool Show() => IsReady() && service!.ShowInterstitial();
}
