namespace Pellora.Server;

/// <summary>One row of a topic's ranking.</summary>
public class LeaderboardRow
{
    /// <summary>The player's id.</summary>
    public string player = "";

    public int topic;

    public int score;

    public UserProfile playerObject = new();
}
