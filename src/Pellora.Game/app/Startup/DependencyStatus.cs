namespace Pellora;

/// <summary>What the start-up check found about the realtime services the battles rely on.</summary>
public enum DependencyStatus
{
    Available = 0,

    /// <summary>No usable address of the realtime services is configured.</summary>
    UnavailableInvalid = 1,

    /// <summary>The realtime database did not answer its status check.</summary>
    UnavailableOther = 2,
}
