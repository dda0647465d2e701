namespace Pellora.Server;

/// <summary>One finished or running server-matched game.</summary>
public class GameHistory
{
    public string _id = "";

    /// <summary>The game id.</summary>
    public string id = "";

    public int timeOfLastAction;

    public Question[] questions = [];

    public Topic topic = new();

    public PlayerHistory player1 = new();

    public PlayerHistory player2 = new();
}
