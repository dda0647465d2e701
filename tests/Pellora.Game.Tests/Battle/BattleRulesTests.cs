/*
 * Pins down the battle's pure functions with tables of inputs and expected results, with no
 * engine, scene or backend started. Both players' games depend on the message formats and the
 * scoring, so a change to an expected value here changes what two devices must agree on. The
 * parsers are checked on their out values as well as on their return value, since callers see
 * both.
 */
using Pellora.InGame;

namespace Pellora.Game.Tests.Battle;

/// <summary>The texts the two players exchange, the scoring of a turn, and the lobby's small rules.</summary>
public class BattleRulesTests
{
    /// <summary>
    /// Unreadable rows expect -1 and 0 as out values. Because "-1*4.5" is readable and also gives
    /// -1, the returned bool is what tells failure apart, not the id. NaN and Infinity are refused
    /// although they are float values, and 99999999999 is too large for an int.
    /// </summary>
    public static TheoryData<string, bool, int, float> Moves => new()
    {
        { "3*7.23456", true, 3, 7.23456f },
        { "12*0", true, 12, 0f },
        { "-1*4.5", true, -1, 4.5f },
        { "", false, -1, 0f },
        { "3", false, -1, 0f },
        { "3*", false, -1, 0f },
        { "x*1.5", false, -1, 0f },
        { "3*1.5*2", false, -1, 0f },
        { "3*NaN", false, -1, 0f },
        { "3*Infinity", false, -1, 0f },
        { "99999999999*1", false, -1, 0f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_reads_as_an_answer_id_and_the_seconds_left_or_not_at_all(string move, bool readable, int answerId, float seconds)
    {
        Assert.Equal(readable, BattleMessages.TryParseMove(move, out var id, out var left));
        Assert.Equal((answerId, seconds), (id, left));
    }

    [Fact]
    public void A_move_is_written_in_general_notation_with_seven_significant_digits()
    {
        Assert.Equal("3*7.23456", BattleMessages.Move(3, 7.23456f));
        // 12.3456789 has more digits than are kept, so it is rounded to 12.34568, seven digits in
        // all.
        Assert.Equal("41*12.34568", BattleMessages.Move(41, 12.3456789f));
        Assert.Equal("5*0", BattleMessages.Move(5, 0f));
    }

    /// <summary>
    /// A null array marks a message that must be refused. One bad or empty element spoils the whole
    /// list, while a single id needs no star.
    /// </summary>
    public static TheoryData<string?, int[]?> QuestionLists => new()
    {
        { "12*7*30*4*19", [12, 7, 30, 4, 19] },
        { "8", [8] },
        { "1**3", null },
        { "1*two*3", null },
        { "", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(QuestionLists))]
    public void A_question_list_holds_whole_numbers_joined_by_stars(string? message, int[]? ids)
    {
        Assert.Equal(ids is not null, BattleMessages.TryParseQuestionList(message, out var read));
        // On refusal the out value is an empty array, not null.
        Assert.Equal(ids ?? [], read);
    }

    [Fact]
    public void The_question_list_written_reads_back_in_turn_order()
    {
        var message = BattleMessages.QuestionList([new Question { id = 5 }, new Question { id = 81 }, new Question { id = 3 }]);

        Assert.Equal("5*81*3", message);
        Assert.True(BattleMessages.TryParseQuestionList(message, out var ids));
        Assert.Equal([5, 81, 3], ids);
    }

    /// <summary>
    /// The score is the whole part of the player's own seconds, plus one if its fraction is larger
    /// than the other's. With 7.9 against 12.3, 0.9 beats 0.3 and gives 8, although the other had
    /// more time left. With 9.3 against 8.6 the fraction loses and 9 stays 9. Equal fractions give
    /// no extra point, as 5 against 5 shows.
    /// </summary>
    [Theory]
    [InlineData(7.9f, 12.3f, 8)]
    [InlineData(7.2f, 12.3f, 7)]
    [InlineData(0.4f, 0.9f, 0)]
    [InlineData(0.4f, 0.1f, 1)]
    [InlineData(8.6f, 9.3f, 9)]
    [InlineData(9.3f, 8.6f, 9)]
    [InlineData(5f, 5f, 5)]
    public void A_right_answer_scores_its_whole_seconds_and_one_more_for_the_quicker_fraction(float own, float other, int score)
    {
        Assert.Equal(score, BattleMessages.Score(own, other));
    }

    /// <summary>
    /// The first score is the local player's, so 0 against 1 is a local loss. A margin of one point
    /// decides.
    /// </summary>
    [Theory]
    [InlineData(12, 12, ZUN_GameResult.ResultType.Draw, "MP_DRAW")]
    [InlineData(0, 1, ZUN_GameResult.ResultType.LocalLoss, "MP_LOSE")]
    [InlineData(31, 30, ZUN_GameResult.ResultType.LocalWin, "MP_WIN")]
    public void The_outcome_follows_the_two_scores(int local, int remote, ZUN_GameResult.ResultType outcome, string key)
    {
        Assert.Equal(outcome, ZUN_GameResult.Decide(local, remote));
        Assert.Equal(key, ZUN_GameResult.TextKey(outcome));
    }

    /// <summary>
    /// Rooms divided by three, rounded up, but at least one row: 3 rooms fit in one row, 4 need a
    /// second, and an empty lobby still has one.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(6, 2)]
    [InlineData(7, 3)]
    public void The_room_grid_has_a_row_for_every_three_rooms(int rooms, int rows)
    {
        Assert.Equal(rows, ZUN_ConnectUIContrller.RowsFor(rooms));
    }

    [Theory]
    [InlineData("Dara", "dara_k", "Dara")]
    [InlineData("", "dara_k", "dara_k")]
    [InlineData("", "", "Guest417")]
    public void A_player_battles_under_its_display_name_else_its_user_name_else_as_a_numbered_guest(string display, string user, string expected)
    {
        // The guest number comes from a delegate, fixed at 417 here so that the random case has a
        // known result.
        Assert.Equal(expected, ZUN_PhotonConnect.NickNameOf(new UserProfile { displayname = display, username = user }, () => 417));
    }

    [Fact]
    public void Every_room_this_game_makes_has_two_listed_open_seats_and_shows_only_its_song_category_in_the_lobby()
    {
        var options = ZUN_PhotonConnect.OptionsFor(GameType.OLD_SONG);

        Assert.Equal((2, true, true, true), (options.MaxPlayers, options.IsVisible, options.IsOpen, options.PublishUserId));
        // Single also proves that no other property is set. The value is the category's enum name
        // as text.
        Assert.Equal("OLD_SONG", Assert.Single(options.CustomRoomProperties).Value);
        Assert.Equal(["GameType"], options.CustomRoomPropertiesForLobby);
    }

    [Fact]
    public void The_question_pool_keeps_the_rooms_category_of_the_songs_on_this_device()
    {
        // Bundle "old2" is not loaded, so question 3 drops out of each pool. Question 4 has a
        // loaded bundle but topic 9, which belongs to neither the old nor the new category here,
        // so it shows up in the mix alone. The category follows the topic, not the bundle's name.
        Question[] all =
        [
            new() { id = 1, topicId = 15, bundle = "new1" },
            new() { id = 2, topicId = 16, bundle = "old1" },
            new() { id = 3, topicId = 16, bundle = "old2" },
            new() { id = 4, topicId = 9, bundle = "new1" },
        ];
        string[] loaded = ["new1", "old1"];

        Assert.Equal([2], ZUN_WaitingPlayerController.Pool(all, GameType.OLD_SONG, loaded).Select(q => q.id));
        Assert.Equal([1], ZUN_WaitingPlayerController.Pool(all, GameType.NEW_SONG, loaded).Select(q => q.id));
        Assert.Equal([1, 2, 4], ZUN_WaitingPlayerController.Pool(all, GameType.MIX_SONG, loaded).Select(q => q.id));
    }
}
