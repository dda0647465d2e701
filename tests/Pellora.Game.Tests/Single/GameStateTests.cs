/*
 * Checks how the score, the level and the saved record of a single game change when a run fails,
 * goes on, is replayed or is left. A typical test builds a SingleGame, seeds the profile in
 * beforeStart, plays with AnswerRightAndMoveOn or Miss, acts on a popup and compares the profile.
 * LocalProfile.currentScore holds the best score so far and newScore the score of the run; ending
 * a run folds the second into the first. Checks on the saved record call
 * ProfileManager.LoadLocalProfile first, so that they read what was stored and not what is still
 * in memory.
 */
using Pellora.Engine;
using Pellora.InGame;

namespace Pellora.Game.Tests.Single;

/// <summary>The screens of a single game: the failure popup, continuing, playing again, leaving, and the saved record.</summary>
public class GameStateTests
{
    /// <summary>
    /// Gives a wrong answer and runs to the Failed state, then half a second further, before the
    /// caller touches the popup. The result of RunUntil is dropped, so a run that does not fail
    /// within three seconds only shows up in the caller's later asserts.
    /// </summary>
    private static void Miss(SingleGame game)
    {
        game.Tap(game.Button(correct: false));
        game.RunUntil(() => game.State == InGameUIState.Failed, 3);
        game.Run(0.5);
    }

    private static ZUN_PopupFailed Failed(SingleGame game) => game.Find<ZUN_PopupFailed>("Popups/PopupFailed");

    [Fact]
    public void Seven_right_with_a_best_of_five_shows_7_5_7_and_play_again_keeps_best_7()
    {
        // Only four questions for seven right answers, so the run also goes past the point where
        // the list has been used up.
        using var game = new SingleGame(questionCount: 4, beforeStart: _ => ProfileManager.LocalProfile.currentScore = 5);
        for (var i = 0; i < 7; i++)
        {
            game.AnswerRightAndMoveOn();
        }

        Miss(game);
        var popup = Failed(game);
        // The popup's order is run, old best, new best: 7 beat 5, so the high score is 7 while the
        // current score text still shows the 5 from before.
        Assert.Equal(["7", "5", "7"], new[] { popup.textNewScore!.Text, popup.textCurrentScore!.Text, popup.textHighScore!.Text });

        game.Host.Tap(InGameSingleModeScene.NAME + "/Popups/PopupFailed/Content/ButtonPlayAgain");
        game.Run(0.5);
        Assert.Equal(1, game.Loading());
        Assert.Equal((7, 0), (game.Profile.currentScore, game.Profile.newScore));
        // Reloading replaces the in-memory profile, which proves that the 7 was written and not
        // just assigned.
        ProfileManager.LoadLocalProfile();
        Assert.Equal((7, 7), (ProfileManager.LocalProfile.currentScore, ProfileManager.LocalProfile.correctAnswers));
    }

    /// <summary>
    /// The rows cover a run below the best (3 against 5 keeps 5), a run above it (6 against 5 keeps
    /// 6) and a first answer missed with no best at all, which must stay 0.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 5)]
    [InlineData(6, 5, 6)]
    [InlineData(0, 0, 0)]
    public void Ending_a_run_keeps_the_better_of_the_run_and_the_best(int run, int best, int kept)
    {
        using var game = new SingleGame(questionCount: 3, beforeStart: _ => ProfileManager.LocalProfile.currentScore = best);
        for (var i = 0; i < run; i++)
        {
            game.AnswerRightAndMoveOn();
        }

        Miss(game);
        Failed(game).Click_EndGame();
        game.Run(0.6);

        Assert.Equal(1, game.Hub());
        ProfileManager.LoadLocalProfile();
        Assert.Equal((kept, 0), (ProfileManager.LocalProfile.currentScore, ProfileManager.LocalProfile.newScore));
    }

