namespace Pellora;

/// <summary>One given answer, as exchanged with the quiz server.</summary>
public class AnswerInfo
{
    public int question_id;

    public int answer_id;
}
