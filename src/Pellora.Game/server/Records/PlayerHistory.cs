namespace Pellora.Server;

/// <summary>One player's side of a game history.</summary>
public class PlayerHistory
{
    /// <summary>The player's id; compared with the own profile id to tell "me" from the opponent.</summary>
    public string id = "";

    public int time;

    public bool resourcesAreReady;

    public int score;

    public AnswerInfo[] correctAnswers = [];

    public AnswerInfo[] answers = [];
}
