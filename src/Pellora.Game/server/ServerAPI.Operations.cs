/*
 * Turns quiz-server operations into requests, each an action name plus a flat array in which field
 * names and values alternate. A static form hands its arguments to the singleton's
 * underscore-named instance form, which builds that array and passes it to Send with the callback.
 * Without a singleton nothing is sent and the callback is not called, so a caller must not count
 * on an answer. Some operations take the token from the caller, while those built on ProfileId
 * read AuthManager.Token at the moment of the call.
 */
using Pellora.Auth;
using Pellora.Engine;
using Pellora.Social;

namespace Pellora.Server;

/// <summary>
/// The operations, each as a static form for callers and an instance form that builds the fields.
/// Operations that act for the signed-in player by "player_id" also carry the login token, so the
/// server can check that the id is really the caller's own.
/// </summary>
public partial class ServerAPI
{
    public static void signIn(string username, string password, Callback<LoginResponse>? callback) => singleton?._signIn(username, password, callback);

    public static void signUp(string username, string password, Callback<LoginResponse>? callback) => singleton?._signUp(username, password, callback);

    /// <summary>
    /// Three strings in a row: the compiler cannot catch a swapped id, name or email.
    /// </summary>
    public static void facebookConnect(string fbID, string displayname, string email, Callback<LoginResponse>? callback) =>
        singleton?._facebookConnect(fbID, displayname, email, callback);

    public static void getUserProfile(string token, Callback<UserProfileResponse>? callback) => singleton?._getUserProfile(token, callback);

    public static void getUserInfoData(string player_id, Callback<UserInfoResponse>? callback) => singleton?._getUserInfo(player_id, callback);

    public static void updatePlayerCoins(Callback<Response>? callback) => singleton?._updatePlayerCoins(callback);

    public static void addPlayerCoins(int coin_to_add, Callback<Response>? callback) => singleton?._addPlayerCoins(coin_to_add, callback);

    /// <summary>
    /// Written out in full so that a missing singleton leaves an error in the log; the other static
    /// forms skip the call silently. The callback is not called in either case.
    /// </summary>
    public static void minusPlayerCoins(int coin_to_minus, Callback<Response>? callback)
    {
        if (singleton is not { } service)
        {
            Log.Error("ServerAPI singleton is null!");
            return;
        }

        service._minusPlayerCoins(coin_to_minus, callback);
    }

    public static void getGameRequestData(Callback<GameRequestResponse>? callback) => singleton?._getGameRequestData(callback);

    /// <summary>
    /// The limit comes before the skip, as in getAllPlayers; both are ints, so swapped arguments
    /// would still compile.
    /// </summary>
    public static void getGameHistoriesData(int limit, int skip, Callback<GameHistoriesResponse>? callback) =>
        singleton?._getGameHistoriesData(limit, skip, callback);

    public static void getAllPlayers(int limit, int skip, Callback<GetAllPlayersResponse>? callback) => singleton?._getAllPlayers(limit, skip, callback);

    public static void getGeneralData(Callback<GeneralDataResponse>? callback) => singleton?._getGeneralData(callback);

    public static void followTopics(string token, int[] ids, Callback<FollowTopicsResponse>? callback) => singleton?._followTopics(token, ids, callback);

    public static void unfollowTopics(string token, int[] ids, Callback<FollowTopicsResponse>? callback) => singleton?._unfollowTopics(token, ids, callback);

    public static void findGame(string token, int topicID, Callback<FindGameResponse>? callback) => singleton?._findGame(token, topicID, callback);

    public static void waitForAnotherPlayer(string token, string gameID, Callback<WaitForAnotherPlayerResponse>? callback) =>
        singleton?._waitForAnotherPlayer(token, gameID, callback);

    /// <summary>
    /// The answer id comes before the game id and the question id after it. Both are ints, so
    /// exchanging them compiles but names the wrong question and answer.
    /// </summary>
    public static void answer(string token, int answerID, string gameID, int questionID, Callback<AnswerResponse>? callback) =>
        singleton?._answer(token, answerID, gameID, questionID, callback);

