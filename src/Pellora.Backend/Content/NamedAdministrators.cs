using Pellora.Backend.Quiz;
using Pellora.Backend.Store;

namespace Pellora.Backend.Content;

/// <summary>
/// The administrators are the password accounts whose user names the operator lists in
/// <see cref="BackendOptions.Administrators"/>, compared as sign-in compares them.
/// </summary>
public sealed class NamedAdministrators(BackendOptions options, IPelloraStore store) : IContentAdministrators
{
    private readonly string[] keys = [.. options.Administrators
        .Split(',')
        .Select(name => name.Trim())
        .Where(name => name.Length > 0)
        .Select(AccountOperations.FoldName)
        .Distinct(StringComparer.Ordinal)];

    public async ValueTask<bool> IsAdministratorAsync(string playerId, CancellationToken cancellationToken)
    {
        foreach (var key in keys)
        {
            if ((await store.GetCredentialsAsync(key, cancellationToken))?.PlayerId == playerId)
            {
                return true;
            }
        }

        return false;
    }
}
