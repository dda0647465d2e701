namespace Pellora;

/// <summary>The content of one game: its candidate questions and topic.</summary>
public class GeneralGameInfo
{
    /// <summary>The server's game id in the server-matched modes.</summary>
    public string id = "";

    public List<Question> questions = [];

    public Topic topic = new();
}
