using Pellora.Auth;
using Pellora.Server;

namespace Pellora;

/// <summary>One "wait-for-another-player": true only when the call succeeded and the other player is there.</summary>
public sealed class APICallWaitForAnotherPlayer
{
    private readonly Action<bool> callback;
    private readonly string token;

    public APICallWaitForAnotherPlayer(Action<bool> callback)
    {
        this.callback = callback;
        token = AuthManager.Token;
    }

    public void Send(string gameID) => ServerAPI.waitForAnotherPlayer(token, gameID, onLoad);

    private void onLoad(bool success, WaitForAnotherPlayerResponse? response) => callback(success && response is { readyBool: true });
}
