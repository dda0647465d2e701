/*
 * Checks ProfileManager and ServerAPI end to end, from the client call to the server's answer and
 * the events it raises. The constructor signs up a new player and waits for the authentication
 * event, so each test starts logged in with an untouched account. Answers arrive through
 * callbacks, and a test must keep the client running with RunUntil until they are in; Call wraps
 * this for a single request. The quiz server is shared by the tests of the class, while the client
 * and its folder are made anew for each test.
 */
using Pellora.Auth;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Server;
using Pellora.Server;

namespace Pellora.Game.Tests.Profile;

/// <summary>The profile holder and the player's operations against the real quiz server, as a freshly signed-up player.</summary>
public sealed class ProfileLiveTests : IClassFixture<QuizBackend>, IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ClientHost client;
    private readonly UserProfile me;
    private readonly QuizBackend backend;

    public ProfileLiveTests(QuizBackend backend)
    {
        this.backend = backend;
        client = new ClientHost(backend.BaseAddress, folder.Path);
        UserProfile? profile = null;
        // The handler is attached before SignUp so that the answer cannot be missed. The unique
        // name is needed because the tests share one server, where earlier players still exist.
        AuthManager.onAuthSuccessful += p => profile = p;
        client.Auth.SignUp(QuizBackend.UniqueName("pat"), "pw");
        Assert.True(client.RunUntil(() => profile is not null));
        me = profile!;
    }

    public void Dispose()
    {
        // The client goes first because it was given the folder's path.
        client.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Following_and_unfollowing_replace_the_followed_list_with_the_servers()
    {
        var topics = Topics();
        Assert.True(topics.Length >= 2, "the demo content has topics");
        var events = new List<string>();
        ProfileManager.OnFollowTopicsSuccessful += () => events.Add("followed");
        ProfileManager.OnFollowTopicsFailed += () => events.Add("failed");
        ProfileManager.OnChangeFollowedTopics += ids => events.Add("changed " + string.Join(",", ids));

        ProfileManager.FollowTopics([topics[1], topics[0]]);
        // Each successful call raises two events, the result and the changed list, so the count
        // stands at 2 after following and at 4 after unfollowing.
        Assert.True(client.RunUntil(() => events.Count == 2));
        ProfileManager.UnfollowTopics([topics[1]]);
        Assert.True(client.RunUntil(() => events.Count == 4));

        // The order of the ids within a list is not part of the check, so both sides are sorted as
        // numbers. Index 8 skips the word "changed" and its space: "changed 7,3" is cut to "7,3"
        // and compared as "changed 3,7".
        Assert.Equal(["followed", "changed " + string.Join(",", new[] { topics[1].id, topics[0].id }.Order()), "followed", "changed " + topics[0].id],
            events.Select(e => e.StartsWith("changed", StringComparison.Ordinal) ? "changed " + string.Join(",", e[8..].Split(',').Select(int.Parse).Order()) : e));
        Assert.Equal([topics[0].id], ProfileManager.Profile!.topics);
        Assert.True(ProfileManager.IsTopicFollowedByMe(topics[0].id));
        Assert.False(ProfileManager.IsTopicFollowedByMe(topics[1].id));
    }

    [Fact]
    public void A_follow_with_a_foreign_token_fails_and_leaves_the_list()
    {
        // The reference is kept so that Assert.Same can tell an untouched list from an equal one
        // that was put in its place.
        var before = ProfileManager.Profile!.topics;
        var events = new List<string>();
        ProfileManager.OnFollowTopicsSuccessful += () => events.Add("followed");
        ProfileManager.OnFollowTopicsFailed += () => events.Add("failed");
        ProfileManager.OnChangeFollowedTopics += _ => events.Add("changed");
        // Swapping the token after sign-up leaves the loaded profile alone and makes only the
        // following requests fail.
        AuthManager.Token = "not-a-token";

        ProfileManager.FollowTopics(Topics()[..1]);

        Assert.True(client.RunUntil(() => events.Count > 0));
        // The extra half second gives a late success or change event time to arrive and spoil the
        // list.
        client.RunSeconds(0.5);
        Assert.Equal(["failed"], events);
        Assert.Same(before, ProfileManager.Profile!.topics);
    }

    [Fact]
    public void A_stake_and_the_payout_of_a_won_battle_reach_the_profile_through_a_reload_that_keeps_the_picture()
    {
        var picture = new Sprite(new Pellora.Engine.PixelImage(2, 2), name: "mine");
        // The picture is set only on the client, so a reload has to carry it over from the old
        // profile to the new one.
        ProfileManager.Profile!.avatar = picture;
        var updates = new List<UserProfile>();
        ProfileManager.OnUpdateProfile += p => updates.Add(p);

        // The stake of 20 leaves 80 coins, so the new player started with 100. The payout of 40
        // then makes 120.
        Assert.True(Call<Response>(cb => ServerAPI.minusPlayerCoins(20, cb)).Success);
        ProfileManager.UpdateProfile();
        Assert.True(client.RunUntil(() => updates.Count == 1));
        // The won battle is entered on the server's side, through its services, before the client
        // asks for the payout.
        Pellora.Game.Tests.Battle.BattleRecords.Won(backend.Services, me.id);
        Assert.True(Call<Response>(cb => ServerAPI.addPlayerCoins(40, cb)).Success);
        // Repeating the payout answers success but pays nothing more: the balance below is 120,
        // not 160.
        Assert.True(Call<Response>(cb => ServerAPI.addPlayerCoins(40, cb)).Success, "a repeated payout answers success");
        ProfileManager.UpdateProfile();
        Assert.True(client.RunUntil(() => updates.Count == 2));

        Assert.Equal([80, 120], updates.Select(u => u.coins));
        Assert.Equal(1, updates[1].trophy);
        Assert.All(updates, u => Assert.Same(picture, u.avatar));
        Assert.Same(updates[1], ProfileManager.Profile);
        // A payout of another amount is refused, unlike the repeated 40, and the answer carries an
        // error record.
        var refused = Call<Response>(cb => ServerAPI.addPlayerCoins(20, cb));
        Assert.False(refused.Success);
        Assert.True(refused.Record!.error.id >= 1);
    }

    [Fact]
    public void Coins_are_refilled_once_per_minute()
    {
        var first = Call<Response>(ServerAPI.updatePlayerCoins);
        // Sent straight after the first, so it falls within the same minute and is refused with
        // error 409.
        var second = Call<Response>(ServerAPI.updatePlayerCoins);

        Assert.True(first.Success);
        Assert.False(second.Success);
        Assert.Equal(409, second.Record!.error.id);
    }

    [Fact]
    public void The_public_and_the_empty_reads_answer_with_their_records()
    {
        var topic = Topics()[0].id;

        var info = Call<UserInfoResponse>(cb => ServerAPI.getUserInfoData(me.id, cb));
        var players = Call<GetAllPlayersResponse>(cb => ServerAPI.getAllPlayers(50, 0, cb));
        var requests = Call<GameRequestResponse>(ServerAPI.getGameRequestData);
        var histories = Call<GameHistoriesResponse>(cb => ServerAPI.getGameHistoriesData(50, 0, cb));
        var count = Call<GetQuestionsCountByTopicResponse>(cb => ServerAPI.getQuestionsCountByTopic(topic, cb));
        var board = Call<GetLeaderboardForTopicResponse>(cb => ServerAPI.getLeaderboardForTopic(topic, cb));
        var place = Call<GetPlaceInTopicResponse>(cb => ProfileManager.GetPlaceInTopic(topic, cb));
        var settings = Call<GetAppSettingsResponse>(ServerAPI.getAppSettings);

        Assert.True(info.Success && players.Success && requests.Success && histories.Success && count.Success && board.Success && place.Success && settings.Success);
        Assert.Equal(me.displayname, info.Record!.profile.displayname);
        // The login name is blanked in the record that getUserInfoData returns; only the display
        // name is given out.
        Assert.Equal("", info.Record.profile.username);
        Assert.Contains(players.Record!.players, p => p.id == me.id);
        // A player who has just signed up has no requests and no past games, so both lists must be
        // empty rather than missing.
        Assert.Empty(requests.Record!.game_requests);
        Assert.Empty(histories.Record!.games);
        Assert.Equal(topic, count.Record!.topicID);
    }

    [Fact]
    public void The_in_game_calls_report_a_plain_false_when_the_server_has_no_such_game()
    {
        var flags = new List<bool>();
        var records = new List<object?>();

        ProfileManager.WaitForAnotherPlayer("g0", flags.Add);
        ProfileManager.SkipQuestion("g0", 1, flags.Add);
        ProfileManager.Answer(2, "g0", 1, flags.Add);
        ProfileManager.WaitBothPlayers("g0", "ok", (ok, info) => { flags.Add(ok); records.Add(info); });
        ProfileManager.GameConnectionUpdate("g0", 1, (ok, info) => { flags.Add(ok); records.Add(info); });

        // Waiting for five flags proves that each of the five calls reports back, even though game
        // "g0" does not exist. A call that swallowed its error would leave the count short and
        // fail here.
        Assert.True(client.RunUntil(() => flags.Count == 5));
        Assert.All(flags, Assert.False);
    }

    private Topic[] Topics() => Call<GeneralDataResponse>(ServerAPI.getGeneralData).Record!.data.topics;

    /// <summary>
    /// Sends one request and runs the client until its callback fires. The answer is a nullable
    /// tuple, so a failed request with a null record still counts as answered and is returned to
    /// the caller.
    /// </summary>
    private (bool Success, T? Record) Call<T>(Action<Callback<T>> send)
        where T : Response
    {
        (bool, T?)? answer = null;
        send((ok, record) => answer = (ok, record));
        Assert.True(client.RunUntil(() => answer is not null), "the server answered");
        return answer!.Value;
    }
}
