/*
 * Pairs a question count with the topic it belongs to.
 */
namespace Pellora.Server;

/// <summary>Answer of "get-questions-count-by-topic".</summary>
public class GetQuestionsCountByTopicResponse : Response
{
    public int questionsNumber;

    public int topicID;
}
