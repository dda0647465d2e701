namespace Pellora.Backend.Store;

/// <summary>What a battle payout claim came to.</summary>
public enum BattlePayoutOutcome
{
    /// <summary>The battle was settled now: both seats' stakes closed, the winnings paid.</summary>
    Paid,

    /// <summary>The battle had been settled already (by this claim's earlier try, or by the other player's claim).</summary>
    AlreadyPaid,

    /// <summary>The player has no finished battle on record (or its latest one was abandoned).</summary>
    NoBattle,

    /// <summary>The player's latest battle was lost: nothing is due.</summary>
    NotWon,

    /// <summary>The amount claimed is not what the battle gives this player.</summary>
    WrongAmount,
}
