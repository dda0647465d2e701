using Pellora.Backend.Store;

namespace Pellora.Backend.Rooms;

/// <summary>
/// The store's battle records under their own service type. The store itself is disposed once, as the
/// main store; a second registration of the same object would have it disposed twice.
/// </summary>
public sealed class BattleRecordStoreView(IPelloraStore store) : IBattleRecordStore
{
    private readonly IBattleRecordStore records = store as IBattleRecordStore
        ?? throw new InvalidOperationException($"The {store.Kind} store keeps no battle records.");

    public Task<bool> SaveBattleAsync(BattleRecord battle, CancellationToken cancellationToken = default) =>
        records.SaveBattleAsync(battle, cancellationToken);

    public Task<BattleRecord?> FindBattleAsync(string battleId, CancellationToken cancellationToken = default) =>
        records.FindBattleAsync(battleId, cancellationToken);

    public Task<IReadOnlyList<BattleRecord>> GetBattlesOfAccountAsync(string accountId, int limit, CancellationToken cancellationToken = default) =>
        records.GetBattlesOfAccountAsync(accountId, limit, cancellationToken);
}