    [Fact]
    public void Continuing_after_a_watched_video_keeps_the_score_of_the_run()
    {
        using var game = new SingleGame(questionCount: 3);
        for (var i = 0; i < 4; i++)
        {
            game.AnswerRightAndMoveOn();
        }

        // Taken before the miss, because the wait further down has to tell the next question's
        // view from this one.
        var missed = game.Current;
        Miss(game);
        Failed(game).Click_Continue();
        Assert.NotNull(game.Ads.FullScreenAd);
        game.Run(game.Ads.rewardedSeconds + 0.1);
        game.Host.Tap("HouseAds/AdRewarded/Card/Close");
        game.Run(0.9);
        // The popup is still open 0.9 seconds after the ad is closed; it goes away only as the
        // next question arrives, within two more seconds.
        Assert.True(Failed(game).isEnabled);
        Assert.True(game.WaitForNewQuestion(missed, 2));
        Assert.False(Failed(game).isEnabled);

        game.AnswerRightAndMoveOn();
        // Four right answers before the miss and one after it make 5; a continue that reset the
        // run would give 1.
        Assert.Equal(5, game.Profile.newScore);
    }

    [Fact]
    public void A_video_closed_early_apologises_and_the_failure_popup_stays()
    {
        using var game = new SingleGame();
        Miss(game);
        Failed(game).Click_Continue();
        // Three seconds in, the video has not yet earned its reward, so closing it here counts as
        // a failure and not as a continue.
        game.Run(3);
        game.Ads.CloseFullScreen();

        var dialog = NativeDialog.Current(game.Engine);
        Assert.Equal(ZUN_PopupFailed.VIDEO_FAILED, dialog?.Message);
        dialog!.Choose(0);
        // After the dialog is answered, two more seconds pass to show that nothing resumes the
        // game late.
        game.Run(2);
        Assert.True(Failed(game).isEnabled);
        Assert.Equal(InGameUIState.Failed, game.State);
    }

    [Fact]
    public void Continue_without_a_ready_video_says_so_and_keeps_the_popup_open()
    {
        using var game = new SingleGame();
        Miss(game);
        // The first Continue uses up the ready video. Closing it at once and running only 0.1
        // seconds leaves no new one loaded, which is the state the second Continue needs.
        Failed(game).Click_Continue();
        game.Ads.CloseFullScreen();
        game.Run(0.1);

        Failed(game).Click_Continue();

        Assert.Equal(ZUN_PopupFailed.VIDEO_NOT_READY, NativeDialog.Current(game.Engine)?.Message);
        // Title and button are expected in Khmer although this game runs in English. Single() also
        // fails the test if the dialog has more than one button.
        Assert.Equal(("បញ្ជាក់", "យល់ព្រម"), (NativeDialog.Current(game.Engine)!.Title, NativeDialog.Current(game.Engine)!.Buttons.Single().Title));
        Assert.True(Failed(game).isEnabled);
    }

    [Fact]
    public void The_tenth_right_answer_ever_raises_the_level_to_two()
    {
        // Nine earlier right answers put the profile one short of the threshold: LevelFor(9) is 1,
        // and the tenth answer must give 2.
        using var game = new SingleGame(beforeStart: _ => ProfileManager.LocalProfile.correctAnswers = 9);
        Assert.Equal(1, UserProfile.LevelFor(game.Profile.correctAnswers));

        game.AnswerRightAndMoveOn();

        Assert.Equal((10, 2), (game.Profile.correctAnswers, game.Profile.level));
        // The bar must follow the profile without a reload, so the expected text is built from the
        // bar's own format.
        Assert.Equal(UserPanelController.LEVEL_FORMAT.Replace("{0}", "2"), game.Find<UserPanelController>("Panels/Panel_GameTopBar/Bar").level!.Text);
    }

