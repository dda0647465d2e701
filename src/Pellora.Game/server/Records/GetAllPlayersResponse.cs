/*
 * Carries a batch of player records, sized by the request's limit.
 */
namespace Pellora.Server;

/// <summary>Answer of "get-all-players".</summary>
public class GetAllPlayersResponse : Response
{
    public UserProfile[] players = [];
}