    public static void skipQuestion(string token, string gameID, int questionID, Callback<AnswerResponse>? callback) =>
        singleton?._skipQuestion(token, gameID, questionID, callback);

    public static void connectionUpdate(string token, string gameID, int questionID, Callback<GameConnectionResponse>? callback) =>
        singleton?._connectionUpdate(token, gameID, questionID, callback);

    public static void waitBothPlayers(string token, string gameID, string timeStatus, Callback<WaitBothPlayersResponse>? callback) =>
        singleton?._waitBothPlayers(token, gameID, timeStatus, callback);

    public static void getQuestionsCountByTopic(int topicID, Callback<GetQuestionsCountByTopicResponse>? callback) =>
        singleton?._getQuestionsCountByTopic(topicID, callback);

    public static void getPlaceInTopic(string token, int topicID, Callback<GetPlaceInTopicResponse>? callback) =>
        singleton?._getPlaceInTopic(token, topicID, callback);

    public static void getLeaderboardForTopic(int topicID, Callback<GetLeaderboardForTopicResponse>? callback) =>
        singleton?._getLeaderboardForTopic(topicID, callback);

    public static void getAppSettings(Callback<GetAppSettingsResponse>? callback) => singleton?._getAppSettings(callback);

    /// <summary>The password never leaves the device: only its digest is sent.</summary>
    public void _signIn(string username, string password, Callback<LoginResponse>? callback) =>
        Send("signin", ["username", username, "password_hash", Util.Sha256(password)], callback);

    /// <summary>
    /// The password is digested exactly as in _signIn. Changing only one of the two would give the
    /// same password different digests at sign-up and sign-in.
    /// </summary>
    public void _signUp(string username, string password, Callback<LoginResponse>? callback) =>
        Send("signup", ["username", username, "password_hash", Util.Sha256(password)], callback);

    /// <summary>The provider's access token goes along, so the server can confirm the social id with the provider.</summary>
    public void _facebookConnect(string fbID, string displayname, string email, Callback<LoginResponse>? callback) =>
        Send("facebook-connect", ["fbID", fbID, "displayname", displayname, "email", email, "access_token", SocialLogin.AccessToken], callback);

    /// <summary>
    /// The token alone names the player here, whereas _getUserInfo names one by id and passes no
    /// token.
    /// </summary>
    public void _getUserProfile(string token, Callback<UserProfileResponse>? callback) =>
        Send("get-user-profile", ["token", token], callback);

    public void _getUserInfo(string player_id, Callback<UserInfoResponse>? callback) =>
        Send("get-user-info", ["player_id", player_id], callback);

    /// <summary>
    /// No amount is passed, only who is asking; _addPlayerCoins and _minusPlayerCoins are the forms
    /// that carry one.
    /// </summary>
    public void _updatePlayerCoins(Callback<Response>? callback) =>
        Send("update-coins", ["player_id", ProfileId, "token", AuthManager.Token], callback);

    /// <summary>
    /// The number is the change to make, not a new total, so repeating the request asks for the
    /// coins again.
    /// </summary>
    public void _addPlayerCoins(int coin_to_add, Callback<Response>? callback) =>
        Send("add-coins", ["player_id", ProfileId, "coin_to_add", Number(coin_to_add), "token", AuthManager.Token], callback);

    /// <summary>
    /// The amount goes out under its own field name and action, so a deduction of 5 is passed as 5,
    /// not as -5.
    /// </summary>
    public void _minusPlayerCoins(int coin_to_minus, Callback<Response>? callback) =>
        Send("minus-coins", ["player_id", ProfileId, "coin_to_minus", Number(coin_to_minus), "token", AuthManager.Token], callback);

    public void _getGameRequestData(Callback<GameRequestResponse>? callback) =>
        Send("get-game-request", ["player_id", ProfileId, "token", AuthManager.Token], callback);

    public void _getGameHistoriesData(int limit, int skip, Callback<GameHistoriesResponse>? callback) =>
        Send("get-game-histories", ["player_id", ProfileId, "limit", Number(limit), "skip", Number(skip), "token", AuthManager.Token], callback);

