namespace Pellora.Backend.Content;

/// <summary>Says whether a player's account is one of this server's administrators.</summary>
public interface IContentAdministrators
{
    ValueTask<bool> IsAdministratorAsync(string playerId, CancellationToken cancellationToken);
}
