/*
 * Wraps both players' progress together with the flag that both are done.
 */
namespace Pellora.Server;

/// <summary>Answer of "wait-both-players".</summary>
public class WaitBothPlayersResponse : Response
{
    public GameInfoUpdate info = new();
}
