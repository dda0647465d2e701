/*
 * Lists the quiz-server requests, each returning nothing and handing its outcome to an optional
 * callback as a success flag and a record that may be null. Calls made on behalf of a signed-in
 * player take the token first, while sign-in and the general reads go without one. A match passes
 * through _findGame, then _waitForAnotherPlayer with that game's id, then _answer or _skipQuestion
 * and _waitBothPlayers for its questions.
 */
namespace Pellora.Server;

/// <summary>The quiz-server operations shared with the other clients of the server, in their slot order.</summary>
public interface IServerAPI
{
    void _signIn(string username, string password, Callback<LoginResponse>? callback);

    void _signUp(string username, string password, Callback<LoginResponse>? callback);

    void _facebookConnect(string fbID, string displayname, string email, Callback<LoginResponse>? callback);

    void _getUserProfile(string token, Callback<UserProfileResponse>? callback);

    void _getGeneralData(Callback<GeneralDataResponse>? callback);

    void _followTopics(string token, int[] ids, Callback<FollowTopicsResponse>? callback);

    void _unfollowTopics(string token, int[] ids, Callback<FollowTopicsResponse>? callback);

    void _findGame(string token, int topicID, Callback<FindGameResponse>? callback);

    void _waitForAnotherPlayer(string token, string gameID, Callback<WaitForAnotherPlayerResponse>? callback);

    void _answer(string token, int answerID, string gameID, int questionID, Callback<AnswerResponse>? callback);

    void _skipQuestion(string token, string gameID, int questionID, Callback<AnswerResponse>? callback);

    /// <summary>
    /// timeStatus is a word, not a duration: InGameState_MM names its values "ok" and "over".
    /// </summary>
    void _waitBothPlayers(string token, string gameID, string timeStatus, Callback<WaitBothPlayersResponse>? callback);

    void _getQuestionsCountByTopic(int topicID, Callback<GetQuestionsCountByTopicResponse>? callback);

    void _getPlaceInTopic(string token, int topicID, Callback<GetPlaceInTopicResponse>? callback);

    void _getLeaderboardForTopic(int topicID, Callback<GetLeaderboardForTopicResponse>? callback);

    void _getAppSettings(Callback<GetAppSettingsResponse>? callback);
}