    public void _getAllPlayers(int limit, int skip, Callback<GetAllPlayersResponse>? callback) =>
        Send("get-all-players", ["limit", Number(limit), "skip", Number(skip)], callback);

    /// <summary>
    /// The empty field array means neither a token nor a profile id is needed, so this can be
    /// called before anyone has signed in.
    /// </summary>
    public void _getGeneralData(Callback<GeneralDataResponse>? callback) => Send("get-general-data", [], callback);

    /// <summary>
    /// The ids travel together in a single field, so several topics are followed with one request
    /// and one callback.
    /// </summary>
    public void _followTopics(string token, int[] ids, Callback<FollowTopicsResponse>? callback) =>
        Send("follow-topics", ["token", token, "ids", Ids(ids)], callback);

    public void _unfollowTopics(string token, int[] ids, Callback<FollowTopicsResponse>? callback) =>
        Send("unfollow-topics", ["token", token, "ids", Ids(ids)], callback);

    /// <summary>
    /// Asks once. A "searching" status reaches the callback like any other answer, and nothing in
    /// this method asks again.
    /// </summary>
    public void _findGame(string token, int topicID, Callback<FindGameResponse>? callback) =>
        Send("find-game", ["token", token, "topic", Number(topicID)], callback);

    public void _waitForAnotherPlayer(string token, string gameID, Callback<WaitForAnotherPlayerResponse>? callback) =>
        Send("wait-for-another-player", ["token", token, "game_id", gameID], callback);

    public void _answer(string token, int answerID, string gameID, int questionID, Callback<AnswerResponse>? callback) =>
        Send("answer", ["token", token, "game_id", gameID, "question_id", Number(questionID), "answer_id", Number(answerID)], callback);

    /// <summary>
    /// Same fields as _answer but without "answer_id"; the shared response type lets a caller
    /// handle both results alike.
    /// </summary>
    public void _skipQuestion(string token, string gameID, int questionID, Callback<AnswerResponse>? callback) =>
        Send("skip-question", ["token", token, "game_id", gameID, "question_id", Number(questionID)], callback);

    public void _connectionUpdate(string token, string gameID, int questionID, Callback<GameConnectionResponse>? callback) =>
        Send("connection-update", ["token", token, "game_id", gameID, "question_id", Number(questionID)], callback);

    /// <summary>The action carries the API version of the app configuration file once that has been read.</summary>
    public void _waitBothPlayers(string token, string gameID, string timeStatus, Callback<WaitBothPlayersResponse>? callback) =>
        Send(WAIT_BOTH_PLAYERS + ApiVersion, ["token", token, "game_id", gameID, "timer_status", timeStatus], callback);

    public void _getQuestionsCountByTopic(int topicID, Callback<GetQuestionsCountByTopicResponse>? callback) =>
        Send("get-questions-count-by-topic", ["topic", Number(topicID)], callback);

    /// <summary>
    /// The token is needed because the place belongs to one player; the leaderboard request below
    /// covers the whole topic and passes only the topic.
    /// </summary>
    public void _getPlaceInTopic(string token, int topicID, Callback<GetPlaceInTopicResponse>? callback) =>
        Send("get-place-in-topic", ["token", token, "topic", Number(topicID)], callback);

    public void _getLeaderboardForTopic(int topicID, Callback<GetLeaderboardForTopicResponse>? callback) =>
        Send("get-leaderboard-by-topic", ["topic", Number(topicID)], callback);

    public void _getAppSettings(Callback<GetAppSettingsResponse>? callback) => Send("get-app-settings", [], callback);

    /// <summary>
    /// Worked out afresh on each use, so a configuration that arrives later takes effect from the
    /// next request. Exists is checked before Instance is touched, and a missing game system,
    /// configuration or version gives an empty text rather than a failure.
    /// </summary>
    private static string ApiVersion => GameSystem.Exists ? GameSystem.Instance.adsConfig?.api_version ?? "" : "";
}
