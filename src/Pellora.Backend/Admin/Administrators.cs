using Pellora.Backend.Quiz;
using Pellora.Backend.Store;

namespace Pellora.Backend.Admin;

/// <summary>
/// The accounts an operator has named as content administrators (by user name, folded as sign-in folds it).
/// A token is an administrator's when its account's user name is among them, looked up on every edit, so
/// taking a name off the setting takes effect at the next start.
/// </summary>
public sealed class Administrators(BackendOptions options, IPelloraStore store)
{
    private readonly HashSet<string> names = [.. options.Administrators
        .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(AccountOperations.FoldName)];

    /// <summary>True when the operator has named nobody: every edit is then refused.</summary>
    public bool None => names.Count == 0;

    public async Task<bool> IsAdministratorAsync(string playerId, CancellationToken cancellationToken)
    {
        if (names.Count == 0)
        {
            return false;
        }

        var player = await store.GetPlayerAsync(playerId, cancellationToken);
        return player is not null && names.Contains(AccountOperations.FoldName(player.Username.Trim()));
    }
}
