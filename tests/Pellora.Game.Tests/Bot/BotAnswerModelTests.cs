/*
 * Checks the bot's answer delays and picks by drawing many samples from seeded random generators,
 * so each run sees the same sequence. The scoring rule and the bot names are checked directly, the
 * names against the list used to build their pictures.
 */
using Pellora.InGame;

namespace Pellora.Game.Tests.Bot;

public class BotAnswerModelTests
{
    [Fact]
    public void The_bot_answers_after_5_to_12_whole_seconds_each_delay_coming_up()
    {
        var model = new BotAnswerModel(new Random(7));
        var delays = Enumerable.Range(0, 4000).Select(_ => model.AnswerDelay()).ToList();

        // Range takes a start and a count, so this expects 5 to 12. The 4000 draws give each of
        // the eight values ample chance to appear.
        Assert.Equal(Enumerable.Range(5, 8), delays.Distinct().Order());
    }

    [Fact]
    public void Over_many_turns_on_a_board_of_four_the_bot_is_right_about_69_percent_of_the_time()
    {
        var model = new BotAnswerModel(new Random(11));
        const int turns = 40_000;
        var right = 0;
        for (var i = 0; i < turns; i++)
        {
            int[] board = [101, 102, 103, 104];
            // The right answer moves through all four positions, so a preference for one position
            // cannot distort the rate.
            var correct = board[i % 4];
            right += model.Choose(correct, board) == correct ? 1 : 0;
        }

        Assert.InRange(right / (double)turns, 0.6925 - 0.01, 0.6925 + 0.01);
    }

    [Fact]
    public void A_wrong_pick_is_always_one_of_the_boards_answers()
    {
        var model = new BotAnswerModel(new Random(3));
        int[] board = [7, 8, 9, 10];
        // The picks include right ones too; each has to be an id from the board.
        Assert.All(Enumerable.Range(0, 2000).Select(_ => model.Choose(9, board)), id => Assert.Contains(id, board));
    }

    [Theory]
    [InlineData(8.6f, 9.3f, 9, 9)] // the player's quicker fraction earns the extra second
    [InlineData(7.2f, 12.3f, 7, 13)] // the bot's quicker fraction earns it
    [InlineData(5.5f, 5.5f, 5, 5)] // equal fractions: nobody gets it
    [InlineData(0.4f, 0f, 1, 0)] // the last fraction of a second still counts
    public void Both_right_each_gains_its_whole_seconds_and_the_quicker_fraction_one_more(float local, float bot, int localGain, int botGain)
    {
        // Each side passes its own time first. For 8.6 against 9.3, .6 beats .3, giving 8 + 1 and
        // 9.
        Assert.Equal(localGain, ZUN_PlayWithBotManager.Gain(local, bot));
        Assert.Equal(botGain, ZUN_PlayWithBotManager.Gain(bot, local));
    }

    [Fact]
    public void The_sixteen_names_are_those_whose_pictures_the_content_builder_draws()
    {
        Assert.Equal(16, BotIdentity.Names.Distinct().Count());
        // The order of the names must match too.
        Assert.Equal(Pellora.ContentBuilder.BotRoster.Names, BotIdentity.Names);
        Assert.All(BotIdentity.Names, n => Assert.Equal(Pellora.ContentBuilder.BotRoster.PictureFileName(n), BotIdentity.PictureFileName(n)));
        Assert.Equal("SokDara.png", BotIdentity.PictureFileName("Sok Dara"));
    }
}
