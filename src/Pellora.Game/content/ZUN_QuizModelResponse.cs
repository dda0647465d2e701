using Pellora;

/// <summary>The content server's list of active questions.</summary>
public class ZUN_QuizModelResponse : ResponseStrapi
{
    public List<Question> questions = [];
}
