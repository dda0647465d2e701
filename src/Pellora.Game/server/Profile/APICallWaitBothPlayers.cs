using Pellora.Auth;
using Pellora.Server;

namespace Pellora;

/// <summary>One "wait-both-players": the success flag and the progress of both players (none without a record).</summary>
public sealed class APICallWaitBothPlayers
{
    private readonly Action<bool, GameInfoUpdate?> callback;
    private readonly string token;

    public APICallWaitBothPlayers(Action<bool, GameInfoUpdate?> callback)
    {
        this.callback = callback;
        token = AuthManager.Token;
    }

    public void Send(string gameID, string timerStatus) => ServerAPI.waitBothPlayers(token, gameID, timerStatus, onLoad);

    private void onLoad(bool success, WaitBothPlayersResponse? response) => callback(success, response?.info);
}
