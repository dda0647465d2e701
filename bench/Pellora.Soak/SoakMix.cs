namespace Pellora.Soak;

/// <summary>How often the staking battlers' battles go wrong on purpose, and the rule times they play against.</summary>
public sealed record SoakMix
{
    /// <summary>A player leaves the room mid-battle.</summary>
    public double AbandonShare { get; init; } = 0.06;

    /// <summary>A guest's network drops for a part of the rejoin window and comes back.</summary>
    public double DropShare { get; init; } = 0.08;

    /// <summary>A guest's network drops for longer than the rejoin window.</summary>
    public double CutShare { get; init; } = 0.03;

    /// <summary>The room service's rejoin window (the backend's default).</summary>
    public double RejoinWindowSeconds { get; init; } = 20;

    /// <summary>The coin cooldown before a top-up.</summary>
    public double CooldownSeconds { get; init; } = 60;
}
