/*
 * Carries the game histories, an empty array until the answer fills it.
 */
namespace Pellora.Server;

/// <summary>Answer of "get-game-histories".</summary>
public class GameHistoriesResponse : Response
{
    public GameHistory[] games = [];
}
