/*
 * Checks the lifelines at two levels. The audience's numbers and text lines are tested directly on
 * LifeLineTexts with chosen draws, while the rest taps buttons in a running SingleGame and reads
 * the popups, the answers and the game state. Time passes in the game only through calls such as
 * Run, so the waits are picked to fall just before or just after a timed step. Paths built from
 * Row start at the scene name, whereas those given to Find start below it.
 */
using Pellora.Game.Tests.Single;
using Pellora.InGame;
using Pellora.MenuScene;

namespace Pellora.Game.Tests.Lifelines;

/// <summary>The five helps on the single-play board, and what the friend, the expert and the audience say.</summary>
public class LifeLineTests
{
    private const string Row = InGameSingleModeScene.NAME + "/Panels/Panel_GameProcess/LifeLines/Buttons/";

    /// <summary>
    /// In the first row the right answer B takes the first draw, 55. A and C take 30 and 10, and D
    /// gets what is left: 100 - 55 - 30 - 10 = 5. With D right, the others are filled from C back
    /// to A, so A gets the remainder.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 55, 30, 10 }, new[] { 30, 55, 10, 5 })]
    [InlineData(4, new[] { 52, 40, 7 }, new[] { 1, 7, 40, 52 })]
    [InlineData(1, new[] { 59, 40, 1 }, new[] { 59, 40, 1, 0 })]
    [InlineData(3, new[] { 51, 20, 20 }, new[] { 20, 20, 51, 9 })]
    public void The_audience_gives_the_right_answer_its_draw_and_splits_the_rest(int correctTag, int[] draws, int[] shares)
    {
        var next = 0;
        var asked = new List<(int, int)>();

        // The scripted draws replace chance and record the range asked for. A fourth draw would
        // run past the end of the array and fail the test.
        var result = LifeLineTexts.AudienceShares(correctTag, (min, max) =>
        {
            asked.Add((min, max));
            return draws[next++];
        });

        Assert.Equal(shares, result);
        Assert.Equal((51, 60), asked[0]);
        Assert.Equal((1, 100 - draws[0]), asked[1]);
        // The upper bound shrinks by what has been given away. In the third row it is 100 - 59 -
        // 40 = 1, so the range (1, 1) is empty, the draw is 1 and the last answer is left with 0.
        Assert.Equal((1, 100 - draws[0] - draws[1]), asked[2]);
    }

    [Fact]
    public void An_empty_draw_range_gives_its_minimum_and_a_tag_off_the_board_gives_no_audience()
    {
        Assert.Equal(1, LifeLineTexts.Draw(new Random(1), 1, 1));
        // Answer tags start at 1, so 0 matches no answer.
        Assert.Null(LifeLineTexts.AudienceShares(0, (min, _) => min));
    }

    [Fact]
    public void Only_the_largest_shares_are_green_and_ties_all_count()
    {
        var lines = LifeLineTexts.AudienceLines([30, 55, 10, 5], t => "ABCD"[t - 1].ToString(), "%");
        var tied = LifeLineTexts.AudienceLines([40, 40, 10, 10], t => "ABCD"[t - 1].ToString(), "%");

        Assert.Equal(" A-30 %\n <color=green>B-55 %</color>\n C-10 %\n D-5 %", lines);
        // Splitting gives one piece more than there are green marks, so two tied shares of 40 make
        // three pieces and a result of 2.
        Assert.Equal(2, tied.Split("<color=green>").Length - 1);
    }

    [Theory]
    [InlineData("CallToFriend", "PopupCallFriend", "FRIEND_ANSWER")]
    [InlineData("AskExpert", "PopupExpert", "EXPERT_ANSWER")]
    public void The_friend_and_the_expert_name_the_right_letter_in_braces(string button, string popupName, string leadKey)
    {
        using var game = new SingleGame();
        var letter = AnswerManager.Letter(game.Button(correct: true).answerTag);

        Assert.True(game.Host.Tap(Row + button));

        var popup = game.Find<ZUN_PopupLifeLine>("Popups/" + popupName);
        Assert.True(popup.isEnabled);
        Assert.Equal(ZUN_Localization.Text(leadKey) + "\n<color=green>{" + letter + "}</color>", popup.textDes!.Text);
        // The text is already set at the tap. This wait is for the second check, that the letter
        // can also be seen on the screen.
        game.Run(0.5);
        Assert.Contains(game.Host.VisibleTexts(InGameSingleModeScene.NAME + "/Popups/" + popupName), t => t.Contains("{" + letter + "}", StringComparison.Ordinal));
    }

