/*
 * Wraps the opponent's readiness, connection and latest answer during a question.
 */
namespace Pellora.Server;

/// <summary>Answer of "connection-update".</summary>
public class GameConnectionResponse : Response
{
    public GameConnectionUpdate info = new();
}
