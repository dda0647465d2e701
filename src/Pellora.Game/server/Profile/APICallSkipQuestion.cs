using Pellora.Auth;
using Pellora.Server;

namespace Pellora;

/// <summary>One "skip-question": true only when the call succeeded and the server accepted the skip.</summary>
public sealed class APICallSkipQuestion
{
    private readonly Action<bool> callback;
    private readonly string token;

    public APICallSkipQuestion(Action<bool> callback)
    {
        this.callback = callback;
        token = AuthManager.Token;
    }

    public void Send(string gameID, int questionID) => ServerAPI.skipQuestion(token, gameID, questionID, onLoad);

    private void onLoad(bool success, AnswerResponse? response) => callback(success && response is { success: true });
}