    [Fact]
    public void The_audience_popup_lists_four_shares_that_add_up_to_a_hundred_with_the_right_one_largest()
    {
        using var game = new SingleGame();
        var right = game.Button(correct: true).answerTag;

        game.Host.Tap(Row + "AskAudience");

        var text = game.Find<ZUN_PopupLifeLine>("Popups/PopupAudience").textDes!.Text;
        // The first line is the lead text and is skipped. A line such as "B-55 %" is cut at the
        // dash and then at the space, leaving 55; this also works inside the colour tag, because
        // the closing tag comes after the space.
        var shares = text.Split('\n').Skip(1).Select(l => int.Parse(l.Split('-')[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(100, shares.Sum());
        Assert.Equal(shares.Max(), shares[right - 1]);
        // The upper bound 60 of the first draw is exclusive, so 59 is the highest share. Since 51
        // is already more than half of 100, no other answer can tie with it.
        Assert.InRange(shares[right - 1], 51, 59);
    }

    [Fact]
    public void A_used_lifeline_does_nothing_on_a_second_tap()
    {
        using var game = new SingleGame();
        var popup = game.Find<ZUN_PopupLifeLine>("Popups/PopupExpert");
        game.Host.Tap(Row + "AskExpert");
        popup.Click_Agree();
        // The popup needs to be closed before the second try, since the final check takes an open
        // popup as proof that the lifeline worked again.
        game.Run(0.5);

        // Calls the handler directly as well as tapping, so the refusal has to hold on both
        // routes.
        game.Find<ZUN_LifeLineControl>("Panels/Panel_GameProcess/LifeLines").DoAskExpert(game.Find<ButtonLifeLine>("Panels/Panel_GameProcess/LifeLines/Buttons/AskExpert"));
        game.Host.Tap(Row + "AskExpert");

        Assert.False(popup.isEnabled);
    }

    [Fact]
    public void A_lifeline_popup_closes_when_the_time_is_up()
    {
        using var game = new SingleGame(countdown: 2f, clipSeconds: 3f);
        game.Host.Tap(Row + "CallToFriend");
        var popup = game.Find<ZUN_PopupLifeLine>("Popups/PopupCallFriend");

        // The countdown is 2 seconds and nobody agrees to the popup, so it is the end of the time
        // that closes it.
        game.Run(2.2);

        Assert.False(popup.isEnabled);
    }

    [Fact]
    public void Remove_two_hides_two_wrong_answers_and_keeps_the_right_one()
    {
        using var game = new SingleGame();

        game.Host.Tap(Row + "RemoveTwo");

        var shown = game.Current!.answers.Where(a => a.GameObject.ActiveSelf).ToList();
        Assert.Equal(2, shown.Count);
        Assert.Contains(game.Button(correct: true), shown);
    }

    [Fact]
    public void Replacing_the_question_moves_on_half_a_second_later_without_scoring()
    {
        using var game = new SingleGame();
        var view = game.Current;

        game.Host.Tap(Row + "RefreshQuestion");

        Assert.True(view!.isAnswered);
        // The old question must still be there after 0.4 seconds and be replaced within the next
        // 0.3, which brackets the half second.
        game.Run(0.4);
        Assert.Same(view, game.Current);
        Assert.True(game.WaitForNewQuestion(view, 0.3));
        Assert.Equal(0, game.Profile.newScore);
    }

    [Fact]
    public void With_every_lifeline_used_and_a_video_ready_the_gift_replaces_the_row_and_gives_them_back()
    {
        // The gift control and the lifeline control are two components on the same object.
        using var game = new SingleGame();
        var gift = game.Find<ZUN_GiftVideoControl>("Panels/Panel_GameProcess/LifeLines");
        var control = game.Find<ZUN_LifeLineControl>("Panels/Panel_GameProcess/LifeLines");
        // One lifeline stays available at first, so the 2.1 seconds that follow must not bring up
        // the gift even though a video is ready.
        foreach (var button in control.buttonList.Skip(1))
        {
            button.SetUnavailable();
        }

        game.Run(2.1);
        Assert.False(gift.giftGroup!.ActiveSelf);
        control.buttonList[0].SetUnavailable();
        Assert.True(control.ShouldDisplayGift());
        var checks = gift.ChecksDone;
        // The gift is decided by a repeated check, not at the moment the last lifeline is used.
        // This wait is long enough for exactly one more check.
        game.Run(2.05);
        Assert.Equal(checks + 1, gift.ChecksDone);
        Assert.True(gift.giftGroup.ActiveSelf);
        Assert.False(control.lifeLineButtonGroupPanel!.ActiveSelf);

        game.Host.Tap(InGameSingleModeScene.NAME + "/Panels/Panel_GameProcess/LifeLines/Gift/ButtonGift");
        Assert.Equal(InGameUIState.Pause, game.State);
        game.Run(0.5);
        game.Host.Tap(InGameSingleModeScene.NAME + "/Popups/PopupGiftVideo/Content/ButtonPlayVideo");
        // The video has to play for its full rewarded time before it is closed, because the test
        // expects the lifelines back afterwards.
        game.Run(game.Ads.rewardedSeconds + 0.1);
        game.Ads.CloseFullScreen();
        game.Run(0.6);

        Assert.All(control.buttonList, b => Assert.True(b.IsAvailable()));
        Assert.Equal(InGameUIState.Playing, game.State);
        Assert.False(gift.giftGroup.ActiveSelf);
        Assert.False(game.Find<ZUN_PopupGiftVideo>("Popups/PopupGiftVideo").isEnabled);
    }

    [Fact]
    public void With_every_lifeline_used_but_no_video_ready_the_gift_stays_hidden()
    {
        using var game = new SingleGame();
        var gift = game.Find<ZUN_GiftVideoControl>("Panels/Panel_GameProcess/LifeLines");
        var control = game.Find<ZUN_LifeLineControl>("Panels/Panel_GameProcess/LifeLines");
        // Showing the rewarded video and destroying it uses up the one that was ready, so the
        // lifelines are all spent with nothing to offer.
        game.Ads.ShowRewarded();
        game.Ads.FullScreenAd!.Destroy();
        foreach (var button in control.buttonList)
        {
            button.SetUnavailable();
        }

        // Long enough for the repeated check to come round more than once, so the row has to stay
        // in place beyond the first one.
        game.Run(4.1);

        Assert.False(gift.giftGroup!.ActiveSelf);
        Assert.True(control.lifeLineButtonGroupPanel!.ActiveSelf);
    }
}
