/*
 * Pairs the ranking rows with the number of their topic.
 */
namespace Pellora.Server;

/// <summary>Answer of "get-leaderboard-by-topic".</summary>
public class GetLeaderboardForTopicResponse : Response
{
    public LeaderboardRow[] leaderboard = [];

    public int topic;
}
