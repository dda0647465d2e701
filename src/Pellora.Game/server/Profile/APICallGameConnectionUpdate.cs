using Pellora.Auth;
using Pellora.Server;

namespace Pellora;

/// <summary>One "connection-update": the success flag and what the server knows of the opponent (none without a record).</summary>
public sealed class APICallGameConnectionUpdate
{
    private readonly Action<bool, GameConnectionUpdate?> callback;
    private readonly string token;

    public APICallGameConnectionUpdate(Action<bool, GameConnectionUpdate?> callback)
    {
        this.callback = callback;
        token = AuthManager.Token;
    }

    public void Send(string gameID, int questionID) => ServerAPI.connectionUpdate(token, gameID, questionID, onLoad);

    private void onLoad(bool success, GameConnectionResponse? response) => callback(success, response?.info);
}
