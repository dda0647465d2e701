namespace Pellora;

/// <summary>Settings that come with the general data.</summary>
public class GameSettings
{
    /// <summary>How many topics a new player must follow.</summary>
    public int requiredNumberOfTopics;

    public int numberOfQuestionsInGame;
}
