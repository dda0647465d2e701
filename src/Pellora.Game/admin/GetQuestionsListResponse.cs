using Pellora.Server;

namespace Pellora.Administrator;

/// <summary>Answer of "get-questions-list": every question on the server.</summary>
public class GetQuestionsListResponse : Response
{
    public Question[] questions = [];
}
