namespace Pellora.Backend.Store;

/// <summary>
/// The records of finished room battles, written by the room service when a battle ends and read by the
/// coin settlement, which pays a battle's winner only against its record.
/// </summary>
public interface IBattleRecordStore
{
    /// <summary>Stores a finished battle; storing the same battle id again changes nothing and answers false.</summary>
    Task<bool> SaveBattleAsync(BattleRecord battle, CancellationToken cancellationToken = default);

    /// <summary>The battle of that id, or null.</summary>
    Task<BattleRecord?> FindBattleAsync(string battleId, CancellationToken cancellationToken = default);

    /// <summary>The battles an account took part in, newest first.</summary>
    Task<IReadOnlyList<BattleRecord>> GetBattlesOfAccountAsync(string accountId, int limit, CancellationToken cancellationToken = default);
}
