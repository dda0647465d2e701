using Pellora.Auth;
using Pellora.Server;

namespace Pellora;

/// <summary>One "answer": true only when the call succeeded and the server accepted the answer.</summary>
public sealed class APICallAnswer
{
    private readonly Action<bool> callback;
    private readonly string token;

    public APICallAnswer(Action<bool> callback)
    {
        this.callback = callback;
        token = AuthManager.Token;
    }

    public void Send(int answerID, string gameID, int questionID) => ServerAPI.answer(token, answerID, gameID, questionID, onLoad);

    private void onLoad(bool success, AnswerResponse? response) => callback(success && response is { success: true });
}
