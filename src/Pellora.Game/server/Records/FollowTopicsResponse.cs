namespace Pellora.Server;

/// <summary>Answer of "follow-topics" and "unfollow-topics": every topic the player now follows.</summary>
public class FollowTopicsResponse : Response
{
    public int[] topics = [];
}
