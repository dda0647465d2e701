namespace Pellora;

/// <summary>A question list: the form of the question files and of the content server's list.</summary>
public class QuestionsData
{
    public List<Question> questions = [];
}
