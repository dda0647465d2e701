namespace Pellora.Engine;

/// <summary>What the device says about its network connection (not whether a given server answers).</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