    [Fact]
    public void Leaving_through_the_top_bar_during_a_clip_saves_the_score_as_ending_does()
    {
        using var game = new SingleGame(beforeStart: _ => ProfileManager.LocalProfile.currentScore = 1);
        game.AnswerRightAndMoveOn();
        game.AnswerRightAndMoveOn();
        // One second into the third question its four-second clip is still playing, so the exit
        // comes in mid-clip.
        game.Run(1);

        Assert.True(game.Host.Tap(InGameSingleModeScene.NAME + "/Panels/Panel_GameTopBar/Bar/ButtonExit"));
        Assert.Equal(InGameUIState.Pause, game.State);
        game.Run(0.5);
        Assert.True(game.Host.Tap(InGameSingleModeScene.NAME + "/Popups/PopupLeaveGame/Content/ButtonLeave"));
        game.Run(0.6);

        Assert.Equal(1, game.Hub());
        Assert.False(game.Ads.IsBannerShown("banner_top"));
        ProfileManager.LoadLocalProfile();
        // Two right answers beat the seeded best of 1, so 2 is kept, the run is back at 0 and both
        // answers are added to the lifetime count.
        Assert.Equal((2, 0, 2), (ProfileManager.LocalProfile.currentScore, ProfileManager.LocalProfile.newScore, ProfileManager.LocalProfile.correctAnswers));
    }

    [Fact]
    public void The_game_opens_through_loading_and_the_top_bar_before_the_first_question()
    {
        var avatar = new Pellora.Engine.UI.Sprite(new PixelImage(2, 2));
        // Opened by hand with start: false, because Start() would run straight past the Enter and
        // Start states checked here.
        using var game = new SingleGame(start: false, beforeStart: _ => GameSystem.Instance.userProfile = new UserProfile { avatar = avatar });
        AppStateMachine.StateMachine.ChangeState(AppStateMachine.State.InGameSingleMode);
        game.Host.Step(2);
        Assert.Equal(InGameUIState.Enter, game.State);
        Assert.True(game.Host.IsVisible(InGameSingleModeScene.NAME + "/Panels/Panel_Loading"));

        game.Run(0.5);
        Assert.Equal(InGameUIState.Start, game.State);
        game.Run(0.8);
        Assert.True(game.Host.IsVisible(InGameSingleModeScene.NAME + "/Panels/Panel_GameTopBar"));
        Assert.Null(game.Current);
        // With null as the previous view, whichever question is shown first satisfies the wait.
        Assert.True(game.WaitForNewQuestion(null, 2));
        Assert.True(ZUN_TDManager.singleton!.service!.IsBannerShown("banner_top"));
        Assert.Same(avatar, game.Find<Pellora.Engine.UI.Picture>("Panels/Panel_GameTopBar/Bar/Avatar").Sprite);
        Assert.True(game.Host.IsVisible(InGameSingleModeScene.NAME + "/Panels/Panel_GameTopBar/Bar/Avatar"));
    }

    [Fact]
    public void A_signed_in_player_is_shown_by_their_own_name_and_a_guest_by_the_local_records()
    {
        using var guest = new SingleGame();
        var bar = guest.Find<UserPanelController>("Panels/Panel_GameTopBar/Bar");
        Assert.StartsWith("Guest", bar.username!.Text);
        // Both games work on the same static profile and scene state, so the first is closed
        // before the second is built; the using declaration disposes it once more at the end of
        // the test.
        guest.Dispose();

        using var signedIn = new SingleGame(start: false, beforeStart: _ => ProfileManager.Profile = new UserProfile { displayname = "sokha" });
        AppStateMachine.StateMachine.ChangeState(AppStateMachine.State.InGameSingleMode);
        signedIn.Run(1.5);
        Assert.Equal("sokha", signedIn.Find<UserPanelController>("Panels/Panel_GameTopBar/Bar").username!.Text);
        // Signing in changes ProfileManager.Profile only; the local record must keep its guest
        // name.
        Assert.StartsWith("Guest", ProfileManager.LocalProfile.displayname);
    }
}
