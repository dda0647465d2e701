using Pellora.Auth;
using Pellora.Engine;
using Pellora.Server;

namespace Pellora;

/// <summary>
/// The game finder of the server-matched mode, on the persistent profile object: sends "find-game",
/// keeps the game last found and the question on screen for the game's connection checks.
/// </summary>
public class GameManager : Component
{
    /// <summary>The game last found.</summary>
    public GameInfo? currentGame { get; set; }

    /// <summary>The current question's time has run out.</summary>
    public bool isTimerOver;

    /// <summary>The question on screen; its id goes into the connection checks.</summary>
    public Question? currentQuestion;

    /// <summary>The caller of the running search.</summary>
    public Action<bool, FindGameResponse?>? onFoundGameCallback;

    /// <summary>Sends "find-game" for the topic with the stored token.</summary>
    public void FindGame(Topic topic, Action<bool, FindGameResponse?> callback)
    {
        onFoundGameCallback = callback;
        ServerAPI.findGame(AuthManager.Token, topic.id, findGameCallback);
    }

    private void findGameCallback(bool success, FindGameResponse? response)
    {
        var callback = onFoundGameCallback;
        if (!success || response is null)
        {
            callback?.Invoke(false, response);
            return;
        }

        if (response.status != FindGameResponse.STATUS_READY)
        {
            callback?.Invoke(true, response);
            return;
        }

        var game = response.game;
        currentGame = game;
        game.me.avatar = ProfileManager.Profile?.avatar ?? AuthManager.DefaultAvatar();
        if (LoadedTopics.ById(game.topic.id) is { } loaded)
        {
            game.topic.Sprite = loaded.Sprite;
        }

        if (ProfileManager.authManager is { } auth && auth.GameObject.ActiveInHierarchy)
        {
            auth.StartRoutine(auth.loadOpponentAvatar(game.opponent, _ => callback?.Invoke(true, response)));
        }
        else
        {
            game.opponent.avatar = AuthManager.DefaultAvatar();
            callback?.Invoke(true, response);
        }
    }
}
