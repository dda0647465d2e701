namespace Pellora.Backend.Store;

/// <summary>How a battle ended.</summary>
public enum BattleOutcome
{
    /// <summary>Every turn was played: the master began the turn after the last question.</summary>
    Completed = 1,

    /// <summary>A player left (or did not come back in time) before the end; nobody wins it.</summary>
    Abandoned = 2,
}
