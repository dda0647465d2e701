namespace Pellora.Server;

/// <summary>Answer of "get-user-info": another player's public record.</summary>
public class UserInfoResponse : Response
{
    public UserProfile profile = new();
}
