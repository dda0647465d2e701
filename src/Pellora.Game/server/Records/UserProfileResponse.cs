namespace Pellora.Server;

/// <summary>Answer of "get-user-profile": the signed-in player.</summary>
public class UserProfileResponse : Response
{
    public UserProfile userProfile = new();
}
