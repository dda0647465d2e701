namespace Pellora.Backend.Store;

/// <summary>A player's open stake as the payout of a battle against the computer sees it.</summary>
/// <param name="StakeId">The stake's id (its ledger row names it).</param>
/// <param name="Amount">The coins staked.</param>
/// <param name="OpenedAt">When it was taken (Unix ms).</param>
/// <param name="OfRoomBattle">A room battle record of the player accounts for it.</param>
public sealed record OpenStakeView(string StakeId, int Amount, long OpenedAt, bool OfRoomBattle);
