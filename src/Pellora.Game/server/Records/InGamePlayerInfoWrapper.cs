namespace Pellora;

/// <summary>A player with that player's progress in the game.</summary>
public class InGamePlayerInfoWrapper
{
    public UserProfile playerObject = new();

    public GameResult gameInfo = new();
}
