/*
 * Carries the waiting game requests, an empty array until filled.
 */
namespace Pellora.Server;

/// <summary>Answer of "get-game-request".</summary>
public class GameRequestResponse : Response
{
    public GameRequest[] game_requests = [];
}
